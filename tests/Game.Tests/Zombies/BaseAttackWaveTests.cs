/*
 * Checks the clock that sends waves of zombies against the base. Each test loads a ZombieScene for
 * a map and a zone, steps the host past or just short of a due time, and compares
 * BaseAttackAIsList, which holds the wave, with CurrentZombieList, which holds the zombies in
 * play. With no other spawns, any zombie found must come from a wave.
 */
using Tolvane.Game.Actors;
using Xunit;

namespace Tolvane.Game.Tests.Zombies;

public sealed class BaseAttackWaveTests
{
    // Enemy rows of 0 keep the start's own spawns out of the count.
    private static ZombieScene Scene(int map, int zone) =>
        new ZombieScene { MapLevel = map, ZoneLevel = zone, Rows = [new EnemySpawnInfo { Count = 0 }] }.Load();

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(2, 3, true)]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, false)]
    public void The_first_wave_comes_fifty_seconds_after_the_start_except_on_the_first_map_without_a_locked_wall(int map, int zone, bool expectWave)
    {
        var scene = Scene(map, zone);
        // Stops at 49.5 s to show that nothing comes early; the next 0.8 s carries the clock to
        // 50.3 s, just past the due time.
        scene.Game.Host.StepSeconds(ActorManager.FirstWaveSeconds - 0.5f);
        Assert.Empty(scene.Manager.CurrentZombieList);
        scene.Game.Host.StepSeconds(0.8f);

        if (!expectWave)
        {
            Assert.Empty(scene.Manager.CurrentZombieList);
            return;
        }

        var wave = scene.Manager.BaseAttackAIsList;
        Assert.InRange(wave.Count, 5, 9);
        Assert.Equal(wave.Count, scene.Manager.CurrentZombieList.Count);
        Assert.All(wave, m => Assert.True(m.isAttackingToBase));
        Assert.InRange(scene.Manager.timer, 50f, 100f);
    }

    [Fact]
    public void A_living_wave_holds_back_the_next_and_a_wiped_out_wave_waits_a_full_timer()
    {
        var scene = Scene(1, 0);

        // Minutes of play: coarser frames keep the run short; the clock counts frame time either way.
        scene.Game.Host.FrameSeconds = 0.05f;
        scene.Game.Host.StepSeconds(ActorManager.FirstWaveSeconds + 0.3f);
        var first = scene.Manager.CurrentZombieList.Count;
        Assert.InRange(first, 5, 9);

        // A whole timer passes while the first wave lives, and the count must not change.
        scene.Game.Host.StepSeconds(scene.Manager.timer + 0.5f);
        Assert.Equal(first, scene.Manager.CurrentZombieList.Count);

        // Iterates over a copy, since deaths can take zombies out of the live list.
        foreach (var zombie in scene.Manager.CurrentZombieList.ToList())
        {
            zombie.TakeDamage(10_000, zombie.Transform.Position);
        }

        scene.Game.Host.StepSeconds(ActorManager.ReturnToPoolSeconds + 0.5f);
        Assert.Empty(scene.Manager.BaseAttackAIsList);
        // The clock must be near zero here, so the time spent while the wave lived does not count
        // towards the next one.
        Assert.True(scene.Manager.elapsedTime < 1f);

        var timer = scene.Manager.timer;
        // With under 1 s elapsed, this stops at least 0.5 s short of the timer, and the 2 s after
        // it end at least 0.5 s beyond.
        scene.Game.Host.StepSeconds(timer - 1.5f);
        Assert.Empty(scene.Manager.CurrentZombieList);
        scene.Game.Host.StepSeconds(2f);
        Assert.InRange(scene.Manager.CurrentZombieList.Count, 5, 9);
    }

    [Fact]
    public void A_paused_clock_brings_no_wave()
    {
        var scene = Scene(1, 0);
        scene.Manager.ActivateBaseAttackTimer(false);
        // Runs to 55 s, when a running clock would already have sent a wave on this map.
        scene.Game.Host.StepSeconds(ActorManager.FirstWaveSeconds + 5f);
        Assert.Empty(scene.Manager.CurrentZombieList);
        Assert.Equal(0f, scene.Manager.elapsedTime);
    }
}
