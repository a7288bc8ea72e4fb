/*
 * Runs an animator on a small bone hierarchy in an in-memory scene and checks which pose the bones
 * end up in. A test builds a controller of states keyed on the integer \"Win\", hands it to a
 * Fixture, sets the parameter and steps frames; the bones' local transforms are then compared with
 * the pose or with their rest values. Time passes only through Scene.RunFrame, so a parameter
 * change shows after the next frames, not at once.
 */
using System.Numerics;

namespace Sweepshot.Engine.Rendering.Tests;

public class AnimatorTests
{
    /// <summary>
    /// The rest rotations are deliberately not identity, so a bone returned to rest can be told
    /// from one that was merely zeroed.
    /// </summary>
    private static readonly Quaternion SpineRest = Geometry.Euler(0, 5, 0);
    private static readonly Quaternion ArmRest = Geometry.Euler(0, 0, -10);

    /// <summary>
    /// Builds Fighter &gt; Hips &gt; Spine &gt; ArmL and Head, with the animator on Fighter. The
    /// bones and their rest values are set before the animator is added, so the values it can
    /// return to are SpineRest, ArmRest and the arm's offset. Head keeps identity.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Scene Scene = new(SceneServices.InMemory());
        public readonly Animator Animator;
        public readonly Transform Spine, Arm, Head;

        public Fixture(AnimatorController controller)
        {
            SceneObject root = Scene.CreateObject("Fighter");
            Transform hips = Scene.CreateObject("Hips", root.Transform).Transform;
            Spine = Scene.CreateObject("Spine", hips).Transform;
            Spine.LocalRotation = SpineRest;
            Arm = Scene.CreateObject("ArmL", Spine).Transform;
            Arm.LocalRotation = ArmRest;
            Arm.LocalPosition = new Vector3(0.3f, 0.4f, 0);
            Head = Scene.CreateObject("Head", Spine).Transform;
            Animator = root.AddComponent<Animator>();
            Animator.Controller = controller;
            Animator.BlendTime = 0.2f;
        }

