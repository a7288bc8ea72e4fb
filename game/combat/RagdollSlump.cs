using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>
/// A fallen fighter slumps: once it has lost its last hit point and is no longer alive, every drive of its
/// ragdoll lets go, so the body folds onto the roof instead of standing on its stiff legs.
/// </summary>
public sealed class RagdollSlump : Component
{
    internal Character Fighter = null!;
    private bool _slumped;
    private float _slowLeft;

    // The level's last enemy falls in slow motion for a moment (real seconds), through the game's own
    // effect scale; the developer's time scale is not touched.
    private const float SlowScale = 0.3f;
    private const float SlowSeconds = 0.8f;

    protected override void OnFrame()
    {
        if (_slowLeft > 0f)
        {
            _slowLeft -= Time.UnscaledDeltaTime;
            if (_slowLeft <= 0f) Time.EffectScale = 1f;
        }
        if (_slumped || Fighter.IsAlive || Fighter.CurrentHP > 0) return;
        _slumped = true;
        if (Fighter is Enemy && GameController.Controller?.ControllerLevel?.CurrentLevel is { } level && level.IndexCurrentArena >= level.ListArenas.Count)
        {
            Time.EffectScale = SlowScale;
            _slowLeft = SlowSeconds;
        }
        foreach (ConfigurableJoint joint in Fighter.Pelvis.SceneObject.GetComponentsInChildren<ConfigurableJoint>(includeInactive: true))
        {
            joint.AngularXDrive = JointDrive.Zero;
            joint.AngularYZDrive = JointDrive.Zero;
        }
        foreach (AnimatedTransfomController follower in Fighter.Pelvis.SceneObject.GetComponentsInChildren<AnimatedTransfomController>(includeInactive: true))
            follower.Enabled = false;
        // A little push backward, away from the shooter, so the fall reads.
        Fighter.Pelvis.AddForce(Fighter.Transform.TransformDirection(new Vector3(-1.2f, 0.6f, 0f)), ForceMode.VelocityChange);
    }

    // A level load in the middle of the slow fall must not leave the next level slow.
    protected override void OnDestroyed()
    {
        if (_slowLeft > 0f) Time.EffectScale = 1f;
        _slowLeft = 0f;
    }
}
