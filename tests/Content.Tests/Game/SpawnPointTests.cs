using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Game.Base;

namespace Tolvane.Content.Tests.Game;

/// <summary>Where each map's zombies come from, against the fences of the zones already won.</summary>
public sealed class SpawnPointTests
{
    /// <summary>
    /// How far (world units) a zombie lands from its spawn point at most: 3 for the spread round the
    /// point and 3 for the nearest walkable point, and one more for its body and the wall's half.
    /// </summary>
    private const float Reach = 7f;

    /// <summary>How far north of its spawn point a base-attack wave starts.</summary>
    private const float WaveStart = 10f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_spawn_and_its_wave_start_land_outside_the_fence_of_the_zones_before(int map)
    {
        var root = LaterMapsTests.Built(GameScene.LevelTemplates[map]);
        var zones = root.GetComponentInChildren<ZoneManager>(includeInactive: true)!;
        var fences = zones.ZoneList.Select(Fence).ToList();

        for (var level = 0; level < zones.SpawnPoints.Count; level++)
        {
            // Zone level 0 fights round the base; a later one in the ring it opened, round the fence before.
            var (min, max) = fences[Math.Max(level - 1, 0)];
            foreach (var point in zones.SpawnPoints[level].Points)
            {
                foreach (var start in new[] { point.Position, point.Position + new Vector3(0f, 0f, WaveStart) })
                {
                    var at = new Vector2(start.X, start.Z);
                    var off = Vector2.Distance(at, Vector2.Clamp(at, min, max));
                    Assert.True(off >= Reach, $"map {map}, zone level {level}: zombies from {at} can land inside the fence {min}..{max} ({off:0.0} units off it)");
                }
            }
        }
    }

    /// <summary>A zone's fenced ground (x, z): its area trigger.</summary>
    private static (Vector2 Min, Vector2 Max) Fence(Zone zone)
    {
        var box = zone.ZoneColliderObj!.GetComponent<BoxCollider>()!;
        var centre = zone.ZoneColliderObj.Transform.Position + box.Center;
        var half = box.Size / 2f;
        return (new Vector2(centre.X - half.X, centre.Z - half.Z), new Vector2(centre.X + half.X, centre.Z + half.Z));
    }
}
