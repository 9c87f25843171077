using Plinkara.Engine.Physics;

namespace Plinkara.Game.Shooting;

/// <summary>
/// The collision layers the shot handling is chosen by. Scenes put their objects on these numbers;
/// a struck object on any other layer gets impact effects only.
/// </summary>
public static class GameLayers
{
    /// <summary>Ordinary objects: falling fruit, kit breakables, bombs, mines and grenades.</summary>
    public const int Default = Layers.Default;
    /// <summary>Breakable scenery.</summary>
    public const int BreakableScenery = 1;
    /// <summary>Ray casts skip it: sensing spheres and other helper volumes belong here.</summary>
    public const int IgnoreRaycast = Layers.IgnoreRaycast;
    /// <summary>Ground, walls and scenery: shots leave marks and nothing else.</summary>
    public const int Scenery = 8;
    /// <summary>Creature body colliders.</summary>
    public const int Creature = 13;
    /// <summary>Creature colliders that start the bullet-follow camera when the gun carries a bullet.</summary>
    public const int CreatureHeadShot = 22;
    /// <summary>Breakable targets and protected animals.</summary>
    public const int Target = 24;
    /// <summary>Dead creatures' bodies: they lie on the ground and touch nothing else, the player, the living and each other included.</summary>
    public const int Corpse = 17;
    /// <summary>The player's own colliders.</summary>
    public const int Player = Layers.IgnoreRaycast;

    /// <summary>The game's layer collision matrix: what may touch what.</summary>
    public static void ConfigureCollisions(PhysicsWorld physics)
    {
        physics.SetLayerCollision(Corpse, Player, false);
        physics.SetLayerCollision(Corpse, Creature, false);
        physics.SetLayerCollision(Corpse, CreatureHeadShot, false);
        // Bodies that fall on one another would be pushed apart for ever; each lies on the ground alone.
        physics.SetLayerCollision(Corpse, Corpse, false);
    }

    /// <summary>What shots and the aim check see: every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int ShotMask = PhysicsWorld.DefaultRaycastLayers;
}
