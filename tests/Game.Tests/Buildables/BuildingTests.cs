/*
 * Runs map 0's special buildings in the loaded game scene: the turret tower, the bed, the two
 * stores and the pad to the next map. A test describes the saved state through MapScene's
 * ZoneLevel, Levels and BeforeLoad, calls Load, and then fetches buildings by name with Object.
 * Payments are made by calling PaymentCompleted on a pay spot, and the host is stepped where an
 * effect takes time. A stored level of 0 means built, so a building can be tested both when it is
 * paid for and when a saved game starts with it.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using static Tolvane.Game.Tests.MapScene;

namespace Tolvane.Game.Tests.Buildables;

/// <summary>Map 0's buildings with a behaviour of their own, in the real game scene.</summary>
public sealed class BuildingTests
{
    private static readonly Dictionary<string, int> s_zone1Open = new() { ["Zone1Opener"] = 0, ["LumberjackHome"] = 0, ["TimberFactory"] = 0 };

    /// <summary>
    /// Copies the shared dictionary before adding to it, so one test's buildings do not leak into
    /// the next. A name that is already there gets the new level.
    /// </summary>
    private static Dictionary<string, int> Zone1With(params (string Name, int Level)[] more)
    {
        var levels = new Dictionary<string, int>(s_zone1Open);
        foreach (var (name, level) in more)
        {
            levels[name] = level;
        }

        return levels;
    }

    [Fact]
    public void A_restart_puts_the_soldiers_recruited_earlier_on_their_posts_at_once()
    {
        var scene = new MapScene
        {
            ZoneLevel = 1,
            Levels = Zone1With(("TurretTower", 0)),
            BeforeLoad = () => Preferences.SetInt(TurretTower.soldierAmountKey, 2),
        }.Load();
        var tower = (TurretTower)Object("TurretTower");

        // Restored soldiers skip the arrival: they stand on their turret points as children of the
        // tower, with their canvas off and the camera still on the player.
        Assert.Equal(2, tower.SoldierList.Count);
        for (var i = 0; i < 2; i++)
        {
            var soldier = tower.SoldierList[i];
            Assert.Equal(i, soldier.Index);
            Assert.True(soldier.isOnTurret);
            Assert.Equal(tower.SoldierTurretPoint![i].Position, soldier.Transform.Position);
            Assert.Same(tower.Transform, soldier.Transform.Parent);
            Assert.False(soldier.CanvasObj!.ActiveSelf);
        }

        Assert.True(CameraController.Instance!.isCameraOnPlayer);
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void Paying_the_tower_recruits_a_soldier_a_second_later_by_the_first_spawn_area_shown_for_two_seconds()
    {
        var scene = new MapScene { ZoneLevel = 1, Levels = Zone1With() }.Load();
        var tower = (TurretTower)Object("TurretTower");
        tower.UnlockableControlBase!.PaymentCompleted();

        // The count rises with the payment, but the soldier appears a second later. Code that runs
        // in between must not expect the list to be as long as the count.
        Assert.Equal(1, tower.SoldierAmount);
        Assert.Empty(tower.SoldierList);
        scene.Game.Host.StepSeconds(1.05f);
        var soldier = Assert.Single(tower.SoldierList);
        var area = ActorManager.Instance!.SpawnAreaList[0].Transform.Position;
        // The soldier stands 5 units back from the area's position on both X and Z.
        Assert.Equal(area - new Vector3(5f, 0f, 5f), soldier.Transform.Position);
        Assert.True(soldier.CanvasObj!.ActiveSelf);
        Assert.False(CameraController.Instance!.isCameraOnPlayer);
        // The camera stays away for two seconds; the extra 0.3 s gives it time to be back on the
        // player.
        scene.Game.Host.StepSeconds(2f + 0.3f);
        Assert.True(CameraController.Instance.isCameraOnPlayer);
        Assert.Same(soldier, UnlockableObjectManager.Instance!.CurrentSoldier);
    }

    [Fact]
    public void The_bed_is_built_from_the_start_and_each_paid_level_makes_the_stack_bigger_until_its_last()
    {
        var scene = new MapScene { Levels = new() { ["LumberjackHome"] = 0, ["TimberFactory"] = 0 } }.Load();
        var bed = (Bed)Object("Bed");
        var holder = ActorManager.Instance!.Player!.GetComponentInChildren<PlayerResourceHolder>()!;
        // The bed has no entry in Levels and is still at level 0, and it is not listed among the
        // active unlockables.
        Assert.Equal(0, bed.ObjectData!.Level);
        Assert.True(bed.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(bed, UnlockableObjectManager.Instance!.AllActiveUnlockableBaseList);

        // Single also checks that exactly one spot is on offer. The same spot then takes both
        // payments, since it stays active after the first.
        var spot = bed.UnlockControlBaseList.Single(s => s.SceneObject.ActiveSelf);
        spot.PaymentCompleted();
        Assert.Equal(1, bed.ObjectData.Level);
        Assert.Equal(PlayerResourceHolder.DefaultCollectCapacity + UpgradePrefabs.BedCapacityStep, holder.CollectionCapacity);
        Assert.True(spot.SceneObject.ActiveSelf);

        spot.PaymentCompleted();
        Assert.Equal(2, bed.ObjectData.Level);
        // Capacity is the default plus one step per level, so level 2 gives two steps. No spot
        // remains, as this is the last level.
        Assert.Equal(PlayerResourceHolder.DefaultCollectCapacity + (2 * UpgradePrefabs.BedCapacityStep), holder.CollectionCapacity);
        Assert.All(bed.UnlockControlBaseList, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.Empty(scene.Game.Errors);
    }

    [Theory]
    [InlineData("GunStore", typeof(GunStoreInteraction))]
    [InlineData("Infirmary", typeof(MedicStoreInteraction))]
    public void A_store_shows_its_pad_once_built_at_its_first_payment_or_at_a_start(string name, Type pad)
    {
        var scene = new MapScene { ZoneLevel = 1, Levels = Zone1With() }.Load();
        var store = Object(name);
        // The pad is hidden until the store is built, so the search has to include inactive
        // objects. The exact type comparison makes sure that the store carries its own kind of
        // pad.
        var interaction = (StorePad)store.GetComponentsInChildren<StorePad>(includeInactive: true).Single(p => p.GetType() == pad);
        Assert.False(interaction.SceneObject.ActiveInHierarchy);
        store.UnlockableControlBase!.PaymentCompleted();
        Assert.True(interaction.SceneObject.ActiveInHierarchy);

        var again = new MapScene { ZoneLevel = 1, Levels = Zone1With((name, 0)) }.Load();
        // Here the store was already built in the saved levels and nobody pays. The search leaves
        // out inactive objects, so Single fails if the pad is still hidden.
        Assert.True(Object(name).GetComponentsInChildren<StorePad>().Single().SceneObject.ActiveInHierarchy);
        Assert.Empty(scene.Game.Errors);
        Assert.Empty(again.Game.Errors);
    }

    [Fact]
    public void The_next_map_pad_reads_its_text_and_is_offered_only_once_the_map_is_finished()
    {
        new MapScene { ZoneLevel = 1, Levels = Zone1With() }.Load();
        var pad = (MapTransitionArea)Object("NextMapPad");
        // The trailing space is part of the text and is compared too.
        Assert.Equal("下一关 ", pad.UnlockControlBaseList[0].GroundText!.Content);
        Assert.All(pad.UnlockControlBaseList, s => Assert.False(s.SceneObject.ActiveSelf));

        // Showing every pay spot again (a worker's or a soldier's talk ends) leaves the pad alone.
        UnlockableObjectManager.Instance!.DeactiveAllUnlockLabels(false);
        Assert.All(pad.UnlockControlBaseList, s => Assert.False(s.SceneObject.ActiveSelf));

        // Reaches the pad through the current level, and only this call brings up its pay spot.
        LevelManager.Instance!.CurrentLevel!.MapTransition!.ActivateArea();
        Assert.True(pad.UnlockControlBaseList[0].SceneObject.ActiveSelf);
    }
}
