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

    // Once the fall is over (game seconds after it began), the limp body loses its motion faster, as on a rough
    // roof: without it one limb can roll on for about eight seconds, and the physics keeps the whole ragdoll
    // awake all that time. Per physics step, of the linear and the angular velocity.
    private const float SettleAfter = 1.2f;
    private static readonly (float Linear, float Angular) SettleDamping = (0.02f, 0.04f);
    private float _settleLeft = -1f;

    protected override void OnFrame()
    {
        if (_slowLeft > 0f)
        {
            _slowLeft -= Time.UnscaledDeltaTime;
            if (_slowLeft <= 0f) Time.EffectScale = 1f;
        }
        if (_settleLeft > 0f)
        {
            _settleLeft -= Time.DeltaTime;
            if (_settleLeft <= 0f) Settle();
        }
        if (_slumped || Fighter.IsAlive || Fighter.CurrentHP > 0) return;
        _slumped = true;
        _settleLeft = SettleAfter;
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

    private void Settle()
    {
        foreach (RigidBody part in Fighter.Pelvis.SceneObject.GetComponentsInChildren<RigidBody>(includeInactive: true))
            if (part.IsLive && !part.IsKinematic) part.Damping = SettleDamping;
    }

    // A level load in the middle of the slow fall must not leave the next level slow.
    protected override void OnDestroyed()
    {
        if (_slowLeft > 0f) Time.EffectScale = 1f;
        _slowLeft = 0f;
    }
}
