using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// A short streak behind a projectile, along its flight. The two sides' shots are told apart: the player's stay
/// the template's gold, an enemy's burn red with a red streak.
/// </summary>
public sealed class ProjectileTrail : Component, IPictureOnly
{
    private static readonly Material EnemyShot = new("enemy projectile", Color.FromHex("#FF4A3D")) { Emission = new Color(0.55f, 0.08f, 0.05f) };
    private static readonly Color EnemyTrail = new(1f, 0.32f, 0.25f, 0.9f);
    private static readonly Color EnemyTrailEnd = new(0.85f, 0.1f, 0.1f, 0f);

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

    protected override void OnFirstFrame()
    {
        if (!FromEnemy()) return;
        if (GetComponent<MeshRenderer>() is { } r) r.Material = EnemyShot;
        _line.Color = EnemyTrail;
        _line.EndColor = EnemyTrailEnd;
    }

    // A shot is the side's whose muzzle it left: the nearer of the two at its first frame.
    private bool FromEnemy()
    {
        if (GameController.Controller is not { IsLive: true } controller || controller.ControllerLevel?.Player is not { IsLive: true } player) return false;
        if (player.Enemy is not { IsLive: true } enemy || enemy._weapon is not { IsLive: true } theirs || player._weapon is not { IsLive: true } ours) return false;
        Vector3 p = Transform.Position;
        return Vector3.DistanceSquared(p, theirs._shootingPosition.Position) < Vector3.DistanceSquared(p, ours._shootingPosition.Position);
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
