/*
 * Drives the lab from frame to frame once PhysicsLab.Build has set its ragdolls and aim line.
 * OnFrame fires a shot when one is due, alternating sides, then drops finished shots from the
 * queue, redraws the aim line and ends old hit flashes. Collisions come back through
 * LabProjectile, which calls OnHit and OnBounce, and LabHud reads the counters those calls raise.
 * LimpCycle runs beside this as a sequence and changes only the left ragdoll's arm.
 */
using System.Globalization;
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using Sweepshot.Engine.Rendering;
using Color = Sweepshot.Engine.Color;

namespace Sweepshot.App.Scenes.Physicslab;

/// <summary>Runs the lab: fires between the ragdolls, lets an arm go limp and recover, keeps the aim line and the counters.</summary>
public sealed class LabController : Component
{
    public const int ProjectilesInFlight = 20;
    public const float ProjectileLife = 5f;

    /// <summary>
    /// The 0.11 radius repeats the collider's in Fire; keep the two equal so shots strike where
    /// they are drawn.
    /// </summary>
    private static readonly Mesh ShotMesh = MeshBuilder.Sphere(0.11f, 10, 6);
    private static readonly Material ShotMaterial = new("shot", Color.FromHex("#23262E"));
    /// <summary>
    /// Oldest first: shots have equal lifetimes, so expired ones gather at the front and OnFrame
    /// need only check the head.
    /// </summary>
    private readonly Queue<SceneObject> _shots = new();
    private readonly Dictionary<SceneObject, double> _flash = [];
    private float _nextShot;
    private bool _fromLeft;

    public Ragdoll Left { get; set; } = null!;
    public Ragdoll Right { get; set; } = null!;
    public LineRenderer AimLine { get; set; } = null!;
    public Banner Banner { get; set; } = null!;
    public LabHud Hud { get; set; } = null!;

    public int Hits { get; private set; }
    public int Bounces { get; private set; }
    public int Fired { get; private set; }
    public int InFlight => _shots.Count;

    protected override void OnFirstFrame() => StartSequence(LimpCycle());

    /// <summary>Every four seconds the blue fighter's left arm drops limp for two, then holds again.</summary>
    private IEnumerator<Wait> LimpCycle()
    {
        while (true)
        {
            // Waiting first leaves the arm held for the opening two seconds.
            yield return Wait.Seconds(2f);
            Left.SetArmLimp(true);
            yield return Wait.Seconds(2f);
            Left.SetArmLimp(false);
        }
    }

    protected override void OnFrame()
    {
        // The next due time counts from now, 5 / 20 = 0.25 seconds on, so a long frame delays the
        // stream instead of causing a burst to catch up.
        if (Time.Time >= _nextShot)
        {
            // A steady stream keeps about twenty shots alive, each living five seconds.
            _nextShot = Time.TimeF + ProjectileLife / ProjectilesInFlight;
            Fire(_fromLeft ? Left : Right, _fromLeft ? Right : Left);
            _fromLeft = !_fromLeft;
        }
        while (_shots.Count > 0 && (!_shots.Peek().IsLive || _shots.Count > ProjectilesInFlight)) Retire(_shots.Dequeue());
        UpdateAim();
        Fade();
    }

    private void Fire(Ragdoll from, Ragdoll at)
    {
        Vector3 start = from.Chest.Position + new Vector3(MathF.Sign(at.Chest.Position.X - from.Chest.Position.X) * 0.45f, 0.25f, 0f);
        Vector3 target = at.Chest.Position + new Vector3(0f, Random.Range(-0.6f, 0.5f), Random.Range(-0.25f, 0.25f));
        SceneObject shot = Scene.CreateObject("Shot", SceneObject.Transform);
        shot.Tag = PhysicsLab.ProjectileTag;
        shot.Transform.Position = start;
        RigidBody rb = shot.AddComponent<RigidBody>();
        rb.Mass = 0.4f;
        rb.ContinuousDetection = true;
        shot.AddComponent<SphereCollider>().Radius = 0.11f;
        shot.AddComponent<MeshFilter>().Mesh = ShotMesh;
        shot.AddComponent<MeshRenderer>().Material = ShotMaterial;
        LabProjectile p = shot.AddComponent<LabProjectile>();
        p.Lab = this;
        p.Body = rb;
        // A flat, fast arc: time of flight from distance, with gravity made up for.
        Vector3 d = target - start;
        // A gap of 3.3 gives 0.3 seconds at 11 units a second, and the added lift of 0.5 * 9.81 *
        // 0.3 = 1.47 offsets the fall in that time. The 0.25 floor prevents division by zero and
        // slows shots across less than 2.75.
        float flight = MathF.Max(0.25f, MathF.Abs(d.X) / 11f);
        rb.Velocity = new Vector3(d.X / flight, d.Y / flight + 0.5f * 9.81f * flight, d.Z / flight);
        _shots.Enqueue(shot);
        Scene.Destroy(shot, ProjectileLife);
        Fired++;
    }

    private void Retire(SceneObject shot)
    {
        if (shot.IsLive) Scene.Destroy(shot);
    }

    internal void OnHit(SceneObject part)
    {
        Hits++;
        // Writing the key again restarts the 0.15 seconds, so a part struck twice stays lit from
        // the later hit.
        _flash[part] = Time.Time + 0.15;
        if (part.GetComponent<MeshRenderer>() is { Material: { } m }) m.Emission = new Color(0.5f, 0.5f, 0.5f);
    }

    internal void OnBounce() => Bounces++;

    private readonly List<SceneObject> _faded = [];

    /// <summary>Hit flashes end by game time.</summary>
    private void Fade()
    {
        foreach ((SceneObject part, double until) in _flash)
            if (Time.Time >= until) _faded.Add(part);
        foreach (SceneObject part in _faded)
        {
            _flash.Remove(part);
            if (part.GetComponent<MeshRenderer>() is { Material: { } m }) m.Emission = Color.Black;
        }
        // The list is reused to save an allocation each frame; a part left in it would lose its
        // next flash early.
        _faded.Clear();
    }

    private void UpdateAim()
    {
        Vector3 from = Left.Hand.Position;
        Vector3 to = Right.Chest.Position;
        int n = AimLine.PositionCount;
        for (int i = 0; i < n; i++)
        {
            // Runs from 0 to 1, so the line needs at least two points. The sine lift is zero at
            // both ends: of 8 points, index 3 has t = 0.43 and rises 0.34.
            float t = i / (float)(n - 1);
            AimLine.SetPosition(i, Vector3.Lerp(from, to, t) + new Vector3(0f, MathF.Sin(t * MathF.PI) * 0.35f, 0f));
        }
    }

    public string Status() => string.Create(CultureInfo.InvariantCulture,
        $"hits {Hits}   bounces {Bounces}   in flight {InFlight}");
}
