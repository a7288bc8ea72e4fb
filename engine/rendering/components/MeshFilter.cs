namespace Sweepshot.Engine.Rendering;

/// <summary>Which mesh an object shows; drawn by the <see cref="MeshRenderer"/> on the same object.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}
