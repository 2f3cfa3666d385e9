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

    /// <summary>
    /// A zone's area (tagged "Zone"): only the player's interaction trigger and the zombies'
    /// detection spheres read it. Zone 1's covers most of the map; paired with every tree, bush and
    /// pay spot under it, it would cost as much as the rest of the physics.
    /// </summary>
    public const int ZoneArea = 24;

    /// <summary>The player's interaction trigger: it reads zones, items, pay spots, cuttables, pads and talks.</summary>
    public const int PlayerSense = 25;

    /// <summary>The tower gun's sight volume: it looks only for zombie bodies.</summary>
    public const int TowerSense = 26;

    /// <summary>Drops the pairs no behaviour of the game reacts to.</summary>
    public static void Apply(PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A zombie's body hears nothing itself: zombies and lying items never react to one another.
        world.IgnoreLayerCollision(Zombie, Zombie);
        world.IgnoreLayerCollision(Zombie, Item);
        world.IgnoreLayerCollision(ZombieSense, ZombieSense);
        world.IgnoreLayerCollision(ZombieSense, Zombie);
        world.IgnoreLayerCollision(ZombieSense, Projectile);
        world.IgnoreLayerCollision(ZombieSense, Item);
        world.IgnoreLayerCollision(Projectile, Projectile);
        world.IgnoreLayerCollision(Projectile, Item);
        world.IgnoreLayerCollision(Item, Item);
        for (var layer = 0; layer < 32; layer++)
        {
            world.IgnoreLayerCollision(ZoneArea, layer, layer is not (PlayerSense or ZombieSense));
            world.IgnoreLayerCollision(TowerSense, layer, layer != Zombie);
        }
    }
}
