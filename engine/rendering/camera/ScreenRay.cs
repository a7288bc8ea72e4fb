using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>A ray from a screen point into the world; <see cref="Direction"/> is unit length.</summary>
public readonly record struct ScreenRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
