/*
 * Spawns a brief particle effect at a hit point and animates it by hand, without physics bodies.
 * Burst builds a parent object with its chips and gives each a starting velocity; OnFrame then
 * moves and shrinks them until the parent's timed destruction. The two arrays share an index, so
 * Burst must fill every slot before OnFrame runs.
 */
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>A short burst of bright chips flying out of a hit, falling and shrinking away.</summary>
public sealed class Sparks : Component
{
    private const int Count = 7;
    private const float Seconds = 0.35f;
    private static readonly Mesh ChipMesh = MeshBuilder.Box(0.1f, 0.1f, 0.1f);
    private static readonly Material HitChip = Chip("spark", new Color(1f, 0.85f, 0.35f));
    private static readonly Material HeadChip = Chip("spark head", new Color(1f, 0.97f, 0.7f));

    private readonly Transform[] _chips = new Transform[Count];
    private readonly Vector3[] _velocity = new Vector3[Count];
    private float _age;
    private float _size;

    private static Material Chip(string name, Color color)
    {
        var m = new Material(name, color) { Unlit = true };
        return m;
    }

    public static void Burst(Scene scene, Vector3 at, Vector3 along, bool big)
    {
        SceneObject o = scene.CreateObject("Sparks");
        o.Transform.Position = at;
        Sparks s = o.AddComponent<Sparks>();
        s._size = big ? 1.6f : 1f;
        // Spread back toward the shooter and up, fixed directions (the game's random generator stays the game's).
        for (int i = 0; i < Count; i++)
        {
            float a = i / (float)Count * MathF.Tau;
            // The first chip has angle 0, so with along = (1, 0, 0) it gets (-1.5, 3.4, 0), and a
            // big burst scales that by 1.6.
            Vector3 spread = new Vector3(0f, MathF.Cos(a), MathF.Sin(a)) * 2.2f - along * 1.5f + Vector3.UnitY * 1.2f;
            SceneObject chip = scene.CreateObject("Chip", o.Transform);
            RigBuilder.AddMesh(chip, ChipMesh, big ? HeadChip : HitChip);
            s._chips[i] = chip.Transform;
            s._velocity[i] = spread * s._size;
        }
        scene.Destroy(o, Seconds);
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        _age += dt;
        // Falls from 1 to 0 over the lifetime, 0.5 at 0.175 s; the clamp stops a late frame from
        // giving a negative scale.
        float k = MathF.Max(0f, 1f - _age / Seconds);
        for (int i = 0; i < Count; i++)
        {
            _velocity[i] += new Vector3(0f, -9f, 0f) * dt;
            _chips[i].LocalPosition += _velocity[i] * dt;
            _chips[i].LocalScale = new Vector3(k * _size);
        }
    }
}
