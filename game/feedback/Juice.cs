using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>A muzzle flash: a bright star at the muzzle for a few frames after a shot, popping and shrinking.</summary>
public sealed class MuzzleFlash : Component
{
    private const float Seconds = 0.07f;
    private MeshRenderer _renderer = null!;
    private float _left;
    private float _turn;

    protected override void OnCreate()
    {
        _renderer = GetComponent<MeshRenderer>()!;
        _renderer.Enabled = false;
    }

    public void Fire()
    {
        _left = Seconds;
        // A new turn per shot (from the shot count, not the game's random generator) so flashes differ.
        _turn = (_turn + 47f) % 360f;
        _renderer.Enabled = true;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_left <= 0f) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _renderer.Enabled = false;
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float k = _left / Seconds;
        Transform.LocalScale = new Vector3(1.1f + 1.1f * k);
        Transform.LocalRotation = Geometry.Euler(_turn, 0f, 0f);
    }
}

/// <summary>
/// What a hit shows at the part struck: a burst of sparks, a short floating mark (the damage, or HEADSHOT for
/// the head), and a flinch of the part along the shot. Sits on the projectile; a shot marks only its first hit.
/// </summary>
public sealed class ShotImpact : Component, ICollisionHandler
{
    private const float FlinchSpeed = 2.5f;
    private bool _done;
    private RigidBody? _body;

    protected override void OnCreate() => _body = GetComponent<RigidBody>();

    public void OnCollisionBegan(Collision c)
    {
        if (_done) return;
        if (c.OtherObject.CompareTag(Constants.TAG_GROUND))
        {
            _done = true;
            return;
        }
        if (c.OtherObject.GetComponent<BodyPart>() is not { } part) return;
        _done = true;
        bool head = part.Name.Contains("Head", StringComparison.Ordinal);
        Vector3 flight = -c.RelativeVelocity;
        if (_body is not null && _body.Velocity.LengthSquared() > flight.LengthSquared()) flight = _body.Velocity;
        Vector3 along = flight.LengthSquared() > 1e-6f ? Vector3.Normalize(flight) : Vector3.UnitX;
        Sparks.Burst(Scene, c.Point, along, head);
        FloatingMark.Show(Scene, c.Point, head ? "HEADSHOT!" : "-" + part._bodyPartDamageValue.ToString(System.Globalization.CultureInfo.InvariantCulture), head);
        if (c.OtherBody is { IsKinematic: false } struck) struck.AddForce(along * (head ? FlinchSpeed * 1.6f : FlinchSpeed), ForceMode.VelocityChange);
    }
}

/// <summary>A short burst of bright chips flying out of a hit, falling and shrinking away.</summary>
public sealed class Sparks : Component
{
    private const int Count = 7;
    private const float Seconds = 0.35f;
    private static readonly Mesh ChipMesh = MeshBuilder.Box(0.1f, 0.1f, 0.1f);
    private static readonly Material HitChip = Chip("spark", new Color(1f, 0.85f, 0.35f));
    private static readonly Material HeadChip = Chip("spark head", new Color(1f, 0.97f, 0.7f));

    private readonly Transform[] _chips = new Transform[Count];
    private readonly Vector3[] _velocity = new Vector3[Count];
    private float _age;
    private float _size;

    private static Material Chip(string name, Color color)
    {
        var m = new Material(name, color) { Unlit = true };
        return m;
    }

    public static void Burst(Scene scene, Vector3 at, Vector3 along, bool big)
    {
        SceneObject o = scene.CreateObject("Sparks");
        o.Transform.Position = at;
        Sparks s = o.AddComponent<Sparks>();
        s._size = big ? 1.6f : 1f;
        // Spread back toward the shooter and up, fixed directions (the game's random generator stays the game's).
        for (int i = 0; i < Count; i++)
        {
            float a = i / (float)Count * MathF.Tau;
            Vector3 spread = new Vector3(0f, MathF.Cos(a), MathF.Sin(a)) * 2.2f - along * 1.5f + Vector3.UnitY * 1.2f;
            SceneObject chip = scene.CreateObject("Chip", o.Transform);
            RigBuilder.AddMesh(chip, ChipMesh, big ? HeadChip : HitChip);
            s._chips[i] = chip.Transform;
            s._velocity[i] = spread * s._size;
        }
        scene.Destroy(o, Seconds);
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        _age += dt;
        float k = MathF.Max(0f, 1f - _age / Seconds);
        for (int i = 0; i < Count; i++)
        {
            _velocity[i] += new Vector3(0f, -9f, 0f) * dt;
            _chips[i].LocalPosition += _velocity[i] * dt;
            _chips[i].LocalScale = new Vector3(k * _size);
        }
    }
}

/// <summary>A short text that rises from a world point and fades: the damage of a hit, or HEADSHOT.</summary>
public sealed class FloatingMark : Component
{
    private const float Seconds = 0.8f;
    private const float Rise = 0.7f;
    private Vector3 _at;
    private float _age;
    private Label _label = null!;
    private RectTransform _rect = null!;
    private Color _color;

    public static FloatingMark? Show(Scene scene, Vector3 at, string text, bool big)
    {
        if (GameController.Controller is not { IsLive: true, ControllerUI: { } ui }) return null;
        SceneObject o = scene.CreateObject("Floating Mark", ui.Transform);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.SizeDelta = new Vector2(320f, 60f);
        Label label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = big ? 40f : 32f;
        label.Bold = true;
        label.Outline = Palette.CaptionOutline;
        label.OutlineWidth = 3f;
        FloatingMark mark = o.AddComponent<FloatingMark>();
        mark._at = at;
        mark._label = label;
        mark._rect = rt;
        mark._color = big ? Color.FromHex("#FFE27A") : Color.White;
        label.Color = mark._color;
        mark.Place();
        scene.Destroy(o, Seconds);
        return mark;
    }

    protected override void OnFrame()
    {
        _age += Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        float t = Math.Clamp(_age / Seconds, 0f, 1f);
        if (Camera.Main(Scene) is not { } camera) return;
        Vector3 s = camera.WorldToScreenPoint(_at + new Vector3(0f, 0.25f + Rise * (1f - (1f - t) * (1f - t)), 0f));
        _rect.SetScreenPosition(new Vector2(s.X, s.Y));
        // Holds, then fades over its last half.
        _label.Color = _color.WithAlpha(t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f);
    }
}
