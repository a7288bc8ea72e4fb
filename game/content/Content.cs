using Sweepshot.Engine;
using Sweepshot.Engine.Physics;

/// <summary>Templates shared by the whole game's content.</summary>
internal static class Content
{
    public static Template<RigidBody> Projectile { get; } = WeaponBuilder.ProjectileTemplate();
}
