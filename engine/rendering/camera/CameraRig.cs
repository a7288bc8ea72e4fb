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
    private const int MaxFitted = 16;

    private bool _placed;
    private Vector3 _lastCenter;
    private int _lastVersion = -1;
    private Vector3 _leadVelocity;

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

    /// <summary>
    /// Fit each weighted member in the view's own frame (its sideways offset in the horizontal field of view,
    /// its height in the vertical one, each at its own depth) instead of one sphere in the narrower field;
    /// a tall screen then spends its height on the group instead of leaving it empty.
    /// </summary>
    public bool FitInView { get; set; }

    /// <summary>
    /// With <see cref="FitInView"/>: a member at least this share of the heaviest one's weight is kept wholly
    /// in view (weights then only move the centre); lighter ones ask for room as their weight says.
    /// </summary>
    public float KeepInViewShare { get; set; } = 0.1f;

    /// <summary>
    /// Seconds of the group's motion the camera looks ahead (0: none). Only speed above
    /// <see cref="LeadDeadSpeed"/> counts, so a fight's sway does not rock the view but a carried fighter
    /// sees where it is going.
    /// </summary>
    public float LeadTime { get; set; }

    /// <summary>Whether the lead follows vertical motion too (off: only sideways and in depth).</summary>
    public bool LeadVertical { get; set; }

    /// <summary>Speed (world units per second) of the group centre below which nothing is led.</summary>
    public float LeadDeadSpeed { get; set; } = 2f;

    /// <summary>
    /// With <see cref="FitInView"/>: the part of the screen (viewport fractions, from the bottom-left) the group is
    /// framed into and centred in; the rest stays free for a card over the scene. The whole screen by default. On a
    /// screen wider than <see cref="MaxFitAspect"/> the fractions are of the framed shape, so the camera is the same
    /// in every wider window.
    /// </summary>
    public (Vector2 Min, Vector2 Max) ViewRect { get; set; } = (Vector2.Zero, Vector2.One);

    /// <summary>
    /// With <see cref="FitInView"/>: look at the middle of the weighted members' extent instead of their weighted
    /// centre, so members kept whole are framed as tightly as they can be, however the weights lean.
    /// </summary>
    public bool CenterOnExtent { get; set; }

    /// <summary>
    /// With <see cref="FitInView"/>: an exponent on each member's share of the heaviest weight, so a member only a
    /// little lighter already gives way (a close-up that follows the first part of a weight ramp). 1 by default.
    /// </summary>
    public float WeightSharpness { get; set; } = 1f;

    /// <summary>
    /// With <see cref="FitInView"/>: a lighter member gives way toward the heaviest one rather than toward the weighted
    /// centre, so a close-up that favours one member frames that member alone instead of also a point between them.
    /// </summary>
    public bool PullTowardHeaviest { get; set; }

    /// <summary>With <see cref="FitInView"/>: the least room (world units) a member at full weight asks around it.</summary>
    public float MinMemberRadius { get; set; }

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
        Vector3 center;
        float distance;
        if (FitInView) distance = FitInViewDistance(camera, group, out center);
        else
        {
            float radius = group.GetFraming(out center);
            distance = FitDistance(radius * MathF.Max(Margin, 0f), camera.FieldOfView, FitAspect(camera));
        }
        distance = Math.Clamp(distance, MathF.Min(MinDistance, MaxDistance), MaxDistance);
        Vector3 goal = center + FramingOffset - ViewDirection * distance;
        if (!FitInView) return goal;
        // The look point shows at the view rect's centre: the camera slides the other way, in proportion to its distance.
        (Vector2 c, _) = RectNdc();
        Quaternion q = ViewRotation;
        float tanV = camera.TanHalfFov, tanH = tanV * MathF.Max(FitAspect(camera), 1e-4f);
        return goal - Vector3.Transform(Vector3.UnitX, q) * (c.X * tanH * distance) - Vector3.Transform(Vector3.UnitY, q) * (c.Y * tanV * distance);
    }

    // The view rect as a centre and half size in normalised device units (−1..1), kept to a sane size.
    private (Vector2 Center, Vector2 Half) RectNdc()
    {
        Vector2 min = Vector2.Clamp(ViewRect.Min, Vector2.Zero, Vector2.One), max = Vector2.Clamp(ViewRect.Max, Vector2.Zero, Vector2.One);
        Vector2 half = Vector2.Max((max - min), new Vector2(0.05f));
        return (min + max - Vector2.One, half);
    }

    /// <summary>The screen shape the framing fits for: the camera's, at most <see cref="MaxFitAspect"/>.</summary>
    private float FitAspect(Camera camera) => MathF.Min(camera.Aspect, MaxFitAspect);

    // Each member at camera-space offset (x, y, z) from the framed point needs, at distance D, its
    // |x| + r inside tanH·(D + z) and its |y| + r inside tanV·(D + z).
    private float FitInViewDistance(Camera camera, TargetGroup group, out Vector3 center)
    {
        Span<(Vector3 Position, float Radius)> members = stackalloc (Vector3, float)[MaxFitted];
        int n = group.GetWeighted(members, out center, KeepInViewShare, WeightSharpness, PullTowardHeaviest);
        Quaternion q = ViewRotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, q), up = Vector3.Transform(Vector3.UnitY, q), forward = Vector3.Transform(Vector3.UnitZ, q);
        float tanV = camera.TanHalfFov, tanH = tanV * MathF.Max(FitAspect(camera), 1e-4f);
        float margin = MathF.Max(Margin, 0f);
        if (CenterOnExtent && n > 0)
        {
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < n; i++)
            {
                Vector3 p = members[i].Position, r = new(members[i].Radius);
                Vector3 v = new(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, forward));
                lo = Vector3.Min(lo, v - r);
                hi = Vector3.Max(hi, v + r);
            }
            Vector3 mid = (lo + hi) * 0.5f;
            center = right * mid.X + up * mid.Y + forward * mid.Z;
        }
        float maxRadius = 0f;
        for (int i = 0; i < n; i++) maxRadius = MathF.Max(maxRadius, members[i].Radius);
        // In the view rect: a member's offset from the rect's centre line, at its own depth, fits its half size.
        (Vector2 c, Vector2 half) = RectNdc();
        float distance = 0f;
        Vector3 look = center + FramingOffset;
        for (int i = 0; i < n; i++)
        {
            Vector3 o = members[i].Position - look;
            float r = members[i].Radius;
            if (MinMemberRadius > 0f && r > 0f) r = MathF.Max(r, MinMemberRadius * MathF.Min(1f, r / MathF.Max(maxRadius, 1e-4f)));
            float z = Vector3.Dot(o, forward);
            float needX = ((MathF.Abs(Vector3.Dot(o, right) - c.X * tanH * z) + r) * margin / (half.X * tanH)) - z;
            float needY = ((MathF.Abs(Vector3.Dot(o, up) - c.Y * tanV * z) + r) * margin / (half.Y * tanV)) - z;
            distance = MathF.Max(distance, MathF.Max(needX, needY));
        }
        return distance;
    }

    // The group centre's speed, eased, less the dead speed; a change of members or weights is a jump of the
    // centre, not a motion, so that frame adds nothing.
    private Vector3 Lead(TargetGroup group, float dt)
    {
        if (LeadTime <= 0f || dt <= 0f) return Vector3.Zero;
        Vector3 c = group.Center;
        Vector3 sample = _lastVersion == group.Version && _placed ? (c - _lastCenter) / dt : Vector3.Zero;
        _lastCenter = c;
        _lastVersion = group.Version;
        float k = 1f - MathF.Exp(-dt / 0.25f);
        _leadVelocity += (sample - _leadVelocity) * k;
        float speed = _leadVelocity.Length();
        if (speed <= LeadDeadSpeed) return Vector3.Zero;
        Vector3 lead = _leadVelocity * ((speed - LeadDeadSpeed) / speed) * LeadTime;
        // Ahead, not up: a hop's arc would otherwise fill the frame with sky.
        return LeadVertical ? lead : lead with { Y = 0f };
    }

    /// <summary>
    /// Moves the camera to where this frame would have put it had the screen been its present shape (a picture taken
    /// at another window size), keeping the easing's lag; the next frame eases on from where it was.
    /// </summary>
    public void Reframe()
    {
        Camera? camera = Camera ?? SceneObject.GetComponent<Camera>();
        if (camera is null || Group is not { IsEmpty: false } group || !_placed) return;
        Vector3 lag = SmoothedPosition - GoalPosition;
        camera.Transform.SetPositionAndRotation(ComputeGoal(camera, group) + LastLead + lag + ShakeOffset, ViewRotation);
    }

    private Vector3 LastLead { get; set; }

    protected override void OnFrame() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        Camera? camera = Camera ?? SceneObject.GetComponent<Camera>();
        TargetGroup? group = Group;
        if (camera is null || group is null || group.IsEmpty) return;
        LastLead = Lead(group, dt);
        GoalPosition = ComputeGoal(camera, group) + LastLead;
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
