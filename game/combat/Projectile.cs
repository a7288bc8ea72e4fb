using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>A shot: lives 5 seconds and deals damage at most once; touching the ground disarms it.</summary>
public class Projectile : Component, ICollisionHandler
{
    public const float LifeSeconds = 5f;

    // A spent shot fades out over its last second, and faster once it rolls off the roof it lay on.
    private const float FadeSeconds = 1f;
    private const float FallFadeSeconds = 0.25f;
    private const float FallDepth = 0.3f;

    /// <summary>How far below the level's lowest roof a falling shot is gone for good: nothing down there to strike.</summary>
    public const float DepthGone = 6f;

    public bool IsDamageDone;
    private RigidBody? _body;

    protected override void OnCreate() => _body = GetComponent<RigidBody>();

    private float _age;
    private float? _groundY;
    private float _fallen;
    private MeshRenderer? _renderer;
    private Material? _own;
    private Color _color;

    protected override void OnFirstFrame() => Destroy(SceneObject, LifeSeconds);

    // A shot falling past every roof can strike nothing more; it would cost swept-contact steps to the end.
    // A spent one deals no damage, so it needs no swept contacts: it only rolls and rests.
    protected override void OnPhysicsStep()
    {
        if (_body is null || GameController.Controller?.ControllerLevel?.CurrentLevel is not { } level) return;
        if (IsDamageDone && _body.ContinuousDetection) _body.ContinuousDetection = false;
        if (_body.Position.Y < level.LowestRoof - DepthGone && _body.Velocity.Y < 0f) Destroy(SceneObject);
    }

    public void OnCollisionBegan(Collision c)
    {
        if (!c.OtherObject.CompareTag(Constants.TAG_GROUND)) return;
        IsDamageDone = true;
        _groundY = _groundY is { } y ? MathF.Min(y, Transform.Position.Y) : Transform.Position.Y;
    }

    /// <summary>How opaque the shot is drawn now (1 until it fades).</summary>
    public float Opacity { get; private set; } = 1f;

    protected override void OnFrame()
    {
        _age += Time.DeltaTime;
        if (_groundY is { } ground && Transform.Position.Y < ground - FallDepth) _fallen += Time.DeltaTime;
        // Rolled off its roof and faded out: nothing of it shows any more.
        if (_fallen >= FallFadeSeconds)
        {
            Destroy(SceneObject);
            return;
        }
        float alpha = MathF.Min(Math.Clamp((LifeSeconds - _age) / FadeSeconds, 0f, 1f), 1f - Math.Clamp(_fallen / FallFadeSeconds, 0f, 1f));
        if (alpha >= 1f || alpha == Opacity) return;
        Opacity = alpha;
        // Its own copy of the look, so one shot fading leaves the others as they are.
        _renderer ??= GetComponent<MeshRenderer>() ?? SceneObject.GetComponentInChildren<MeshRenderer>();
        if (_renderer?.Material is not { } shared) return;
        if (_own is null)
        {
            _own = shared.Clone();
            _color = shared.Color;
            // A new list: the renderers copied from one template may share theirs.
            Material[] materials = [.. _renderer.Materials];
            materials[0] = _own;
            _renderer.Materials = materials;
        }
        _own.Color = _color.WithAlpha(_color.A * alpha);
    }
}
