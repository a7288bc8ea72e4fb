/*
 * Indexes the five time slots of FrameStats; Input must stay 0.
 */
namespace Sweepshot.Engine;

public enum FramePhase { Input, Physics, Components, Sequences, Draw }
