using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>A limb that can be hit: each projectile takes this part's damage off its fighter, once.</summary>
public class BodyPart : Component, ICollisionHandler
{
    internal int _bodyPartDamageValue;
    public Character Character = null!;

    public void OnCollisionBegan(Collision c)
    {
        if (!c.OtherObject.CompareTag(Constants.TAG_PROJECTILE)) return;
        Projectile p = c.OtherObject.GetComponent<Projectile>()!;
        if (p.IsDamageDone) return;
        bool wasAlive = Character.IsAlive;
        Character.CurrentHP -= _bodyPartDamageValue;
        if (wasAlive) GameBoot.Stats.CountHit(this, killed: !Character.IsAlive);
        if (Character.CurrentHP >= 1) GameController.Controller.ControllerSound.PlayAudioHit();
        else GameController.Controller.ControllerSound.PlayAudioDeath();
        VibrationController.VibratePattern();
        Character.DisableOrientation();
        p.IsDamageDone = true;
    }

    public void ResetPosition()
    {
        Log.Info("Reset");
        GetComponent<ConfigurableJoint>()!.TargetRotation = Quaternion.Identity;
    }
}
