namespace Sweepshot.Engine.Rendering;

/// <summary>
/// The drawable components of a scene, in creation order, kept as they are made and destroyed so the
/// app walks plain lists each frame instead of searching the hierarchy. Lists hold live components,
/// active or not: check <see cref="Component.IsActiveAndEnabled"/> before drawing.
/// </summary>
public sealed class RenderList
{
    internal readonly List<Camera> CameraList = [];
    internal readonly List<Light> LightList = [];
    internal readonly List<Sky> SkyList = [];
    internal readonly List<MeshRenderer> MeshRendererList = [];
    internal readonly List<SkinnedMeshRenderer> SkinnedList = [];
    internal readonly List<LineRenderer> LineList = [];

    private RenderList() { }

    public static RenderList Of(Scene scene) => scene.Service(static _ => new RenderList());

    public IReadOnlyList<Camera> Cameras => CameraList;
    public IReadOnlyList<Light> Lights => LightList;
    public IReadOnlyList<Sky> Skies => SkyList;
    public IReadOnlyList<MeshRenderer> MeshRenderers => MeshRendererList;
    public IReadOnlyList<SkinnedMeshRenderer> SkinnedMeshRenderers => SkinnedList;
    public IReadOnlyList<LineRenderer> LineRenderers => LineList;

    internal static T? FirstActive<T>(List<T> list) where T : Component
    {
        foreach (T c in list)
            if (c.IsActiveAndEnabled) return c;
        return null;
    }
}
