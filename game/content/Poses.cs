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
        c.AddState("Win Cheer", "Win", 1, new Pose("cheer")
            .SetEuler("Skel RUpperarm", 15f, 0f, 165f).SetEuler("Skel LUpperarm", -15f, 0f, 165f)
            .SetEuler("Skel Head", 0f, 0f, -15f));
        // No hand comes near the head in a win: a bent arm by the ear reads as a phone call, not a cheer.
        c.AddState("Win Fist", "Win", 2, new Pose("fist")
            .SetEuler("Skel RUpperarm", 0f, 0f, 170f).SetEuler("Skel RForearm", 0f, 0f, 20f)
            .SetEuler("Skel LUpperarm", -30f, 0f, 150f).SetEuler("Skel LForearm", 0f, 0f, 15f)
            .SetEuler("Skel Head", 0f, 0f, -12f));
        c.AddState("Win Wide", "Win", 3, new Pose("wide")
            .SetEuler("Skel RUpperarm", 90f, 0f, 0f).SetEuler("Skel LUpperarm", -90f, 0f, 0f)
            .SetEuler("Skel Spine", 0f, 0f, -8f));
        c.AddState("Win V", "Win", 4, new Pose("v")
            .SetEuler("Skel RUpperarm", 40f, 0f, 160f).SetEuler("Skel LUpperarm", -40f, 0f, 160f)
            .SetEuler("Skel Spine", 0f, 0f, -6f).SetEuler("Skel Head", 0f, 0f, -15f));
        c.AddState("Win Lean", "Win", 5, new Pose("lean")
            .SetEuler("Skel Spine", 0f, 0f, -14f).SetEuler("Skel Head", 0f, 0f, -18f)
            .SetEuler("Skel RUpperarm", 0f, 0f, 150f).SetEuler("Skel LUpperarm", 0f, 0f, 150f));
        var wave = new AnimationClip("wave") { Loop = true };
        wave.Add(0f, WavePose(25f)).Add(0.35f, WavePose(-30f)).Add(0.7f, WavePose(25f));
        c.AddState("Win Wave", "Win", 6, wave);
        return c;
    }

    private static Pose Fight() => new Pose("fight")
        .SetEuler("Skel LUpperarm", 0f, 0f, 55f).SetEuler("Skel LForearm", 0f, 0f, 75f)
        .SetEuler("Skel RUpperarm", 0f, 0f, 80f);

    private static Pose WavePose(float forearm) => new Pose("wave")
        .SetEuler("Skel RUpperarm", 150f, 0f, 0f).SetEuler("Skel RForearm", forearm, 0f, 0f)
        .SetEuler("Skel LUpperarm", 0f, 0f, 10f);
}
