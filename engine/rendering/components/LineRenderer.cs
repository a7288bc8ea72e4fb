using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// A polyline drawn as a flat ribbon facing the camera. Points are in the object's own space unless
/// <see cref="UseWorldSpace"/>. Width and colour run from the start values to the end values along the line.
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _points = [];

    /// <summary>The points; assigning takes the array as is (its length becomes <see cref="PositionCount"/>).</summary>
    public Vector3[] Points
    {
        get => _points;
        set { _points = value ?? []; Version++; }
    }

    /// <summary>Resizing keeps the existing points and fills new ones with the last point (or zero).</summary>
    public int PositionCount
    {
        get => _points.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _points.Length) return;
            int old = _points.Length;
            Vector3 fill = old > 0 ? _points[old - 1] : Vector3.Zero;
            Array.Resize(ref _points, value);
            for (int i = old; i < value; i++) _points[i] = fill;
            Version++;
        }
    }

    public bool UseWorldSpace { get; set; }

    /// <summary>Width at the start, world units.</summary>
    public float Width { get; set; } = 0.1f;

    /// <summary>Width at the end; none means the same as <see cref="Width"/>.</summary>
    public float? EndWidth { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Colour at the end; none means the same as <see cref="Color"/> (a fading trail sets a clear end).</summary>
    public Color? EndColor { get; set; }

    /// <summary>Grows whenever the points change.</summary>
    public int Version { get; private set; }

    public void SetPosition(int index, Vector3 position)
    {
        _points[index] = position;
        Version++;
    }

    public Vector3 GetPosition(int index) => _points[index];

    /// <summary>Point <paramref name="index"/> in world space, whichever space the points are kept in.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? _points[index] : Transform.TransformPoint(_points[index]);

    /// <summary>Writes all points in world space into <paramref name="destination"/> (no allocation).</summary>
    public void GetWorldPositions(Span<Vector3> destination)
    {
        if (destination.Length < _points.Length) throw new ArgumentException("destination too short", nameof(destination));
        if (UseWorldSpace)
        {
            _points.CopyTo(destination);
            return;
        }
        Matrix4x4 m = Transform.LocalToWorld;
        for (int i = 0; i < _points.Length; i++) destination[i] = Vector3.Transform(_points[i], m);
    }

    protected override void OnCreate() => RenderList.Of(Scene).LineList.Add(this);

    protected override void OnDestroyed() => RenderList.Of(Scene).LineList.Remove(this);
}
