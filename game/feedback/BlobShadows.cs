/*
 * Keeps one flat disc per caster and moves it each frame onto the highest roof below that caster.
 * `OnFrame` compares the live level and player with the pair the lists were built for, and
 * `Rebuild` starts over when either reference changes. `Rebuild` records the roof boxes and
 * registers scenery, enemies, the player and their weapons through `Add`. After that only `Place`
 * runs for each caster, using `RoofUnder` to find the surface, so roofs are not measured again
 * until the next rebuild.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;

/// <summary>
/// Soft round shadows on the roofs under the fighters, their weapons and the scenery: a dark blur on the roof
/// below each caster, fainter and wider the higher the caster is, and none over a gap between roofs.
/// </summary>
public sealed class BlobShadows : Component, IPictureOnly
{
    /// <summary>
    /// Height of the disc above the roof top, so the two surfaces don't lie in one plane and
    /// flicker.
    /// </summary>
    private const float Lift = 0.012f;
    private const float FadeHeight = 3.5f;
    private static readonly Mesh Disc = MeshBuilder.Plane(1f, 1f);
    private static readonly Texture Soft = SoftTexture();

    private readonly List<Caster> _casters = [];
    private readonly List<(Vector3 Min, Vector3 Max)> _roofs = [];
    private Level? _level;
    private Player? _player;

    /// <summary>
    /// Each caster owns its material because `Place` writes a different alpha into it; the mesh and
    /// texture are shared. `Size` and `Opacity` are the values at roof level, before height widens
    /// and fades them.
    /// </summary>
    private sealed class Caster(Transform target, float size, float opacity, SceneObject disc, Material material)
    {
        public readonly Transform Target = target;
        public readonly float Size = size;
        public readonly float Opacity = opacity;
        public readonly SceneObject Disc = disc;
        public readonly Material Material = material;
    }

    private static Texture SoftTexture()
    {
        const int n = 64;
        var t = new Texture(n, n, "soft shadow");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres mapped to -1..1, so `r` is 0 in the middle and 1 at the middle of
                // each side; the corners lie beyond 1 and clamp to clear.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                // Smoothstep, flat at both ends so no rim shows: halfway out, `a` = 0.5 gives 0.25
                // * 2 = 0.5.
                t.SetPixel(x, y, new Color(0f, 0f, 0f, a * a * (3f - 2f * a)));
            }
        return t;
    }

    protected override void OnFrame()
    {
        GameController? controller = GameController.Controller;
        if (controller is not { IsLive: true } || controller.ControllerLevel is not { } levels) return;
        Level? level = levels.CurrentLevel is { IsLive: true } l ? l : null;
        Player? player = levels.Player is { IsLive: true } p ? p : null;
        if (!ReferenceEquals(level, _level) || !ReferenceEquals(player, _player)) Rebuild(level, player);
        // Backwards, so `RemoveAt` shifts only entries already visited.
        for (int i = _casters.Count - 1; i >= 0; i--)
        {
            Caster c = _casters[i];
            if (!c.Target.SceneObject.IsLive || !c.Disc.IsLive)
            {
                if (c.Disc.IsLive) Scene.Destroy(c.Disc);
                _casters.RemoveAt(i);
                continue;
            }
            Place(c);
        }
    }

    private void Place(Caster c)
    {
        Vector3 p = c.Target.Position;
        if (!RoofUnder(p, out float top) || p.Y < top - 0.2f)
        {
            c.Disc.SetActive(false);
            return;
        }
        // At 1.75 above the roof `k` is 0.5, so the disc has half its opacity and 1.44 times its
        // size.
        float h = MathF.Max(0f, p.Y - top);
        float k = Math.Clamp(1f - h / FadeHeight, 0f, 1f);
        if (k <= 0.01f)
        {
            c.Disc.SetActive(false);
            return;
        }
        c.Disc.SetActive(true);
        c.Disc.Transform.Position = new Vector3(p.X, top + Lift, p.Z);
        float size = c.Size * (1f + h * 0.25f);
        c.Disc.Transform.LocalScale = new Vector3(size, 1f, size);
        c.Material.Color = new Color(0f, 0f, 0f, c.Opacity * k);
    }

    /// <summary>
    /// Tests the caster's single point, edges included. A roof counts up to 0.2 above the point, so
    /// a target sunk slightly into its roof keeps its shadow; the highest match wins. `top` means
    /// nothing when this returns false.
    /// </summary>
    private bool RoofUnder(Vector3 p, out float top)
    {
        top = 0f;
        bool found = false;
        foreach ((Vector3 min, Vector3 max) in _roofs)
        {
            if (p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z || max.Y > p.Y + 0.2f) continue;
            if (!found || max.Y > top) top = max.Y;
            found = true;
        }
        return found;
    }

    private void Rebuild(Level? level, Player? player)
    {
        foreach (Caster c in _casters)
            if (c.Disc.IsLive) Scene.Destroy(c.Disc);
        _casters.Clear();
        _roofs.Clear();
        _level = level;
        _player = player;
        if (level is null) return;
        foreach (Arena arena in level.ListArenas)
        {
            foreach (Transform child in arena.Transform.Children)
            {
                SceneObject o = child.SceneObject;
                if (o.Name == "Roof" && o.GetComponent<BoxCollider>() is { } roof)
                {
                    // Reads only position and collider size, so the box fits a roof that is
                    // unrotated, unscaled and centred on its collider.
                    Vector3 c = child.Position, half = roof.Size * 0.5f;
                    _roofs.Add((c - half, c + half));
                }
                else if (o.Name.StartsWith("Scenery", StringComparison.Ordinal) && o.GetComponent<MeshFilter>()?.Mesh is { } mesh)
                {
                    Bounds b = mesh.Bounds;
                    float size = MathF.Max(b.Max.X - b.Min.X, b.Max.Z - b.Min.Z) * 1.9f;
                    // Placed on its base, not its centre.
                    SceneObject foot = Scene.CreateObject("Scenery Foot", child);
                    // Height is measured from this point; from the centre, tall scenery would look
                    // raised and its shadow would fade. The foot hangs under the scenery, not the
                    // arena, so the list being walked doesn't change.
                    foot.Transform.LocalPosition = new Vector3(0f, b.Min.Y, 0f);
                    Add(foot.Transform, size, 0.6f);
                }
            }
            if (arena.PointsEnemy?.Enemy is { IsLive: true } enemy) AddFighter(enemy);
        }
        if (player is not null) AddFighter(player);
    }

    private void AddFighter(Character fighter)
    {
        // Follows the pelvis, so a standing fighter's shadow is already somewhat wider and fainter
        // than these figures.
        Add(fighter.Pelvis.Transform, 1.5f, 0.7f);
        if (fighter._weapon is { IsLive: true } weapon) Add(weapon.Transform, 0.7f, 0.5f);
    }

    private void Add(Transform target, float size, float opacity)
    {
        SceneObject disc = Scene.CreateObject("Shadow");
        var material = new Material("shadow", new Color(0f, 0f, 0f, opacity), Soft) { Unlit = true };
        RigBuilder.AddMesh(disc, Disc, material);
        var c = new Caster(target, size, opacity, disc, material);
        _casters.Add(c);
        // May run before every roof is recorded; the loop in `OnFrame` places it again in the same
        // frame.
        Place(c);
    }
}
