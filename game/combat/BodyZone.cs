using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Audio;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>Where a hit landed, coarse enough to read in a report.</summary>
public enum BodyZone { Head, Torso, Pelvis, Arm, Leg }
