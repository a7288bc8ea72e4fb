using System.Numerics;

namespace Sweepshot.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +z with its +y up (the object's scale is ignored).
/// Screen points are pixels from the bottom-left of <see cref="Scene.Screen"/>; their z is the distance
/// in front of the camera along its forward axis (not the straight-line distance).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 500f;

    /// <summary>Colour behind everything where no <see cref="Sky"/> is drawn.</summary>
    public Color Background { get; set; } = Color.FromBytes(160, 200, 235);

    /// <summary>The first enabled camera whose object is tagged "MainCamera", or none.</summary>
    public static Camera? Main(Scene scene)
    {
        foreach (Camera c in RenderList.Of(scene).CameraList)
            if (c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag) return c;
        return null;
    }

    /// <summary>Width over height of the scene's screen.</summary>
    public float Aspect => Scene.Screen.Height > 0 ? (float)Scene.Screen.Width / Scene.Screen.Height : 1f;

    /// <summary>Tangent of half the vertical field of view.</summary>
    public float TanHalfFov => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * 0.5f * Geometry.DegToRad);

    /// <summary>World → view, left-handed (row-vector convention: p · View).</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookToLeftHanded(Transform.Position, Transform.Forward, Transform.Up);

    /// <summary>View → clip, left-handed, depth 0 at <see cref="Near"/> to 1 at <see cref="Far"/>.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(FieldOfView, 0.01f, 179f) * Geometry.DegToRad, aspect, Near, Far);

    /// <summary>Projection for the scene's screen shape.</summary>
    public Matrix4x4 Projection => ProjectionMatrix(Aspect);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Quaternion inv = Quaternion.Inverse(Transform.Rotation);
        Vector3 local = Vector3.Transform(world - Transform.Position, inv);
        float z = local.Z;
        float depth = MathF.Abs(z) < 1e-7f ? (z < 0 ? -1e-7f : 1e-7f) : z;
        float t = TanHalfFov;
        float ndcX = local.X / (depth * t * Aspect);
        float ndcY = local.Y / (depth * t);
        ScreenInfo s = Scene.Screen;
        return new Vector3((ndcX + 1f) * 0.5f * s.Width, (ndcY + 1f) * 0.5f * s.Height, z);
    }

    /// <summary>The world point at screen (x, y) pixels and z in front of the camera: the inverse of <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        ScreenInfo s = Scene.Screen;
        return ViewportToWorldPoint(new Vector3(s.Width > 0 ? screen.X / s.Width : 0.5f, s.Height > 0 ? screen.Y / s.Height : 0.5f, screen.Z));
    }

    /// <summary>
    /// The world point at a viewport point (x, y as fractions of the screen from the bottom-left, z in
    /// front of the camera). No pixel counts enter, so a point given as a fraction comes out bit for bit
    /// the same on screens of different sizes; the centre line (x 0.5) does not depend on the shape either.
    /// </summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = TanHalfFov;
        float ndcX = viewport.X * 2f - 1f;
        float ndcY = viewport.Y * 2f - 1f;
        var local = new Vector3(ndcX * viewport.Z * t * Aspect, ndcY * viewport.Z * t, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left).</summary>
    public ScreenRay ScreenPointToRay(Vector2 screen)
    {
        Vector3 far = ScreenToWorldPoint(new Vector3(screen, 1f));
        Vector3 origin = Transform.Position;
        return new ScreenRay(origin, Vector3.Normalize(far - origin));
    }

    /// <summary>Whether a world point is in front of the camera and inside the screen.</summary>
    public bool IsVisible(Vector3 world)
    {
        Vector3 p = WorldToScreenPoint(world);
        return p.Z >= Near && p.Z <= Far && p.X >= 0 && p.Y >= 0 && p.X <= Scene.Screen.Width && p.Y <= Scene.Screen.Height;
    }

    protected override void OnCreate() => RenderList.Of(Scene).CameraList.Add(this);

    protected override void OnDestroyed() => RenderList.Of(Scene).CameraList.Remove(this);
}
