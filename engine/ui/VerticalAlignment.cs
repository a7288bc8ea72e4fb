/*
 * Names the vertical part of a TextAlignment; TextAlignmentExtensions calculates with the members'
 * order.
 */
namespace Sweepshot.Engine.UI;

public enum VerticalAlignment { Top, Middle, Bottom }
