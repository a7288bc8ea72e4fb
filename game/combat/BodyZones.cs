/// <summary>
/// Sorts a hit limb into a coarse zone by its name, and gives each zone its word for reports.
/// </summary>
public static class BodyZones
{
    /// <summary>
    /// Equals the number of BodyZone members, so change both together.
    /// </summary>
    public const int Count = 5;

    public static string Label(BodyZone zone) => zone switch
    {
        BodyZone.Head => "head",
        BodyZone.Torso => "torso",
        BodyZone.Pelvis => "pelvis",
        BodyZone.Arm => "arm",
        _ => "leg",
    };

    // The ragdoll's bones keep the rig's names, which say the limb.
    internal static BodyZone Of(BodyPart part)
    {
        string n = part.Name;
        if (n.EndsWith("Head", StringComparison.Ordinal)) return BodyZone.Head;
        if (n.EndsWith("Spine", StringComparison.Ordinal)) return BodyZone.Torso;
        if (n.EndsWith("Pelvis", StringComparison.Ordinal)) return BodyZone.Pelvis;
        // Case-sensitive: "Base HumanRUpperarm" matches on "arm"; a name that passes every test
        // unmatched counts as Leg.
        if (n.Contains("arm", StringComparison.Ordinal) || n.EndsWith("Palm", StringComparison.Ordinal)) return BodyZone.Arm;
        return BodyZone.Leg;
    }
}
