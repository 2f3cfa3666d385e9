using Tolvane.Engine.Physics;

namespace Tolvane.Content.Game;

/// <summary>
/// Physics layers of the game scene and the pairs the scene's layer matrix drops: only pairs some
/// behaviour reacts to are kept. 11 (workers out of reach) and 15 (carried items' looks) are the
/// game's own; these come after them.
/// </summary>
public static class GameLayers
{
    /// <summary>A zombie's body, tagged "AI": walls, projectiles and the player's attack see it.</summary>
    public const int Zombie = 20;

    /// <summary>A zombie's detection sphere: it looks only for the player and zones.</summary>
    public const int ZombieSense = 21;

    /// <summary>Bullets and arrows: they look only for zombie bodies.</summary>
    public const int Projectile = 22;

    /// <summary>Items lying loose: only the player's and workers' collectors look for them.</summary>
    public const int Item = 23;

    /// <summary>Drops the pairs no behaviour of the game reacts to.</summary>
    public static void Apply(PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.IgnoreLayerCollision(ZombieSense, ZombieSense);
        world.IgnoreLayerCollision(ZombieSense, Zombie);
        world.IgnoreLayerCollision(ZombieSense, Projectile);
        world.IgnoreLayerCollision(ZombieSense, Item);
        world.IgnoreLayerCollision(Projectile, Projectile);
        world.IgnoreLayerCollision(Projectile, Item);
        world.IgnoreLayerCollision(Item, Item);
    }
}
