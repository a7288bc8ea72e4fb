/*
 * Finds hits by comparing the fighter's HP with the previous frame's. A drop restarts two timers:
 * one lights the materials gathered on the first frame, the other drives a fading offset on the
 * main camera's rig. Fighter must be set before that first frame.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>Hit feedback: the struck fighter flashes white for a moment and the camera gives a small shake.</summary>
public sealed class HitFeedback : Component
{
    private const float FlashSeconds = 0.09f;
    private const float ShakeSeconds = 0.16f;
    private const float ShakeSize = 0.12f;

    internal Character Fighter = null!;
    private readonly List<Material> _materials = [];
    private int _lastHp;
    private float _flash;
    private float _shake;
    private CameraRig? _rig;

    protected override void OnFirstFrame()
    {
        _lastHp = Fighter.CurrentHP;
        foreach (MeshRenderer r in Fighter.Pelvis.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (Material m in r.Materials)
                if (!_materials.Contains(m)) _materials.Add(m);
    }

    protected override void OnFrame()
    {
        int hp = Fighter.CurrentHP;
        // A rise only moves the baseline: 80 to 100 starts nothing, 100 to 90 does.
        if (hp < _lastHp)
        {
            _flash = FlashSeconds;
            _shake = ShakeSeconds;
        }
        _lastHp = hp;

        // Read before the countdown, so even a frame longer than the flash shows it.
        float glow = _flash > 0f ? 0.55f : 0f;
        _flash -= Time.DeltaTime;
        for (int i = 0; i < _materials.Count; i++) _materials[i].Emission = new Color(glow, glow, glow);

        if (_shake <= 0f) return;
        _shake -= Time.DeltaTime;
        _rig ??= Camera.Main(Scene)?.GetComponent<CameraRig>();
        if (_rig is null) return;
        // Fades linearly: 0.08 s left gives 0.06.
        float k = MathF.Max(0f, _shake / ShakeSeconds) * ShakeSize;
        // A deterministic wobble (no random draws: the game's shared generator stays the game's).
        float t = Time.TimeF * 90f;
        // The frame that ends the shake must write zero, because later frames return early.
        _rig.ShakeOffset = _shake > 0f ? new Vector3(MathF.Sin(t) * k, MathF.Cos(t * 1.3f) * k, 0f) : Vector3.Zero;
    }
}
