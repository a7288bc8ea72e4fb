/*
 * Gives the horizontal part of a label's `TextAlignment`, derived on each read.
 */
namespace Sweepshot.Engine.UI;

public enum HorizontalAlignment { Left, Center, Right }
