using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the skeleton under this object: integer parameters pick
/// the state, and every frame the state's clip is written to the bones (transforms found by name under
/// <see cref="SkeletonRoot"/>, looked up once), blending from the pose the bones had at the switch over
/// <see cref="BlendTime"/> seconds. Bones named by any state but not by the current one go back to their
/// rest pose (as found when the skeleton was bound), so a state always shows the same pose.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _slotOf = new(StringComparer.Ordinal);
    private readonly Dictionary<Pose, int[]> _poseSlots = new(ReferenceEqualityComparer.Instance);
    private AnimatorController? _controller;
    private AnimatorController? _boundController;
    private int _boundVersion = -1;
    private Transform? _boundRoot;
    private Transform?[] _bones = [];
    private Quaternion[] _restRot = [], _fromRot = [], _targetRot = [], _nextRot = [];
    private Vector3[] _restPos = [], _fromPos = [], _targetPos = [], _nextPos = [];
    private bool[] _drivesPosition = [];
    private bool _parametersChanged = true;
    private bool _applied;
    private float _blendElapsed;
    private bool _blending;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _parametersChanged = true;
        }
    }

    /// <summary>Where the bones are looked for (this object when none).</summary>
    public Transform? SkeletonRoot { get; set; }

    /// <summary>Seconds to blend from the old pose to a new state's.</summary>
    public float BlendTime { get; set; } = 0.2f;

    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Seconds the current state has played (scaled by the speeds).</summary>
    public float StateTime { get; private set; }

    public bool IsBlending => _blending;

    public void SetInteger(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_parameters.TryGetValue(name, out int old) && old == value) return;
        _parameters[name] = value;
        _parametersChanged = true;
    }

    /// <summary>The parameter's value; 0 for one never set.</summary>
    public int GetInteger(string name) => _parameters.TryGetValue(name, out int v) ? v : 0;

    /// <summary>The bone transform bound to a name, or none (after the first frame, or <see cref="Rebind"/>).</summary>
    public Transform? GetBone(string name) => _slotOf.TryGetValue(name, out int s) ? _bones[s] : null;

    /// <summary>Looks the bones up again on the next frame (after the skeleton was rebuilt); rest poses are captured anew.</summary>
    public void Rebind() => _boundController = null;

    protected override void OnFrame() => Step(Time.DeltaTime);

    /// <summary>Advances by <paramref name="dt"/> seconds and writes the pose to the bones.</summary>
    internal void Step(float dt)
    {
        AnimatorController? controller = _controller;
        if (controller is null) return;
        Transform root = SkeletonRoot ?? Transform;
        if (_boundController != controller || _boundVersion != controller.Version || _boundRoot != root) Bind(controller, root);

        if (_parametersChanged)
        {
            _parametersChanged = false;
            SwitchTo(controller.Select(this));
        }
        AnimatorState? state = CurrentState;
        if (state is null) return;

        float step = MathF.Max(dt, 0f);
        if (!_applied) step = 0f; // the first frame shows the state's first pose
        StateTime += step * Speed * state.Speed;
        Sample(state.Clip, StateTime);
        ApplyPose(BlendWeight(step));
        _applied = true;
    }

    /// <summary>Makes <paramref name="next"/> the current state, starting a blend from the bones' present pose.</summary>
    private void SwitchTo(AnimatorState? next)
    {
        if (next == CurrentState) return;
        if (_applied && BlendTime > 0f)
        {
            for (int s = 0; s < _bones.Length; s++)
            {
                Transform? b = _bones[s];
                if (b is null) continue;
                _fromRot[s] = b.LocalRotation;
                _fromPos[s] = b.LocalPosition;
            }
            _blending = true;
            _blendElapsed = 0f;
        }
        else _blending = false;
        CurrentState = next;
        StateTime = 0f;
    }

    /// <summary>How far the blend has come after another <paramref name="step"/> seconds, eased; 1 when not blending.</summary>
    private float BlendWeight(float step)
    {
        if (!_blending) return 1f;
        _blendElapsed += step;
        float x = Math.Clamp(_blendElapsed / BlendTime, 0f, 1f);
        if (x >= 1f) _blending = false;
        return x * x * (3f - 2f * x);
    }

    /// <summary>Writes the sampled pose to the bones, weighted <paramref name="w"/> against the pose blended from.</summary>
    private void ApplyPose(float w)
    {
        for (int s = 0; s < _bones.Length; s++)
        {
            Transform? b = _bones[s];
            if (b is null || !b.SceneObject.IsLive) continue;
            if (w >= 1f)
            {
                if (_drivesPosition[s]) b.SetLocalPose(_targetPos[s], _targetRot[s]);
                else b.LocalRotation = _targetRot[s];
            }
            else
            {
                Quaternion r = Quaternion.Slerp(_fromRot[s], _targetRot[s], w);
                if (_drivesPosition[s]) b.SetLocalPose(Vector3.Lerp(_fromPos[s], _targetPos[s], w), r);
                else b.LocalRotation = r;
            }
        }
    }

    private void Sample(AnimationClip clip, float time)
    {
        Array.Copy(_restRot, _targetRot, _restRot.Length);
        Array.Copy(_restPos, _targetPos, _restPos.Length);
        if (clip.Keys.Count == 0) return;
        clip.Locate(time, out int from, out int to, out float f);
        Write(clip.Keys[from].Pose, _targetRot, _targetPos);
        if (to == from || f <= 0f) return;
        Array.Copy(_restRot, _nextRot, _restRot.Length);
        Array.Copy(_restPos, _nextPos, _restPos.Length);
        Write(clip.Keys[to].Pose, _nextRot, _nextPos);
        for (int s = 0; s < _targetRot.Length; s++)
        {
            _targetRot[s] = Quaternion.Slerp(_targetRot[s], _nextRot[s], f);
            _targetPos[s] = Vector3.Lerp(_targetPos[s], _nextPos[s], f);
        }
    }

    private void Write(Pose pose, Quaternion[] rot, Vector3[] pos)
    {
        int[] slots = _poseSlots[pose];
        IReadOnlyList<Pose.BoneKey> keys = pose.Bones;
        for (int i = 0; i < slots.Length && i < keys.Count; i++)
        {
            int s = slots[i];
            rot[s] = keys[i].Rotation;
            if (keys[i].Position is { } p) pos[s] = p;
        }
    }

    private void Bind(AnimatorController controller, Transform root)
    {
        // A bone bound before keeps the rest pose captured then: by now it is posed.
        var oldRest = new Dictionary<Transform, (Quaternion, Vector3)>();
        for (int slot = 0; slot < _bones.Length; slot++)
            if (_bones[slot] is { } old) oldRest[old] = (_restRot[slot], _restPos[slot]);
        _slotOf.Clear();
        _poseSlots.Clear();
        var names = new List<string>();
        var positioned = new HashSet<string>(StringComparer.Ordinal);
        foreach (AnimatorState state in controller.States)
            foreach ((float _, Pose pose) in state.Clip.Keys)
            {
                var slots = new int[pose.Bones.Count];
                for (int i = 0; i < pose.Bones.Count; i++)
                {
                    Pose.BoneKey k = pose.Bones[i];
                    if (!_slotOf.TryGetValue(k.Bone, out int s))
                    {
                        s = names.Count;
                        _slotOf[k.Bone] = s;
                        names.Add(k.Bone);
                    }
                    if (k.Position is not null) positioned.Add(k.Bone);
                    slots[i] = s;
                }
                _poseSlots[pose] = slots;
            }
        int n = names.Count;
        _bones = new Transform?[n];
        _restRot = new Quaternion[n];
        _restPos = new Vector3[n];
        _fromRot = new Quaternion[n];
        _fromPos = new Vector3[n];
        _targetRot = new Quaternion[n];
        _targetPos = new Vector3[n];
        _nextRot = new Quaternion[n];
        _nextPos = new Vector3[n];
        _drivesPosition = new bool[n];
        for (int s = 0; s < n; s++)
        {
            Transform? b = root.FindDeep(names[s]);
            _bones[s] = b;
            (_restRot[s], _restPos[s]) = b is not null && oldRest.TryGetValue(b, out var kept) ? kept
                : (b?.LocalRotation ?? Quaternion.Identity, b?.LocalPosition ?? Vector3.Zero);
            _fromRot[s] = _restRot[s];
            _fromPos[s] = _restPos[s];
            _drivesPosition[s] = positioned.Contains(names[s]);
            if (b is null) Log.Warning($"animator on '{Name}': no bone '{names[s]}' under '{root.Name}'");
        }
        _boundController = controller;
        _boundVersion = controller.Version;
        _boundRoot = root;
        _parametersChanged = true;
    }
}
