/// <summary>Where a hit landed, coarse enough to read in a report.</summary>
public enum BodyZone { Head, Torso, Pelvis, Arm, Leg }
