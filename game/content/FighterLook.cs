using Sweepshot.Engine;

/// <summary>What tells one fighter from another: colours, hit points and which way it faces.</summary>
internal sealed record FighterLook(Color Body, Color Limb, Color Legs, int HitPoints, bool FacesRight);
