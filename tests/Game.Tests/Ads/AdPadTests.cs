/*
 * Plays the two kinds of rewarded-ad pad from the player's approach to the reward, and checks the
 * states in which a pad must stay shut or hidden. The cache tests start the full game scene
 * through AdPlay.Start, which returns once the ads are loaded; the wall tests build a small
 * ZoneScene, set its levels and only then load it. Game objects are reached through static
 * instances, so a scene has to be up before they are read. Time then advances by stepping the
 * host, and the checks around a delay sit just before and just after its end.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Timing;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Playthrough;
using Tolvane.Game.Tests.Zones;
using Tolvane.Platform.Desktop;

namespace Tolvane.Game.Tests.Ads;

/// <summary>The rewarded-ad pads: map 0's locked resource cache in the game scene, and the wall-upgrade pad on a zone scene of map index 1.</summary>
[Collection(AdsCollection.Name)]
public sealed class AdPadTests
{
    [Fact]
    public void Standing_on_the_cache_pad_opens_it_for_a_video_its_12_items_are_picked_up_and_it_refills_later()
    {
        var play = AdPlay.Start();
        var cache = AdManager.Instance!.LockedArea!;
        Assert.Same(LevelManager.Instance!.CurrentLevel!.LockAdAreaControl, cache);
        play.Game.Host.Step(2);
        Assert.True(cache.SceneObject.ActiveInHierarchy, "the cache is out once zone 1 is open");
        Assert.Equal(12, cache.LockedObjectList.Count);
        Assert.All(cache.LockedObjectList, i => Assert.Equal(CollectableObjectType.Timber, i.CollectableObjectType));
        // While the cache is locked its items' colliders are off and the obstacle is on; the
        // skipped-video test checks that this same state survives.
        Assert.All(cache.LockedObjectList, i => Assert.False(i.coll!.Enabled));
        Assert.True(cache.nmObstacle!.Enabled);
        Assert.Equal("12", cache.GetComponentInChildren<LockedBubbleText>()!.bubbleText!.Content);
        var counts = new List<int>();
        var emptiedAt = float.NaN;
        // Subscribed after the first fill, so the list starts with the first pick-up: 11, not 12.
        cache.OnUpdateBubbleText += counts.Add;
        // Keeps the game time at which the count hit 0 and ignores other counts, so the refill's
        // own 1 to 12 cannot overwrite it.
        cache.OnUpdateBubbleText += n => emptiedAt = n == 0 ? Time.GameTime : emptiedAt;
        var timber = PlayDriver.Count(CollectableObjectType.Timber);

        play.Driver.WalkTo(cache.Transform.Position, 0.4f, 40f, what: "the cache's pad");
        Assert.True(play.WaitForAd(DesktopAdKind.Rewarded, seconds: 2f), "standing on the pad asked for no video");
        Assert.Contains(play.Game.Log, e => e.Message == "Show: " + LockAdAreaControl.LockedPlacement);
        // Answer also steps 0.6 s past the close, enough for the reward, which is decided at 0.5
        // s, to have arrived before the next check.
        play.Answer("watch");
        AdPlay.AssertRunning();
        play.Game.Host.StepSeconds(0.6f);
        Assert.Equal(LockAdAreaControl.WallDownY, cache.WallTransform!.LocalPosition.Y, 0.01f);
        Assert.False(cache.nmObstacle.Enabled);
        Assert.False(cache.CanvasObj!.ActiveSelf);
        Assert.All(cache.SceneObject.GetComponents<Collider>(), c => Assert.False(c.Enabled));

        // Loops over a copy, because each pick-up removes its item from LockedObjectList during
        // the loop.
        foreach (var item in cache.LockedObjectList.ToList())
        {
            // An item may already have been taken on the way to another, so the walk ends once it
            // has left the list. The result is ignored; the empty list below is the real check.
            play.Driver.TryWalkTo(item.Transform.Position, 0.3f, 8f, stopWhen: () => !cache.LockedObjectList.Contains(item));
        }

        play.Driver.Stand(1f);
        Assert.Empty(cache.LockedObjectList);
        Assert.Equal([11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0], counts);
        Assert.Equal(timber + 12, PlayDriver.Count(CollectableObjectType.Timber));

        // Out of the cache, then the refill comes 45 s after the last item was taken.
        counts.Clear();
        play.Driver.WalkTo(cache.Transform.Position + new Vector3(-6f, 0f, -4f), 0.5f, 20f, what: "a spot beside the cache");
        // Counts from the moment of emptying, since the walk has used up part of the delay. With
        // the last item taken at 100 s and the clock now at 104 s, this idles 40.5 s to 144.5 s;
        // the 1 s step below then crosses 145 s.
        play.Idle(emptiedAt + AdPrefabs.CacheRefillSeconds - 0.5f - Time.GameTime);
        Assert.Empty(cache.LockedObjectList);
        play.Game.Host.StepSeconds(1f);
        Assert.Equal(12, cache.LockedObjectList.Count);
        Assert.Equal(Enumerable.Range(1, 12), counts);
        Assert.True(cache.nmObstacle.Enabled);
        Assert.True(cache.CanvasObj.ActiveSelf);
        Assert.Equal(LockAdAreaControl.WallUpY, cache.WallTransform.LocalPosition.Y, 0.01f);
        Assert.Empty(play.Game.Errors);
    }

    [Fact]
    public void Walking_during_the_fill_empties_the_bar_and_asks_for_nothing_until_the_player_steps_off_and_on_again()
    {
        // Has to run before Start opens the directory, or progress saved by an earlier run would
        // be loaded into this one.
        if (Directory.Exists(AdPlay.SaveDirectory))
        {
            Directory.Delete(AdPlay.SaveDirectory, recursive: true);
        }

        var play = AdPlay.Start(dataDirectory: AdPlay.SaveDirectory, savesToDisk: true);
        var cache = AdManager.Instance!.LockedArea!;
        var pad = cache.Transform.Position;
        play.Driver.WalkTo(pad + new Vector3(-4f, 0f, 0f), 0.3f, 40f, what: "a spot west of the pad");

        // Onto the pad, a short stand (less than the fill), then a step still on it, then stand.
        play.Driver.WalkTo(pad + new Vector3(-0.6f, 0f, 0f), 0.3f, 5f);
        // Stops in mid-fill: an empty bar would leave the next step nothing to reset, and a full
        // one would already have asked for the video.
        play.Game.Host.StepSeconds(0.4f);
        Assert.InRange(cache.FillImage!.FillAmount, 0.2f, 0.8f);
        // The two targets lie 0.8 apart in x and 0.6 in z, a move of about 1 unit that stays on
        // the pad, so the bar is emptied by the walking and not by leaving.
        play.Driver.WalkTo(pad + new Vector3(0.2f, 0f, 0.6f), 0.3f, 5f);
        Assert.Equal(0f, cache.FillImage.FillAmount);
        // Two seconds is the limit within which a proper stand brings the video elsewhere in these
        // tests, so a fill that wrongly restarted would show up here.
        play.Driver.Stand(2f);
        Assert.False(play.Overlay?.IsShowingFullscreen ?? false);
        Assert.Equal(0f, cache.FillImage.FillAmount);
        // The log would also reveal a request that put nothing on screen.
        Assert.DoesNotContain(play.Game.Log, e => e.Message == "Show: " + LockAdAreaControl.LockedPlacement);

        // A skipped video leaves it locked; stepping off and on again asks once more.
        play.Driver.WalkTo(pad + new Vector3(-4f, 0f, 0f), 0.3f, 5f);
        play.Driver.WalkTo(pad, 0.3f, 5f);
        Assert.True(play.WaitForAd(DesktopAdKind.Rewarded, seconds: 2f));
        play.Answer("skip");
        Assert.True(cache.nmObstacle!.Enabled);
        Assert.All(cache.LockedObjectList, i => Assert.False(i.coll!.Enabled));
        AdPlay.AssertRunning();
    }

    [Fact]
    public void On_the_first_map_with_a_built_iron_factory_the_fills_go_iron_timber_iron()
    {
        // The callback runs after the zone 1 save is written and before the scene loads, so the
        // factory's level is in place when the first fill is chosen. Level 0 already counts as
        // built.
        var play = AdPlay.Start(beforeLoad: () => Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + "IronFactory", 0));
        var cache = AdManager.Instance!.LockedArea!;
        play.Game.Host.Step(2);
        var kinds = new List<CollectableObjectType> { cache.LockedObjectList[0].CollectableObjectType };
        for (var fill = 0; fill < 2; fill++)
        {
            // As the player's pick-ups report them.
            foreach (var item in cache.LockedObjectList.ToList())
            {
                // Emptying the list this way starts the refill delay without a video or any
                // walking, which is why the cache can stay locked throughout.
                cache.RemoveCollectable(item);
                ResourcesObjectPooling.Instance!.AddObjectToPool(item.SceneObject);
            }

            play.Idle(AdPrefabs.CacheRefillSeconds + 0.5f);
            kinds.Add(cache.LockedObjectList[0].CollectableObjectType);
        }

        Assert.Equal([CollectableObjectType.Iron, CollectableObjectType.Timber, CollectableObjectType.Iron], kinds);
    }

    [Fact]
    public void The_wall_upgrade_pad_raises_the_one_wall_that_can_rise_hides_and_comes_back_60_s_later()
    {
        // Map 0 has no wall-upgrade pad: the rules offer it on map index 1, shown here on a zone scene.
        UpgradeWallControl? pad = null;
        SceneObject? player = null;
        var scene = new ZoneScene(mapLevel: 1)
        {
            Extra = s =>
            {
                AdPrefabs.AddManagers();
                pad = AdPrefabs.UpgradeWallPad(new SceneObject("Pads"), new Vector3(0f, 0f, -20f));
                player = new SceneObject("Player");
                // Starts 10 units from the pad, so nothing is asked for until the test moves the
                // player onto it.
                player.Transform.Position = new Vector3(10f, 0f, -20f);
                BarePlayer.AddParts(player);
                ZombiePrefabs.AddPlayerBody(player);
            },
        };
        // Levels are set before Load so that the scene comes up with them. The left wall is the
        // one expected to rise; the gate is also at 0 but must stay there.
        scene.Data("WallLeft").Level = 0;
        scene.Data("WallRight").Level = 2;
        scene.Data("Gate").Level = 0;
        scene.Load();
        var play = AdPlay.On(scene.Game);
        // AdPlay.On only wraps the loaded scene and, unlike Start, does not wait for the ads.
        play.WaitForAds();
        Assert.Contains(pad!, scene.Zones.UpgradeWallRwList);
        Assert.True(pad!.SceneObject.ActiveSelf, "a wall can still rise, so the pad is out");

        player!.Transform.Position = pad.Transform.Position;
        Assert.True(play.WaitForAd(), "standing on the pad asked for no video");
        Assert.Contains(scene.Game.Log, e => e.Message == "Show: " + UpgradeWallControl.UpgradeWallPlacement);
        play.Answer("watch");

        // One video raises one wall by one level: left goes from 0 to 1, while right and gate keep
        // theirs.
        Assert.Equal(1, scene.Left.ObjectData!.Level);
        Assert.True(scene.Left.Levels[1].ActiveSelf);
        Assert.Equal(2, scene.Right.ObjectData!.Level);
        Assert.Equal(0, scene.Gate.ObjectData!.Level);
        Assert.False(pad.SceneObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        // About 0.1 s of the pause has passed by the time Answer returns. With a 60 s pause this
        // checks at roughly 59.1 s, still hidden, and then at 60.6 s, shown again.
        scene.Game.Host.StepSeconds(UnlockableObjectManager.WallOfferPauseSeconds - 1f);
        Assert.False(pad.SceneObject.ActiveSelf);
        scene.Game.Host.StepSeconds(1.5f);
        Assert.True(pad.SceneObject.ActiveSelf, "the left wall can still rise to level 2");
    }

    [Fact]
    public void With_every_wall_at_its_top_the_wall_upgrade_pad_stays_hidden()
    {
        UpgradeWallControl? pad = null;
        var scene = new ZoneScene(mapLevel: 1)
        {
            Extra = _ =>
            {
                AdPrefabs.AddManagers();
                pad = AdPrefabs.UpgradeWallPad(new SceneObject("Pads"), new Vector3(0f, 0f, -20f));
            },
        };
        scene.Data("WallLeft").Level = 2;
        scene.Data("WallRight").Level = 2;
        scene.Data("Gate").Level = 2;
        scene.Load();
        scene.Game.Host.Step(2);
        Assert.False(pad!.SceneObject.ActiveSelf);

        // A rewarded upgrade with nothing left to raise only hides the pads.
        scene.Zones.ActivateWallRw(true);
        pad.SuccessRewarded();
        scene.Game.Host.Step();
        Assert.False(pad.SceneObject.ActiveSelf);
    }
}
