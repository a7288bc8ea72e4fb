namespace Sweepshot.Engine.Rendering;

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
