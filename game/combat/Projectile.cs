using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>A shot: lives 5 seconds and deals damage at most once; touching the ground disarms it.</summary>
public class Projectile : Component, ICollisionHandler
{
    public const float LifeSeconds = 5f;

    public bool IsDamageDone;

    protected override void OnFirstFrame() => Destroy(SceneObject, LifeSeconds);

    public void OnCollisionBegan(Collision c)
    {
        if (c.OtherObject.CompareTag(Constants.TAG_GROUND)) IsDamageDone = true;
    }
}
