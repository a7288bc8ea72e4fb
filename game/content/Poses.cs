using Sweepshot.Engine.Rendering;

/// <summary>
/// The fighters' animator states, selected by the integer "Win": 0 the fight pose (left-arm guard),
/// 1 to 6 the win poses. Turns are in the fighter's own frame: +x forward, so a turn about z swings an
/// arm forward and up, and a turn about x swings it out to the side.
/// </summary>
internal static class Poses
{
    private static AnimatorController? _controller;

    public static AnimatorController Controller() => _controller ??= Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("fighter");
        c.AddDefaultState("Fight", Fight());
        // Every win raises both hands above the head, each forearm set too: a bone a pose leaves out keeps the
        // fight's bent guard, and a bent arm by the ear reads as a phone call, not a cheer. The gun arm is built
        // reaching back for the grip and its shoulder rests there, so its raise is authored about 40° lower.
        c.AddState("Win Cheer", "Win", 1, new Pose("cheer")
            .SetEuler("Skel RUpperarm", 15f, 0f, 125f).SetEuler("Skel RForearm", 0f, 0f, 0f)
            .SetEuler("Skel LUpperarm", -15f, 0f, 165f).SetEuler("Skel LForearm", 0f, 0f, 0f)
            .SetEuler("Skel Head", 0f, 0f, -15f));
        c.AddState("Win Fist", "Win", 2, new Pose("fist")
            .SetEuler("Skel RUpperarm", 0f, 0f, 130f).SetEuler("Skel RForearm", 0f, 0f, 20f)
            .SetEuler("Skel LUpperarm", -30f, 0f, 150f).SetEuler("Skel LForearm", 0f, 0f, 15f)
            .SetEuler("Skel Head", 0f, 0f, -12f));
        c.AddState("Win Wide", "Win", 3, new Pose("wide")
            .SetEuler("Skel RUpperarm", 30f, 0f, 120f).SetEuler("Skel RForearm", 0f, 0f, 0f)
            .SetEuler("Skel LUpperarm", -30f, 0f, 160f).SetEuler("Skel LForearm", 0f, 0f, 0f)
            .SetEuler("Skel Spine", 0f, 0f, -8f));
        c.AddState("Win V", "Win", 4, new Pose("v")
            .SetEuler("Skel RUpperarm", 40f, 0f, 120f).SetEuler("Skel RForearm", 0f, 0f, 0f)
            .SetEuler("Skel LUpperarm", -40f, 0f, 160f).SetEuler("Skel LForearm", 0f, 0f, 0f)
            .SetEuler("Skel Spine", 0f, 0f, -6f).SetEuler("Skel Head", 0f, 0f, -15f));
        c.AddState("Win Lean", "Win", 5, new Pose("lean")
            .SetEuler("Skel Spine", 0f, 0f, -14f).SetEuler("Skel Head", 0f, 0f, -18f)
            .SetEuler("Skel RUpperarm", 0f, 0f, 110f).SetEuler("Skel RForearm", 0f, 0f, 10f)
            .SetEuler("Skel LUpperarm", 0f, 0f, 150f).SetEuler("Skel LForearm", 0f, 0f, 10f));
        var wave = new AnimationClip("wave") { Loop = true };
        wave.Add(0f, WavePose(20f)).Add(0.35f, WavePose(-20f)).Add(0.7f, WavePose(20f));
        c.AddState("Win Wave", "Win", 6, wave);
        return c;
    }

    private static Pose Fight() => new Pose("fight")
        .SetEuler("Skel LUpperarm", 0f, 0f, 55f).SetEuler("Skel LForearm", 0f, 0f, 75f)
        .SetEuler("Skel RUpperarm", 0f, 0f, 80f);

    // Both arms up, swaying together from side to side.
    private static Pose WavePose(float sway) => new Pose("wave")
        .SetEuler("Skel RUpperarm", 15f + sway, 0f, 120f).SetEuler("Skel RForearm", sway, 0f, 0f)
        .SetEuler("Skel LUpperarm", -15f + sway, 0f, 160f).SetEuler("Skel LForearm", sway, 0f, 0f);
}
