using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>A short streak behind a projectile, along its flight.</summary>
public sealed class ProjectileTrail : Component
{
    private const float Length = 0.05f; // seconds of flight the streak covers
    private LineRenderer _line = null!;
    private RigidBody _body = null!;
    private float _age;

    // A spent shot does not lie on the roof to the end: over its last second it shrinks away.
    private const float FadeSeconds = 1f;

    protected override void OnCreate()
    {
        _body = GetComponent<RigidBody>()!;
        _line = GetComponent<LineRenderer>()!;
    }

    protected override void OnFrame()
    {
        _age += Time.DeltaTime;
        float left = Projectile.LifeSeconds - _age;
        Transform.LocalScale = new Vector3(left >= FadeSeconds ? 1f : MathF.Max(0f, left / FadeSeconds));
        Vector3 p = Transform.Position;
        Vector3 v = _body.Velocity;
        if (v.LengthSquared() > 36f) v = Vector3.Normalize(v) * MathF.Min(v.Length(), 40f);
        else v = Vector3.Zero;
        _line.SetPosition(0, p);
        _line.SetPosition(1, p - v * Length);
    }
}
