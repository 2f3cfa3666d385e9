using Tolvane.Content.Game;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Tests.Hosting;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Zombies;

/// <summary>A crowded fight in the real game scene makes no garbage once the scene's pools are filled, so it never pauses for a collection.</summary>
public sealed class FightAllocationTests
{
    [Fact]
    public void A_steady_frame_of_a_fight_with_projectiles_and_spinning_items_allocates_nothing()
    {
        var scene = new MapScene().Load();
        var host = scene.Game.Host;
        FullPools.Add(zombies: 40, bosses: 4, items: 200);

        // Items land and spin and the zombies close in; then, while the fight is still growing (each
        // blood burst shows for 3 s), the frames must take everything from the pools filled at start.
        // Short windows, so a collection another test starts seldom falls in all of them.
        host.StepSeconds(2f);
        var allocated = SteadyAllocation.Measure(() => host.Step(3), out var windows);

        Assert.True(EffectPool.Current.ShownCount > 20, $"only {EffectPool.Current.ShownCount} blood bursts on show");
        Assert.True(ActorManager.Instance!.allAIs.Count >= 44);
        Assert.True(FullPools.LyingItems() >= 200);
        Assert.True(host.Runtime.GetSystem<TweenSystem>().RunningCount >= 200);
        Assert.Contains(BulletObjectPolling.Instance!.Transform.SceneObject.GetComponentsInChildren<Bullet>(includeInactive: true), b => b.SceneObject.ActiveInHierarchy);
        Assert.True(allocated == 0, $"{allocated} bytes in the least of {windows} windows of 3 frames");
    }

    [Fact]
    public void A_melee_swing_and_the_gun_coming_back_after_it_allocate_nothing()
    {
        var scene = new MapScene().Load();
        var host = scene.Game.Host;
        FullPools.Add(zombies: 4, bosses: 0, items: 0, fire: false);
        host.StepSeconds(1f);
        var axe = ActorManager.Instance!.Player!.playerAttacking!;
        var target = ActorManager.Instance.allAIs[0];
        var swings = 0;
        void Swing()
        {
            axe.Attack(target);
            host.Step();
            axe.FinishAttack();
            host.StepSeconds(PlayerAxeAttack.FinishSeconds + 0.05f);
            swings++;
        }

        Swing();
        var allocated = SteadyAllocation.Measure(Swing, out var windows);

        Assert.False(axe.isAttacking);
        Assert.True(swings > 1);
        Assert.True(allocated == 0, $"{allocated} bytes in the least of {windows} swings");
    }
}
