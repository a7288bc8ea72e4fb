namespace Sweepshot.App.Lab;

/// <summary>A configured level as the report names it.</summary>
public sealed record LabLevel(int Index, string Asset, string Name, int Arenas);
