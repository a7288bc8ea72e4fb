using System.Globalization;
using System.Reflection;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sweepshot.Bench;

/// <summary>
/// Watches the jointed bodies (the ragdolls) after every frame for a solver blow-up: a ball socket whose two
/// anchors have come apart, two bodies of one joint flying apart, or a jointed body faster than anything the
/// game throws. Bodies falling out of the level under gravity alone reach speeds a blow-up does too, so the
/// absolute speed is counted on its own and the verdict rests on what only a failing joint does.
/// </summary>
internal sealed class JointWatch
{
    /// <summary>
    /// Anchors further apart than this are a joint that no longer holds: a limb come off. Today's ragdolls
    /// stretch a socket past 5 cm in about one sample in a thousand (a shot's blow, a hard landing) and come
    /// back, so that is counted, not failed on.
    /// </summary>
    public const float MaxSeparation = 0.25f;

    /// <summary>A stretch worth counting.</summary>
    public const float Stretch = 0.05f;

    /// <summary>Two bodies of one joint moving apart faster than this (m/s) are being thrown apart by the solver.</summary>
    public const float MaxRelativeSpeed = 40f;

    /// <summary>Reported, not failed on: a jointed body this fast (m/s) is either blown up or in a long fall.</summary>
    public const float FastSpeed = 60f;

    private static readonly PropertyInfo JitterOf = typeof(PhysicsWorld).GetProperty("Jitter", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly HashSet<int> _badLevels = [];
    private long _frames, _jointSamples;
    private long _separatedFrames, _stretchedFrames, _thrownFrames, _fastFrames;
    private float _maxSeparation, _maxRelative, _maxSpeed;
    private readonly long[] _separationBuckets = new long[6]; // <1 mm, <5 mm, <1 cm, <2 cm, <5 cm, more

    public bool Failed => _separatedFrames > 0 || _thrownFrames > 0;

    public void AfterFrame(Scene scene, int level)
    {
        var world = (Jitter2.World)JitterOf.GetValue(PhysicsWorld.Of(scene))!;
        _frames++;
        bool separated = false, stretched = false, thrown = false, fast = false;
        foreach (JBody body in world.RigidBodies)
        {
            if (body.Constraints.Count == 0) continue;
            float speed = body.Velocity.Length();
            _maxSpeed = Math.Max(_maxSpeed, speed);
            fast |= speed > FastSpeed;
            foreach (Constraint c in body.Constraints)
            {
                // Each joint once: from its first body.
                if (c.Body1 != body) continue;
                // A joint to the world (or to a kinematic body) says nothing here: a body falling out of the
                // level is fast against it without any joint failing.
                if (c.Body1.MotionType == MotionType.Dynamic && c.Body2.MotionType == MotionType.Dynamic)
                {
                    float relative = (c.Body1.Velocity - c.Body2.Velocity).Length();
                    _maxRelative = Math.Max(_maxRelative, relative);
                    thrown |= relative > MaxRelativeSpeed;
                }
                if (c is not BallSocket ball) continue;
                float gap = (ball.Anchor1 - ball.Anchor2).Length();
                _jointSamples++;
                _separationBuckets[gap < 0.001f ? 0 : gap < 0.005f ? 1 : gap < 0.01f ? 2 : gap < 0.02f ? 3 : gap < 0.05f ? 4 : 5]++;
                _maxSeparation = Math.Max(_maxSeparation, gap);
                separated |= gap > MaxSeparation;
                stretched |= gap > Stretch;
            }
        }
        if (separated) _separatedFrames++;
        if (stretched) _stretchedFrames++;
        if (thrown) _thrownFrames++;
        if (fast) _fastFrames++;
        if (separated || thrown) _badLevels.Add(level);
    }

    public void Report()
    {
        long n = Math.Max(1, _jointSamples);
        string buckets = string.Join(", ", new[] { "<1 mm", "<5 mm", "<1 cm", "<2 cm", "<5 cm", "≥5 cm" }
            .Select((name, i) => string.Create(CultureInfo.InvariantCulture, $"{name} {100.0 * _separationBuckets[i] / n:0.####}%")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"joints: {_frames} frames, {_jointSamples} ball-socket samples; anchors apart: {buckets}; max {_maxSeparation * 100:0.00} cm"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"joints: frames with anchors > {Stretch * 100:0} cm apart {_stretchedFrames}, > {MaxSeparation * 100:0} cm apart {_separatedFrames}, with two dynamic bodies of a joint > {MaxRelativeSpeed:0} m/s apart {_thrownFrames} (max {_maxRelative:0.0} m/s), with a jointed body > {FastSpeed:0} m/s {_fastFrames} (max {_maxSpeed:0.0} m/s); levels with a failing joint: {_badLevels.Count}{(_badLevels.Count > 0 ? " (" + string.Join(", ", _badLevels.Order().Take(20)) + ")" : "")}"));
    }
}