        public void Run(float seconds, float dt = 0.02f)
        {
            // The small slack stops rounding in the running sum from adding a frame: 0.1 s at 0.02
            // s must be five frames, even if five steps add up to slightly under 0.1.
            for (float t = 0; t < seconds - 1e-5f; t += dt) Scene.RunFrame(dt);
        }
    }

    private static readonly Quaternion FightSpine = Geometry.Euler(0, 0, 10);
    private static readonly Quaternion FightArm = Geometry.Euler(0, 0, 80);
    private static readonly Quaternion WinSpine = Geometry.Euler(-20, 0, 0);

    /// <summary>
    /// Win1 names only the spine and Win2 only the arm, so each switch leaves one bone unnamed and
    /// shows whether it returns to rest. Win2 is also the only pose that moves a bone's position.
    /// </summary>
    private static AnimatorController FightAndWin()
    {
        var c = new AnimatorController();
        c.AddState("Fight", "Win", 0, new Pose("fight").Set("Spine", FightSpine).Set("ArmL", FightArm));
        c.AddState("Win1", "Win", 1, new Pose("win1").Set("Spine", WinSpine));
        c.AddState("Win2", "Win", 2, new Pose("win2").Set("ArmL", Geometry.Euler(0, 0, 170), new Vector3(0, 0.9f, 0)));
        return c;
    }

    private static void AssertRotation(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(Geometry.Angle(expected, actual) <= degrees, $"off by {Geometry.Angle(expected, actual):F2}°");

    [Fact]
    public void The_parameter_picks_the_pose_and_the_switch_blends_over_the_blend_time()
    {
        var f = new Fixture(FightAndWin());
        f.Scene.RunFrame(0.02f);
        // Unset parameters read 0: the fight pose, shown at once on the first frame.
        Assert.Equal("Fight", f.Animator.CurrentState?.Name);
        AssertRotation(FightSpine, f.Spine.LocalRotation);
        AssertRotation(FightArm, f.Arm.LocalRotation);
        f.Run(0.5f);
        AssertRotation(FightSpine, f.Spine.LocalRotation);

        f.Animator.SetInteger("Win", 1);
        Assert.Equal(1, f.Animator.GetInteger("Win"));
        // Five frames of 0.02 s reach the middle of the 0.2 s blend. The two rotations are over
        // 20° apart, so being more than 1° from both proves the spine is in between.
        f.Run(0.1f);
        Assert.Equal("Win1", f.Animator.CurrentState?.Name);
        Assert.True(f.Animator.IsBlending);
        float toGoal = Geometry.Angle(WinSpine, f.Spine.LocalRotation), fromStart = Geometry.Angle(FightSpine, f.Spine.LocalRotation);
        Assert.True(toGoal > 1f && fromStart > 1f, $"half-way through the blend: {fromStart:F1}° gone, {toGoal:F1}° to go");

        // This brings the time since the switch to 0.22 s, just past the blend time.
        f.Run(0.12f);
        Assert.False(f.Animator.IsBlending);
        AssertRotation(WinSpine, f.Spine.LocalRotation);
        // Not named by the new state: back to its rest pose.
        AssertRotation(ArmRest, f.Arm.LocalRotation);
        Assert.Equal(Quaternion.Identity, f.Head.LocalRotation);

        f.Animator.SetInteger("Win", 2);
        f.Run(0.3f);
        AssertRotation(SpineRest, f.Spine.LocalRotation);
        AssertRotation(Geometry.Euler(0, 0, 170), f.Arm.LocalRotation);
        MeshTests.AssertClose(new Vector3(0, 0.9f, 0), f.Arm.LocalPosition);

        f.Animator.SetInteger("Win", 0);
        f.Run(0.3f);
        AssertRotation(FightArm, f.Arm.LocalRotation);
        // The fight pose gives the arm a rotation but no position, so the offset left by Win2 must
        // go back to rest on its own.
        MeshTests.AssertClose(new Vector3(0.3f, 0.4f, 0), f.Arm.LocalPosition);
    }

    [Fact]
    public void An_unmatched_value_falls_back_to_the_default_state_or_leaves_the_bones_alone()
    {
        AnimatorController c = FightAndWin();
        var f = new Fixture(c);
        // No state has the value 9 and there is no default yet, so no state is current and the
        // bones keep their rest rotation.
        f.Animator.SetInteger("Win", 9);
        f.Run(0.1f);
        Assert.Null(f.Animator.CurrentState);
        AssertRotation(SpineRest, f.Spine.LocalRotation);

        // Added to a controller already in use: the running animator must pick it up without being
        // assigned again. The 0.3 s that follow outlast the blend.
        c.AddDefaultState("Idle", new Pose().SetEuler("Spine", 0, 0, -30));
        f.Run(0.3f);
        Assert.Equal("Idle", f.Animator.CurrentState?.Name);
        AssertRotation(Geometry.Euler(0, 0, -30), f.Spine.LocalRotation);
    }

    [Fact]
    public void A_looping_clip_moves_between_its_poses_and_back()
    {
        var c = new AnimatorController();
        // The last pose is at 1 s but the clip is 2 s long, so the second half leads from 90° back
        // to the first pose: 45° at 1.5 s and 0° at 2 s.
        var clip = new AnimationClip("cheer") { Length = 2f }
            .Add(0f, new Pose().SetEuler("ArmL", 0, 0, 0))
            .Add(1f, new Pose().SetEuler("ArmL", 0, 0, 90));
        c.AddState("Cheer", "Win", 0, clip);
        var f = new Fixture(c);
        // Without a blend the arm shows the clip alone, so its angle can be read as clip time.
        f.Animator.BlendTime = 0f;
        f.Scene.RunFrame(0.02f); // first frame: time 0
        AssertRotation(Quaternion.Identity, f.Arm.LocalRotation);
        f.Run(0.5f);
        // At an even pace one frame turns the arm 90 × 0.02 = 1.8°, so a tolerance of 0.5° still
        // catches a clip that is one frame off.
        AssertRotation(Geometry.Euler(0, 0, 45), f.Arm.LocalRotation, 0.5f);
        f.Run(0.5f);
        AssertRotation(Geometry.Euler(0, 0, 90), f.Arm.LocalRotation, 0.5f);
        f.Run(0.5f);
        AssertRotation(Geometry.Euler(0, 0, 45), f.Arm.LocalRotation, 0.5f); // wrapping back to the first pose
        f.Run(0.5f);
        AssertRotation(Quaternion.Identity, f.Arm.LocalRotation, 0.5f);
    }

    [Fact]
    public void Bones_are_found_by_name_anywhere_under_the_object_and_a_missing_one_is_logged()
    {
        var c = new AnimatorController();
        c.AddState("Fight", "Win", 0, new Pose().SetEuler("Head", 30, 0, 0).SetEuler("Tail", 0, 0, 0));
        var f = new Fixture(c);
        var sink = new MemoryLogSink();
        // The sink joins after the fixture has set the controller, so the missing bone must be
        // reported no earlier than the first frame for this test to see it.
        f.Scene.Log.AddSink(sink);
        f.Scene.RunFrame(0.02f);
        Assert.Same(f.Head, f.Animator.GetBone("Head"));
        Assert.Null(f.Animator.GetBone("Tail"));
        // The missing Tail must not stop the rest of the same pose from being applied.
        AssertRotation(Geometry.Euler(30, 0, 0), f.Head.LocalRotation);
        Assert.Contains(sink.Entries, e => e.Message.Contains("no bone 'Tail'"));
    }
}
