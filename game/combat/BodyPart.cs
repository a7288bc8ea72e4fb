using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>A limb that can be hit: each projectile takes this part's damage off its fighter, once.</summary>
public class BodyPart : Component, ICollisionHandler
{
    internal int _bodyPartDamageValue { get; private set; }
    public Character Character { get; private set; } = null!;

    /// <summary>Shots that struck this part and did their damage here (what the hit flash looks for).</summary>
    public int Hits { get; private set; }

    /// <summary>Wires the part to its fighter and the hit points a hit here costs; called once, while the fighter is built.</summary>
    internal void Init(Character character, int damage)
    {
        Character = character;
        _bodyPartDamageValue = damage;
    }

    public void OnCollisionBegan(Collision c)
    {
        if (!c.OtherObject.CompareTag(Constants.TAG_PROJECTILE)) return;
        Projectile p = c.OtherObject.GetComponent<Projectile>()!;
        if (p.IsDamageDone) return;
        bool wasAlive = Character.IsAlive;
        Character.CurrentHP -= _bodyPartDamageValue;
        Hits++;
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
