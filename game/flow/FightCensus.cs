using Sweepshot.Engine;

/// <summary>
/// Who a physics body belongs to in the game, for the bench's census of the world: the fight itself (the
/// player, the current enemy, live shots) or what is left of it (enemies of arenas passed, enemies still
/// waiting, weapons on the ground) and the scenery.
/// </summary>
public static class FightCensus
{
    public enum Owner { Player, CurrentEnemy, Shots, PassedArenas, WaitingEnemies, DroppedWeapons, Scenery }

    public static readonly Owner[] Owners = Enum.GetValues<Owner>();

    /// <summary>The owner of a scene object that carries a body or a static collider, as an index of <see cref="Owners"/>.</summary>
    public static int OwnerOf(SceneObject so)
    {
        for (Transform? t = so.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Projectile:
                        return (int)Owner.Shots;
                    case Weapon w when !w.IsHeld:
                        return (int)Owner.DroppedWeapons;
                    case Player:
                        return (int)Owner.Player;
                    case Enemy e:
                        return (int)EnemyOwner(e);
                }
            }
        }
        return (int)Owner.Scenery;
    }

    private static Owner EnemyOwner(Enemy e)
    {
        if (GameController.Controller?.ControllerLevel?.CurrentLevel is not { } level) return Owner.WaitingEnemies;
        int index = 0;
        while (index < level.ListArenas.Count && level.ListArenas[index].PointsEnemy.Enemy != e) index++;
        return index < level.IndexCurrentArena ? Owner.PassedArenas : index == level.IndexCurrentArena ? Owner.CurrentEnemy : Owner.WaitingEnemies;
    }
}
