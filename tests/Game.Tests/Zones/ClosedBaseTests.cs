using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Tests.Playthrough;
using Xunit;

namespace Tolvane.Game.Tests.Zones;

/// <summary>
/// Zombies against closed walls in the real game scene of each map at each zone level: the fence
/// round the zones already won (the base on zone level 0 and 1) built, the survivor walked to its
/// inside nearest the zombies' first spawn area and standing there for two minutes while they come,
/// press, wander and attack in waves. No zombie ever stands inside that fence while it is whole: a
/// spawn's scatter or a wave's start that lands inside would put zombies in the safe ground.
/// </summary>
public sealed class ClosedBaseTests
{
    /// <summary>How far (world units) past a wall's line a zombie's middle may reach: its own body presses on the wall.</summary>
    private const float WallSlack = 0.5f;

    public static TheoryData<int, int> Cases => new() { { 0, 1 }, { 1, 0 }, { 1, 1 }, { 1, 2 }, { 2, 0 }, { 2, 1 }, { 2, 2 }, { 2, 3 } };

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_zombie_gets_inside_the_walls_of_a_closed_zone(int map, int zoneLevel)
    {
        var closed = Math.Max(zoneLevel - 1, 0);
        var scene = Closed(map, zoneLevel, closed);
        var (min, max) = Fence(map, closed);
        var game = scene.Game;
        var actors = ActorManager.Instance!;
        var spawn = Flat(ZoneManager.Instance!.SpawnPoints[zoneLevel].Points[0].Position);
        var stand = Vector2.Clamp(spawn, min + new Vector2(2f), max - new Vector2(2f));
        var input = game.Runtime.GetSystem<InputSystem>();
        var joystick = game.Runtime.GetSystem<Joystick>();
        var player = actors.Player!.SceneObject.Transform;
        var held = false;
        var seen = 0;
        for (var frame = 0; frame < 30 * 120; frame++)
        {
            var to = stand - Flat(player.Position);
            held = FirstFightReplayTests.Feed(input, joystick, to.Length() > 0.5f ? Vector2.Normalize(to) : Vector2.Zero, held);
            game.Host.Step();
            if (!Whole(closed))
            {
                continue;
            }

            seen = Math.Max(seen, actors.CurrentZombieList.Count);
            foreach (var zombie in actors.CurrentZombieList)
            {
                var at = Flat(zombie.SceneObject.Transform.Position);
                var depth = MathF.Min(MathF.Min(at.X - min.X, max.X - at.X), MathF.Min(at.Y - min.Y, max.Y - at.Y));
                Assert.True(depth < WallSlack, $"map {map}, zone {zoneLevel}, frame {frame}: {zombie.SceneObject.Name} at {at} is {depth:0.00} units inside zone {closed}'s closed fence");
            }
        }

        Assert.True(seen > 0, "no zombie came while the fence stood");
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// A return visit to <paramref name="map"/> at <paramref name="zoneLevel"/>: every opener up to
    /// it paid, every wall and gate up to zone <paramref name="closed"/> built.
    /// </summary>
    private static MapScene Closed(int map, int zoneLevel, int closed)
    {
        var prefix = map == 0 ? string.Empty : "Map" + map.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var levels = Enumerable.Range(1, zoneLevel).ToDictionary(z => $"{prefix}Zone{z}Opener", _ => 0);
        var scene = new MapScene { Map = map, ZoneLevel = zoneLevel, Levels = levels }.Load();
        foreach (var wall in UnlockableObjectManager.Instance!.WallDataList.Take(closed + 1).SelectMany(d => d.WallList))
        {
            Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + wall.ObjectData!.Name, 0);
        }

        scene.Game.Runtime.GetSystem<InputSystem>().InjectScreenSize(540, 960);
        scene.Game.Runtime.LoadSceneNow(0);
        scene.Game.Host.StepSeconds(2f);
        return scene;
    }

    /// <summary>Zone <paramref name="zone"/>'s fence on the ground (x, z), from the map's layout.</summary>
    private static (Vector2 Min, Vector2 Max) Fence(int map, int zone)
    {
        if (map == 0)
        {
            return zone == 0 ? (new(-16f, -16f), new(16f, 16f)) : (new(-42f, -32f), new(42f, 46f));
        }

        var plan = (map == 1 ? Map1Level.Plan : Map2Level.Plan).Zones[zone];
        return (Flat(plan.Min), Flat(plan.Max));
    }

    /// <summary>Every wall and the gate of zone <paramref name="zone"/> stand (a wave that tips a wall over opens the fence).</summary>
    private static bool Whole(int zone) => ActorManager.Instance!.DestroyedWallList.Count == 0
        && UnlockableObjectManager.Instance!.WallDataList[zone].WallList.All(w => w.SceneObject.ActiveInHierarchy && w.ObjectData!.Level >= 0);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
