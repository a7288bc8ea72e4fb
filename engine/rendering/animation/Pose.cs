using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// Local rotations (and optionally local positions) of named bones. Bones a pose leaves out are taken
/// back to the rest pose they had when the animator first bound its skeleton.
/// </summary>
public sealed class Pose
{
    /// <summary>One bone of a pose.</summary>
    public readonly record struct BoneKey(string Bone, Quaternion Rotation, Vector3? Position = null);

    private readonly List<BoneKey> _bones = [];

    public Pose(string name = "pose") => Name = name;

    public string Name { get; }

    public IReadOnlyList<BoneKey> Bones => _bones;

    /// <summary>Sets (or replaces) a bone's local rotation and, when given, local position. Returns this pose.</summary>
    public Pose Set(string bone, Quaternion rotation, Vector3? position = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bone);
        var key = new BoneKey(bone, Quaternion.Normalize(rotation), position);
        for (int i = 0; i < _bones.Count; i++)
        {
            if (_bones[i].Bone != bone) continue;
            _bones[i] = key;
            return this;
        }
        _bones.Add(key);
        return this;
    }

    /// <summary>Sets a bone's local rotation from Euler degrees (the order of <see cref="Geometry.Euler(float, float, float)"/>).</summary>
    public Pose SetEuler(string bone, float x, float y, float z, Vector3? position = null) => Set(bone, Geometry.Euler(x, y, z), position);

    public bool TryGet(string bone, out BoneKey key)
    {
        foreach (BoneKey k in _bones)
        {
            if (k.Bone != bone) continue;
            key = k;
            return true;
        }
        key = default;
        return false;
    }

    /// <summary>The current local rotations of every descendant of <paramref name="root"/> (root excluded), for authoring.</summary>
    public static Pose Capture(Transform root, bool withPositions = false, string name = "captured")
    {
        var pose = new Pose(name);
        void Walk(Transform t)
        {
            foreach (Transform c in t.Children)
            {
                pose.Set(c.Name, c.LocalRotation, withPositions ? c.LocalPosition : null);
                Walk(c);
            }
        }
        Walk(root);
        return pose;
    }

    public override string ToString() => $"Pose({Name}, {_bones.Count} bones)";
}

/// <summary>A short motion: poses at times, blended (spherically) between; looping by default.</summary>
public sealed class AnimationClip
{
    private readonly List<(float Time, Pose Pose)> _keys = [];
    private float? _length;

    public AnimationClip(string name = "clip") => Name = name;

    public string Name { get; }

    public bool Loop { get; set; } = true;

    public IReadOnlyList<(float Time, Pose Pose)> Keys => _keys;

    /// <summary>
    /// Seconds of one pass; by default the time of the last key. A looping clip longer than its last key
    /// blends from the last pose back to the first over the remainder.
    /// </summary>
    public float Length
    {
        get => _length ?? (_keys.Count == 0 ? 0f : _keys[^1].Time);
        set => _length = value > 0 ? value : null;
    }

    /// <summary>Adds a pose at a time (kept in time order). Returns this clip.</summary>
    public AnimationClip Add(float time, Pose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), "key time must be finite and not negative");
        int i = 0;
        while (i < _keys.Count && _keys[i].Time <= time) i++;
        _keys.Insert(i, (time, pose));
        return this;
    }

    /// <summary>A clip holding one pose.</summary>
    public static AnimationClip Hold(Pose pose) => new AnimationClip(pose.Name) { Loop = false }.Add(0f, pose);

    /// <summary>The two keys around <paramref name="time"/> and how far (0..1) between them it lies.</summary>
    internal void Locate(float time, out int from, out int to, out float fraction)
    {
        int n = _keys.Count;
        from = to = 0;
        fraction = 0f;
        if (n <= 1) return;
        float length = Length;
        if (Loop && length > 0f)
        {
            time %= length;
            if (time < 0) time += length;
        }
        float last = _keys[n - 1].Time;
        if (time <= _keys[0].Time)
        {
            if (Loop && length > last && time < _keys[0].Time)
            {
                from = n - 1;
                fraction = (time + length - last) / (length - last + _keys[0].Time);
            }
            return;
        }
        if (time >= last)
        {
            from = to = n - 1;
            if (Loop && length > last)
            {
                // Wrapping span: last key back to the first.
                to = 0;
                fraction = (time - last) / (length - last + _keys[0].Time);
            }
            return;
        }
        int k = 0;
        while (_keys[k + 1].Time <= time) k++;
        from = k;
        to = k + 1;
        float span = _keys[to].Time - _keys[from].Time;
        fraction = span > 0 ? (time - _keys[from].Time) / span : 1f;
    }
}

/// <summary>A state of an animator: chosen when integer parameter <see cref="Parameter"/> equals <see cref="Value"/>.</summary>
public sealed class AnimatorState(string name, string? parameter, int value, AnimationClip clip)
{
    public string Name { get; } = name;

    /// <summary>The parameter read; none makes this a fallback state chosen only when nothing else matches.</summary>
    public string? Parameter { get; } = parameter;

    public int Value { get; } = value;

    public AnimationClip Clip { get; } = clip;

    /// <summary>Playback speed of the clip.</summary>
    public float Speed { get; set; } = 1f;

    public override string ToString() => $"AnimatorState({Name})";
}

/// <summary>The states of an animator, tried in order: the first whose parameter has its value wins.</summary>
public sealed class AnimatorController(string name = "controller")
{
    private readonly List<AnimatorState> _states = [];

    public string Name { get; } = name;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Grows when a state is added, so animators rebind their bones.</summary>
    internal int Version { get; private set; }

    public AnimatorState AddState(string name, string? parameter, int value, AnimationClip clip)
    {
        var s = new AnimatorState(name, parameter, value, clip);
        _states.Add(s);
        Version++;
        return s;
    }

    public AnimatorState AddState(string name, string? parameter, int value, Pose pose) =>
        AddState(name, parameter, value, AnimationClip.Hold(pose));

    /// <summary>A state chosen when no other matches.</summary>
    public AnimatorState AddDefaultState(string name, Pose pose) => AddState(name, null, 0, AnimationClip.Hold(pose));

    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in _states)
            if (s.Name == name) return s;
        return null;
    }

    internal AnimatorState? Select(Animator animator)
    {
        AnimatorState? fallback = null;
        foreach (AnimatorState s in _states)
        {
            if (s.Parameter is null) { fallback ??= s; continue; }
            if (animator.GetInteger(s.Parameter) == s.Value) return s;
        }
        return fallback;
    }
}
