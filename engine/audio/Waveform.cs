/*
 * Picks the formula by which SynthBuffer.Mix shapes a note's samples.
 */
namespace Sweepshot.Engine.Audio;

/// <summary>
/// A new member without its own Mix case plays as noise.
/// </summary>
public enum Waveform { Sine, Triangle, Square, Saw, Noise }
