using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// A weighted set of transforms the camera should keep in view. Replacing the list or changing weights
/// allocates nothing once the storage has grown to the largest group used.
/// </summary>
public sealed class TargetGroup : Component
{
    /// <summary>A member: its transform, how strongly it counts, and how much room it needs around its position.</summary>
    public readonly record struct Target(Transform Transform, float Weight, float Radius);

    private Target[] _targets = [];
    private int _count;

    /// <summary>The members; assigning copies them in (no allocation when the storage is big enough).</summary>
    public ReadOnlySpan<Target> Targets
    {
        get => _targets.AsSpan(0, _count);
        set => SetTargets(value);
    }

    public int Count => _count;

    /// <summary>Goes up whenever the members or their weights change (a framing jump, not a motion).</summary>
    public int Version { get; private set; }

    public Target this[int index]
    {
        get => (uint)index < (uint)_count ? _targets[index] : throw new ArgumentOutOfRangeException(nameof(index));
        set
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            _targets[index] = value;
            Version++;
        }
    }

    public void SetTargets(ReadOnlySpan<Target> targets)
    {
        EnsureCapacity(targets.Length);
        targets.CopyTo(_targets);
        if (targets.Length < _count) Array.Clear(_targets, targets.Length, _count - targets.Length); // let old transforms go
        _count = targets.Length;
        Version++;
    }

    public void Add(Transform transform, float weight = 1f, float radius = 1f)
    {
        EnsureCapacity(_count + 1);
        _targets[_count++] = new Target(transform, weight, radius);
        Version++;
    }

    /// <summary>Removes the first member with this transform; false when none.</summary>
    public bool Remove(Transform transform)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_targets[i].Transform != transform) continue;
            Array.Copy(_targets, i + 1, _targets, i, _count - i - 1);
            _targets[--_count] = default;
            Version++;
            return true;
        }
        return false;
    }

    public void Clear() => SetTargets([]);

    public void SetWeight(int index, float weight) => this[index] = this[index] with { Weight = weight };

    /// <summary>Sets the weight of the first member with this transform; false when none.</summary>
    public bool SetWeight(Transform transform, float weight)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_targets[i].Transform != transform) continue;
            _targets[i] = _targets[i] with { Weight = weight };
            Version++;
            return true;
        }
        return false;
    }

    /// <summary>Whether any member counts (positive weight, live transform).</summary>
    public bool IsEmpty
    {
        get
        {
            for (int i = 0; i < _count; i++)
                if (Counts(_targets[i])) return false;
            return true;
        }
    }

    /// <summary>Σ w·p / Σ w over members that count; the group's own position when none does.</summary>
    public Vector3 Center
    {
        get
        {
            Vector3 sum = Vector3.Zero;
            float total = 0f;
            for (int i = 0; i < _count; i++)
            {
                Target t = _targets[i];
                if (!Counts(t)) continue;
                sum += t.Transform.Position * t.Weight;
                total += t.Weight;
            }
            return total > 0f ? sum / total : Transform.Position;
        }
    }

    /// <summary>
    /// Radius about <see cref="Center"/> that holds the members, each weighted relative to the heaviest:
    /// a member of weight w sits at centre + (p − centre)·(w / w_max) with radius r·(w / w_max), so lighter
    /// members ask for less room and the framing leans toward the heavier ones.
    /// </summary>
    public float Radius => GetFraming(out _);

    /// <summary>The weighted centre, and the weighted radius about it.</summary>
    public float GetFraming(out Vector3 center)
    {
        center = Center;
        float maxWeight = 0f;
        for (int i = 0; i < _count; i++)
            if (Counts(_targets[i])) maxWeight = MathF.Max(maxWeight, _targets[i].Weight);
        if (maxWeight <= 0f) return 0f;
        float radius = 0f;
        for (int i = 0; i < _count; i++)
        {
            Target t = _targets[i];
            if (!Counts(t)) continue;
            float k = t.Weight / maxWeight;
            float reach = Vector3.Distance(t.Transform.Position, center) * k + MathF.Max(0f, t.Radius) * k;
            radius = MathF.Max(radius, reach);
        }
        return radius;
    }

    /// <summary>
    /// The weighted members as <see cref="GetFraming"/> sees them: position pulled toward the centre (or the
    /// heaviest member) by w / w_max, radius scaled alike; members at least <paramref name="fullShare"/> as heavy as the heaviest
    /// keep their own position and radius.
    /// </summary>
    /// <param name="sharpness">An exponent on each member's share w / w_max: above 1, lighter members give way sooner.</param>
    /// <param name="towardHeaviest">Pull lighter members toward the heaviest member instead of toward the centre.</param>
    public int GetWeighted(Span<(Vector3 Position, float Radius)> into, out Vector3 center, float fullShare = float.PositiveInfinity, float sharpness = 1f,
        bool towardHeaviest = false)
    {
        center = Center;
        float maxWeight = 0f;
        Vector3 heaviest = center;
        for (int i = 0; i < _count; i++)
        {
            if (!Counts(_targets[i]) || _targets[i].Weight <= maxWeight) continue;
            maxWeight = _targets[i].Weight;
            heaviest = _targets[i].Transform.Position;
        }
        int n = 0;
        if (maxWeight <= 0f) return 0;
        Vector3 to = towardHeaviest ? heaviest : center;
        for (int i = 0; i < _count && n < into.Length; i++)
        {
            Target t = _targets[i];
            if (!Counts(t)) continue;
            float k = t.Weight / maxWeight;
            if (sharpness != 1f) k = MathF.Pow(k, MathF.Max(sharpness, 1e-3f));
            if (k >= fullShare) k = 1f;
            into[n++] = (to + (t.Transform.Position - to) * k, MathF.Max(0f, t.Radius) * k);
        }
        return n;
    }

    private static bool Counts(in Target t) => t.Weight > 0f && t.Transform is not null && t.Transform.SceneObject.IsLive;

    private void EnsureCapacity(int n)
    {
        if (_targets.Length >= n) return;
        Array.Resize(ref _targets, Math.Max(n, Math.Max(4, _targets.Length * 2)));
    }
}
