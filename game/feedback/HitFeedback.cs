using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>
/// Hit feedback: the part struck (its own mesh, and a calf's shoe with it) flashes warm-white for a moment,
/// fading, while the rest of the fighter keeps its colours; the camera gives a small shake.
/// </summary>
public sealed class HitFeedback : Component
{
    private const float FlashSeconds = 0.14f;
    private const float ShakeSeconds = 0.16f;
    private const float ShakeSize = 0.12f;
    private static readonly Vector3 FlashGlow = new(0.75f, 0.62f, 0.5f);

    internal Character Fighter = null!;
    private readonly List<PartFlash> _parts = [];
    private int _lastHp;
    private float _shake;
    private CameraRig? _rig;

    private sealed class PartFlash(BodyPart part, Material[] materials)
    {
        public readonly BodyPart Part = part;
        public readonly Material[] Materials = materials;
        public int Seen = part.Hits;
        public float Left;
        public bool Lit;
    }

    protected override void OnFirstFrame()
    {
        _lastHp = Fighter.CurrentHP;
        foreach (BodyPart part in Fighter.Pelvis.SceneObject.GetComponentsInChildren<BodyPart>(includeInactive: true))
        {
            // The bone's own meshes and those of its children that are not bones of their own (the feet).
            var materials = new List<Material>();
            foreach (MeshRenderer r in part.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.SceneObject != part.SceneObject && r.SceneObject.GetComponentInParent<BodyPart>() != part) continue;
                foreach (Material m in r.Materials)
                    if (!materials.Contains(m)) materials.Add(m);
            }
            _parts.Add(new PartFlash(part, [.. materials]));
        }
    }

    protected override void OnFrame()
    {
        int hp = Fighter.CurrentHP;
        if (hp < _lastHp) _shake = ShakeSeconds;
        _lastHp = hp;

        float dt = Time.DeltaTime;
        foreach (PartFlash p in _parts)
        {
            if (p.Part.Hits != p.Seen)
            {
                p.Seen = p.Part.Hits;
                p.Left = FlashSeconds;
            }
            if (p.Left <= 0f && !p.Lit) continue;
            float k = Math.Clamp(p.Left / FlashSeconds, 0f, 1f);
            Vector3 g = FlashGlow * (k * k);
            foreach (Material m in p.Materials) m.Emission = new Color(g.X, g.Y, g.Z);
            p.Lit = p.Left > 0f;
            p.Left -= dt;
        }

        if (_shake <= 0f) return;
        _shake -= Time.DeltaTime;
        _rig ??= Camera.Main(Scene)?.GetComponent<CameraRig>();
        if (_rig is null) return;
        float s = MathF.Max(0f, _shake / ShakeSeconds) * ShakeSize;
        // A deterministic wobble (no random draws: the game's shared generator stays the game's).
        float t = Time.TimeF * 90f;
        _rig.ShakeOffset = _shake > 0f ? new Vector3(MathF.Sin(t) * s, MathF.Cos(t * 1.3f) * s, 0f) : Vector3.Zero;
    }
}
