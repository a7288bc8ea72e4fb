using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// Keeps a camera framing a <see cref="TargetGroup"/> from the side: every frame the camera eases toward
/// (weighted centre + <see cref="FramingOffset"/>) − view direction × distance, the distance being what
/// fits the group's weighted radius (times <see cref="Margin"/>) in the narrower of the two fields of
/// view, clamped to [<see cref="MinDistance"/>, <see cref="MaxDistance"/>]. The view direction is +z
/// tilted down by <see cref="Pitch"/> and turned by <see cref="Yaw"/>; the camera keeps that rotation.
/// </summary>
public sealed class CameraRig : Component
{
    private bool _placed;

    /// <summary>The group framed; none leaves the camera where it is.</summary>
    public TargetGroup? Group { get; set; }

    /// <summary>The camera moved; none means the camera on this object.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Downward tilt of the view, degrees.</summary>
    public float Pitch { get; set; } = 8f;

    /// <summary>Turn of the view about world y, degrees (0 looks along +z).</summary>
    public float Yaw { get; set; }

    /// <summary>Room kept around the group, as a factor on its radius.</summary>
    public float Margin { get; set; } = 1.2f;

    public float MinDistance { get; set; } = 4f;

    /// <summary>
    /// The widest screen shape the framing fits for: on a wider screen the group is framed as on this
    /// shape, so the extra width shows more of the world around it instead of bringing the camera in.
    /// </summary>
    public float MaxFitAspect { get; set; } = float.PositiveInfinity;

    public float MaxDistance { get; set; } = 60f;

    /// <summary>
    /// Seconds for the camera to cover about 63 % of the way to its goal (exponential easing, the same at
    /// any frame rate); 0 snaps.
    /// </summary>
    public float Damping { get; set; } = 0.35f;

    /// <summary>World offset added to the group centre before framing (e.g. to look a little above the feet).</summary>
    public Vector3 FramingOffset { get; set; }

    /// <summary>Added to the eased position each frame without easing (a shake); set it back to zero to stop.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>The first frame (and after <see cref="SnapNextFrame"/>) jumps to the goal instead of easing.</summary>
    public bool SnapOnStart { get; set; } = true;

    /// <summary>Where the camera is heading (before the shake), as of the last frame.</summary>
    public Vector3 GoalPosition { get; private set; }

    /// <summary>The eased position (before the shake), as of the last frame.</summary>
    public Vector3 SmoothedPosition { get; private set; }

    /// <summary>Unit direction the camera looks along.</summary>
    public Vector3 ViewDirection => Vector3.Transform(Geometry.Forward, ViewRotation);

    public Quaternion ViewRotation => Geometry.Euler(Pitch, Yaw, 0f);

    /// <summary>The next frame jumps to the goal (after a cut or a level change).</summary>
    public void SnapNextFrame() => _placed = false;

    /// <summary>Distance that fits a sphere of <paramref name="radius"/> in a camera's view, before clamping.</summary>
    public static float FitDistance(float radius, float verticalFovDegrees, float aspect)
    {
        float tanV = MathF.Tan(Math.Clamp(verticalFovDegrees, 0.01f, 179f) * 0.5f * Geometry.DegToRad);
        float tanH = tanV * MathF.Max(aspect, 1e-4f);
        float halfMin = MathF.Atan(MathF.Min(tanV, tanH));
        return radius / MathF.Sin(halfMin);
    }

    /// <summary>Goal position for the current group and camera settings.</summary>
    public Vector3 ComputeGoal(Camera camera, TargetGroup group)
    {
        float radius = group.GetFraming(out Vector3 center);
        float distance = FitDistance(radius * MathF.Max(Margin, 0f), camera.FieldOfView, MathF.Min(camera.Aspect, MaxFitAspect));
        distance = Math.Clamp(distance, MathF.Min(MinDistance, MaxDistance), MaxDistance);
        return center + FramingOffset - ViewDirection * distance;
    }

    protected override void OnFrame() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        Camera? camera = Camera ?? SceneObject.GetComponent<Camera>();
        TargetGroup? group = Group;
        if (camera is null || group is null || group.IsEmpty) return;
        GoalPosition = ComputeGoal(camera, group);
        if ((!_placed && SnapOnStart) || Damping <= 0f) SmoothedPosition = GoalPosition;
        else
        {
            if (!_placed) SmoothedPosition = camera.Transform.Position - ShakeOffset;
            float k = 1f - MathF.Exp(-MathF.Max(dt, 0f) / Damping);
            SmoothedPosition += (GoalPosition - SmoothedPosition) * k;
        }
        _placed = true;
        camera.Transform.SetPositionAndRotation(SmoothedPosition + ShakeOffset, ViewRotation);
    }
}
