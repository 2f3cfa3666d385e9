using System.Numerics;
using DwelmTools;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Game;

/// <summary>
/// A stress load for the game scene, used by the benchmarks and the window's <c>--full-pools</c>:
/// once the survivor has landed it takes zombies out of their pools into a ring round the
/// survivor, drops items on the ground through the cuttables' own drop, and every frame fires
/// pooled projectiles at the zombies while the pool has any. Zombies and the survivor are kept at
/// full health so the counts hold. Everything goes through the game's own spawn and fire calls.
/// </summary>
public sealed class FullPools : Behaviour
{
    /// <summary>Health given to everyone so no hit kills.</summary>
    private const int Undying = 1_000_000_000;

    private readonly List<AIActor> _zombies = [];
    private int _next;

    /// <summary>Normal zombies taken out (the pool makes more past its first batch).</summary>
    public int Zombies { get; set; } = 120;

    /// <summary>Bosses taken out.</summary>
    public int Bosses { get; set; } = 13;

    /// <summary>Items dropped on the ground.</summary>
    public int Items { get; set; } = 700;

    /// <summary>Whether projectiles are fired at the zombies every frame.</summary>
    public bool Fire { get; set; } = true;

    /// <summary>
    /// Keeps every zombie on screen (the window's demonstration): zombies stand at walkable spots
    /// the main camera sees, and one that walks out of the view is put back at such a spot.
    /// </summary>
    public bool InView { get; set; }

    /// <summary>Projectiles fired at most per frame.</summary>
    public int FiredPerFrame { get; set; } = 8;

    /// <summary>True once the load is in place.</summary>
    public bool Filled { get; private set; }

    /// <summary>Items lying on the ground (out of the pool, under the garbage holder).</summary>
    public static int LyingItems()
    {
        var garbage = ResourcesObjectPooling.Instance?.GarbageParent;
        var count = 0;
        for (var i = 0; garbage != null && i < garbage.ChildCount; i++)
        {
            count += garbage.GetChild(i).SceneObject.ActiveSelf ? 1 : 0;
        }

        return count;
    }

    /// <summary>Adds the load to the running game scene.</summary>
    public static FullPools Add(int zombies = 120, int bosses = 13, int items = 700, bool fire = true, bool inView = false)
    {
        var load = new SceneObject("FullPools").AddComponent<FullPools>();
        load.Zombies = zombies;
        load.Bosses = bosses;
        load.Items = items;
        load.Fire = fire;
        load.InView = inView;
        return load;
    }

    protected override void Update()
    {
        var player = ActorManager.Instance?.Player;
        if (player == null)
        {
            return;
        }

        if (!Filled)
        {
            // The intro carries the survivor in the car; the load waits for the landing.
            if (player.Transform.Parent is not null)
            {
                return;
            }

            Fill(player);
            Filled = true;
        }

        KeepAlive(player);
        if (InView)
        {
            KeepInView();
        }

        if (Fire)
        {
            FireAtZombies(player);
        }
    }

    private void Fill(PlayerActor player)
    {
        var manager = ActorManager.Instance!;
        var centre = player.Transform.Position;
        var total = Zombies + Bosses;
        for (var i = 0; i < total; i++)
        {
            var zombie = i < Zombies ? manager.GetAIFromPool() : manager.GetBossAIFromPool();
            zombie.Initialize();
            zombie.maxHealth = Undying;
            zombie.health = Undying;

            // Rings 6 to 14 units out, all within the camera's view of the survivor.
            var ring = 6f + (i % 5 * 2f);
            var angle = i * 2.399963f;
            var spot = centre + new Vector3(ring * MathF.Cos(angle), 0f, ring * MathF.Sin(angle));
            zombie.Transform.Position = InView && SpotInView(i) is { } seen ? seen : ZezevaUtility.GetClosestNavmeshPos(spot, 3f, 3f);
            zombie.Transform.Rotation = Rotation.Euler(0f, angle * (180f / MathF.PI), 0f);
            _zombies.Add(zombie);
        }

        var cuttables = EnvironmentManager.Instance?.CuttableList;
        var dropped = 0;
        for (var round = 0; cuttables is { Count: > 0 } && dropped < Items && round < 10_000; round++)
        {
            var cuttable = cuttables[round % cuttables.Count];
            if (cuttable == null || cuttable.amount == 0)
            {
                continue;
            }

            var amount = Math.Min(cuttable.amount, Items - dropped);
            var kept = cuttable.amount;
            cuttable.amount = amount;
            cuttable.SpawnCollectable(false);
            cuttable.amount = kept;
            dropped += amount;
        }

        player.maxHealth = Undying;
    }

    /// <summary>A walkable spot the main camera sees, for the <paramref name="n"/>th try; null when none is found.</summary>
    private static Vector3? SpotInView(int n)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return null;
        }

        for (var attempt = 0; attempt < 20; attempt++)
        {
            // A spread of screen points (a golden-ratio walk) cast onto the ground.
            var k = (n * 20) + attempt;
            var screen = new Vector2(Screen.Width * (0.1f + (0.8f * ((k * 0.618034f) % 1f))), Screen.Height * (0.1f + (0.8f * ((k * 0.381966f) % 1f))));
            var ray = camera.ScreenPointToRay(screen);
            if (ray.Direction.Y >= -1e-3f)
            {
                continue;
            }

            var ground = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
            var spot = ZezevaUtility.GetClosestNavmeshPos(ground, 1f, 2f);
            if (Visible(camera, spot))
            {
                return spot;
            }
        }

        return null;
    }

    private static bool Visible(Camera camera, Vector3 point)
    {
        var p = camera.WorldToScreenPoint(point);
        return p.Z > 0f && p.X >= 0f && p.X <= Screen.Width && p.Y >= 0f && p.Y <= Screen.Height;
    }

    private void KeepInView()
    {
        var camera = Camera.Main;
        for (var i = 0; camera is not null && i < _zombies.Count; i++)
        {
            var zombie = _zombies[i];
            if (!Visible(camera, zombie.Transform.Position) && SpotInView(i + _next) is { } spot)
            {
                zombie.Transform.Position = spot;
            }
        }
    }

    private void KeepAlive(PlayerActor player)
    {
        player.health = Undying;
        foreach (var zombie in _zombies)
        {
            zombie.health = Undying;
        }
    }

    private void FireAtZombies(PlayerActor player)
    {
        var pool = BulletObjectPolling.Instance;
        if (pool == null || _zombies.Count == 0)
        {
            return;
        }

        var muzzle = player.Transform.Position + Vector3.UnitY;
        for (var i = 0; i < FiredPerFrame && pool.bulletsInPool.Count > 0; i++)
        {
            var kind = pool.bulletsInPool[0].BulletType;
            var target = _zombies[_next++ % _zombies.Count];
            var bullet = pool.GetBulletFromPool(kind);
            bullet.Transform.Position = muzzle;
            bullet.Fire(target.Transform.Position + Vector3.UnitY - muzzle, 1, 0.5f, true);
        }
    }
}
