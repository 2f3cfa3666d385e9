using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Xunit.Abstractions;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Playthrough;

/// <summary>
/// Map 0 from a fresh save to the map change, played through the joystick and the buttons as a
/// person would (<see cref="PlayDriver"/>): the tutorial's logs, walls and zombies, the rebuild,
/// the lumberjack and his home, the sawmill and its planks, the second wave, zone 1 with its
/// outer walls, the junk man, the soldier, every factory and building, and the car to the next
/// map; then the new scene. Halfway the scene is reloaded and the game quit and started again.
/// The save is kept in <see cref="SaveDirectory"/> afterwards, so the window can be started on it
/// (<c>--data-dir</c>).
/// </summary>
[Collection(PlaythroughCollection.Name)]
public sealed class FirstMapPlaythroughTests(ITestOutputHelper output)
{
    /// <summary>
    /// Where the playthrough keeps its save; emptied when the test starts. Beside the test build, so
    /// runs from two checkouts at once never share (and clobber) one save.
    /// </summary>
    public static readonly string SaveDirectory = Path.Combine(AppContext.BaseDirectory, "tolvane-playthrough-save");

    /// <summary>Set when this process has played map 0 to the opening of map 1 (the save in <see cref="SaveDirectory"/> is that opening).</summary>
    public static bool HasFinished { get; private set; }

    private GameHost _game = null!;

    private PlayDriver _play = null!;

    private static UnlockableObjectManager Registry => UnlockableObjectManager.Instance!;

    private static UITutorial Panel => UIManager.Instance!.TutorialUI!;

    private static UnlockableObjectBase Object(string name) => Registry.AllUnlockableBaseList.Single(u => u.ObjectData!.Name == name);

    [Fact]
    public void Map_0_is_played_from_a_fresh_save_to_the_map_change_and_the_next_map_starts_with_its_economy_reset()
    {
        // The later maps' playthrough may have played it already in this run, to play on from its save.
        if (HasFinished)
        {
            return;
        }

        _game = Fresh();
        var started = DateTime.UtcNow;
        _play = new PlayDriver(_game);
        try
        {
            Tutorial();
            Sawmill();
            SecondWave();
            OpenZone1();
            ReloadAndRestart();
            OuterWalls();
            JunkMan();
            Soldier();
            Workshops();
            NextMap();
            HasFinished = true;
        }
        finally
        {
            output.WriteLine($"{(DateTime.UtcNow - started).TotalSeconds:0.0} s real, {Engine.Timing.Time.GameTime:0} s of game time");
            output.WriteLine(PlayDriver.State());
            if (!_game.Runtime.HasShutDown)
            {
                _game.Runtime.Shutdown();
            }
        }
    }

    /// <summary>Seconds of one frame: the game at 30 frames a second, as a slower phone runs it.</summary>
    public const float FrameSeconds = 1f / 30f;

    private static GameHost Stepped(GameHost game)
    {
        game.Host.FrameSeconds = FrameSeconds;
        return game;
    }

    private static GameHost Fresh()
    {
        if (Directory.Exists(SaveDirectory))
        {
            Directory.Delete(SaveDirectory, recursive: true);
        }

        return Stepped(new GameHost(SaveDirectory, savesToDisk: true));
    }

    /// <summary>The intro, the logs, the walls and the first zombies, then the rebuild.</summary>
    private void Tutorial()
    {
        _game.Runtime.AddScene(GameScene.Definition);
        _game.Runtime.LoadSceneNow(0);
        _game.Host.Step();

        _play.Begin("the intro");
        _play.WaitUntil(() => PlayDriver.Player.Transform.Parent is null && CameraController.Instance!.isCameraOnPlayer && TutorialManager.Instance!.IsInitialized, 60f, "the car to let the survivor off");
        Assert.True(Vector2.Distance(PlayDriver.Flat(Map0Level.LandingSpot), PlayDriver.Flat(PlayDriver.Player.Transform.Position)) < 2f);

        // Nothing can be paid before the first step is done: no pay spot is offered.
        Assert.DoesNotContain(Registry.AllUnlockableBaseList, u => u.UnlockControlBaseList.Exists(s => s.SceneObject.ActiveInHierarchy));

        _play.Begin("chop logs");
        _play.WaitUntil(() => Panel.SceneObject.ActiveInHierarchy, 5f, "the logs panel");
        Assert.Equal("收集原木", Panel.TutorialName!.Content);
        foreach (var tree in EnvironmentManager.Instance!.CuttableList.OfType<TreeCuttable>().Where(t => t.Index > 0).OrderBy(t => t.Index))
        {
            _play.Cut(tree);
            _play.Collect(Log);
        }

        _play.WaitUntil(() => TutorialManager.Instance!.IsCurrentTutoCompleted(TutorialType.ChopLog), 5f, "the logs step to complete");

        _play.Begin("build two walls");
        _play.WaitUntil(() => Panel.SceneObject.ActiveInHierarchy && Panel.TutorialName!.Content == "修建墙体", 10f, "the walls panel");
        var walls = Registry.WallDataList[0].WallList.OfType<Wall>().ToList();
        _play.Pay(walls.OrderBy(w => Vector3.Distance(w.Transform.Position, PlayDriver.Player.Transform.Position)).First());
        _play.Pay(walls.Where(w => w.ObjectData!.Level == -1).OrderBy(w => Vector3.Distance(w.Transform.Position, PlayDriver.Player.Transform.Position)).First());

        _play.Begin("the first zombies");
        _play.WaitUntil(() => WallControl.isCollapseTutoCompleted, 30f, "the zombies to break a wall");
        Assert.Equal("杀死僵尸", Panel.TutorialName!.Content);
        var counts = new HashSet<string>();
        _play.Fight(() =>
        {
            counts.Add(Panel.AmountText!.Content);
            return TutorialManager.Instance!.IsCurrentTutoCompleted(TutorialType.KillZombie);
        }, 60f);
        Assert.Equal(5, DataManager.KilledZombieAmount);
        Assert.True(counts.Count >= 2, "the kill counter moved: " + string.Join(", ", counts));

        _play.Begin("rebuild the wall");
        _play.WaitUntil(() => Panel.SceneObject.ActiveInHierarchy && Panel.TutorialName!.Content == "重建墙体", 10f, "the rebuild panel");
        var destroyed = Assert.Single(ActorManager.Instance!.DestroyedWallList);
        _play.Pay(destroyed);
        Assert.True(TutorialController.isRebuildTutoCompleted);
    }

    /// <summary>The lumberjack, his home, the sawmill, its logs and planks.</summary>
    private void Sawmill()
    {
        _play.Begin("the lumberjack asks for help");
        var narratives = NarrativeManager.Instance!;
        _play.WaitUntil(() => narratives.CurrentNarrative is { } w && w.SceneObject.ActiveInHierarchy && CameraController.Instance!.isCameraOnPlayer, 10f, "the lumberjack");
        var lumberjack = narratives.CurrentNarrative!;
        _play.Recruit(lumberjack);

        _play.Begin("build the lumberjack's home");
        var home = Object("LumberjackHome");
        _play.WaitUntil(() => home.SceneObject.ActiveInHierarchy && home.UnlockControlBaseList.Exists(s => s.SceneObject.ActiveInHierarchy), 30f, "the home's pay spot");
        Assert.Equal("修木料堆  ", Panel.TutorialName!.Content);
        _play.Pay(home);

        _play.Begin("build the sawmill");
        var sawmill = Object("TimberFactory");
        _play.WaitUntil(() => Panel.SceneObject.ActiveInHierarchy && Panel.TutorialName!.Content == "修建锯木厂 " && sawmill.SceneObject.ActiveInHierarchy, 15f, "the sawmill prompt");
        Assert.NotNull(TutorialManager.Instance!.tutoArrowObj);
        _play.Pay(sawmill);
        Assert.True(TutorialController.isTimberFacTuto);

        _play.Begin("logs into the sawmill");
        _play.WaitUntil(() => Panel.TutorialName!.Content == "原木送木材厂    ", 5f, "the logs-into-sawmill panel");
        var machine = FactoryManager.Instance!.FactoryMachineList.OfType<TimberFactoryMachine>().Single();
        _play.Feed(machine, Log, 5);
        _play.WaitUntil(() => TimberFactoryMachine.isTimberTutoCompleted && Panel.TutorialName!.Content == "收集木板", 15f, "the sawmill's fast-forward and the planks panel");
        Assert.True(TutorialController.isTimberInputThrow);
        Assert.Equal(1f, Engine.Timing.Time.TimeScale);

        _play.Begin("collect planks");
        _play.Gather(Timber, 5);
        _play.WaitUntil(() => TutorialController.isTimberGather, 5f, "the planks step to complete");
    }

    /// <summary>The second wave of 15, then the next zone's pay spot.</summary>
    private void SecondWave()
    {
        _play.Begin("the second wave");
        _play.WaitUntil(() => Panel.SceneObject.ActiveInHierarchy && Panel.TutorialName!.Content == "杀死僵尸" && CameraController.Instance!.isCameraOnPlayer, 15f, "the second wave's panel");
        var kills = DataManager.KilledZombieAmount;
        _play.Fight(() => TutorialController.isSecondZombie, 240f);
        Assert.True(DataManager.KilledZombieAmount >= kills + 15);
        _play.WaitUntil(() => ZoneManager.Instance!.ZoneUnlockableList[1].SceneObject.ActiveInHierarchy && CameraController.Instance!.isCameraOnPlayer, 10f, "zone 1's pay spot");
    }

    private void OpenZone1()
    {
        _play.Begin("open zone 1");
        _play.Pay(Object("Zone1Opener"));
        Assert.Equal(1, DataManager.ZoneLevel);
        _play.WaitUntil(() => Object("TurretTower").SceneObject.ActiveInHierarchy && Object("Wall1West").SceneObject.ActiveInHierarchy, 5f, "zone 1's buildings");
    }

    /// <summary>Halfway: a reload, then a quit and a new start on the same save, find everything as it was.</summary>
    private void ReloadAndRestart()
    {
        _play.Begin("reload");
        _play.Stand(1f);
        var counts = Enum.GetValues<CollectableObjectType>().ToDictionary(k => k, PlayDriver.Count);
        var carried = PlayDriver.Holder.StackObjects.Count;
        var levels = Registry.AllUnlockableBaseList.ToDictionary(u => u.ObjectData!.Name, u => u.ObjectData!.Level);
        var sawmillItems = Preferences.GetInt(FactoryStackBase.factoryStackAmountKey + "0", 0);
        void Same()
        {
            _game.Host.Step(3);
            Assert.False(LevelManager.Instance!.CurrentLevel!.Car!.SceneObject.ActiveSelf);
            Assert.Equal(counts, Enum.GetValues<CollectableObjectType>().ToDictionary(k => k, PlayDriver.Count));
            Assert.Equal(carried, PlayDriver.Holder.StackObjects.Count);
            Assert.Equal(levels, Registry.AllUnlockableBaseList.ToDictionary(u => u.ObjectData!.Name, u => u.ObjectData!.Level));
            Assert.Equal(sawmillItems, Preferences.GetInt(FactoryStackBase.factoryStackAmountKey + "0", 0));
            Assert.Equal(1, DataManager.ZoneLevel);
            Assert.Empty(_game.Errors);
        }

        _game.Runtime.LoadSceneNow(0);
        Same();

        _play.Begin("quit and start again");
        _game.Runtime.Shutdown();
        _game = Stepped(new GameHost(SaveDirectory, savesToDisk: true));
        _play = new PlayDriver(_game);
        _game.Runtime.AddScene(GameScene.Definition);
        _game.Runtime.LoadSceneNow(0);
        Same();
        _play.WaitUntil(() => CameraController.Instance!.isCameraOnPlayer, 5f, "the camera on the survivor");
    }

    /// <summary>Zone 1's outer walls and gate; the finished group recruits the junk man.</summary>
    private void OuterWalls()
    {
        _play.Begin("the outer walls");
        foreach (var wall in Registry.WallDataList[1].WallList.OrderBy(w => w is Gate ? 1 : 0))
        {
            _play.Begin("the outer wall " + wall.ObjectData!.Name);
            _play.Pay(wall);
        }
    }

    /// <summary>The junk man the outer walls recruited, and his home.</summary>
    private void JunkMan()
    {
        _play.Begin("the junk man asks for help");
        var narratives = NarrativeManager.Instance!;
        _play.WaitUntil(() => narratives.CurrentNarrative is { NarrativeType: NarrativeType.JunkMan } w && w.SceneObject.ActiveInHierarchy && CameraController.Instance!.isCameraOnPlayer, 10f, "the junk man");
        _play.Recruit(narratives.CurrentNarrative!);
        _play.Begin("build the junk man's home");
        var home = Object("JunkmanHome");
        _play.WaitUntil(() => home.SceneObject.ActiveInHierarchy && home.UnlockControlBaseList.Exists(s => s.SceneObject.ActiveInHierarchy), 40f, "the junk man's home");
        _play.Pay(home);
        Assert.Equal(NarrativeCurrentState.UnlockedState, narratives.CurrentNarrative!.narrativeData!.CurrentNarrativeState);
    }

    /// <summary>The turret tower, and its soldier talked onto his post.</summary>
    private void Soldier()
    {
        _play.Begin("build the turret tower");
        var tower = (TurretTower)Object("TurretTower");
        _play.Pay(tower);
        Assert.Equal(1, tower.SoldierAmount);
        _play.Begin("the soldier");
        _play.WaitUntil(() => tower.SoldierList.Count == 1 && tower.SoldierList[0].CanvasObj!.ActiveSelf && CameraController.Instance!.isCameraOnPlayer, 10f, "the soldier's offer marker");
        var soldier = tower.SoldierList[0];
        _play.Enlist(soldier);
        _play.WaitUntil(() => soldier.isOnTurret && CameraController.Instance!.isCameraOnPlayer, 90f, "the soldier to mount his post", defend: false);
        Assert.True(TurretAI.isFireEnable);
        Assert.Same(tower.Transform, soldier.Transform.Parent);
    }

    /// <summary>The bed's first upgrade, the factories, the stores and the mini-gun.</summary>
    private void Workshops()
    {
        _play.Begin("upgrade the bed");
        var capacity = PlayDriver.Holder.CollectionCapacity;
        _play.Pay(Object("Bed"));
        Assert.Equal(capacity + UpgradePrefabs.BedCapacityStep, PlayDriver.Holder.CollectionCapacity);

        foreach (var name in new[] { "IronFactory", "ClothFactory", "BulletFactory", "GunStore", "Infirmary", "MiniGun" })
        {
            _play.Begin("build the " + name);
            _play.Pay(Object(name));
        }

        Assert.True(Object("GunStore").GetComponentInChildren<GunStoreInteraction>()!.SceneObject.ActiveInHierarchy);
        Assert.True(Object("Infirmary").GetComponentInChildren<MedicStoreInteraction>()!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>The finished map shows the way on; the pad calls the car, which takes the survivor to the next map.</summary>
    private void NextMap()
    {
        _play.Begin("the map is finished");
        var transition = LevelManager.Instance!.CurrentLevel!.MapTransition!;
        _play.WaitUntil(() => transition.TransitionArea!.ActiveInHierarchy && CameraController.Instance!.isCameraOnPlayer, 10f, "the way to the next map");
        Assert.DoesNotContain(Registry.AllUnlockableBaseList, u => u.ObjectData is { IsUnlock: false } && u != transition.UnlockableObjectBase);
        var pad = Object("NextMapPad");
        Assert.Equal("下一关 ", pad.UnlockControlBaseList[0].GroundText!.Content);
        var kills = DataManager.KilledZombieAmount;
        var tutorial = Preferences.GetString(TutorialManager.tutorialDataKey, "");
        var levels = Registry.AllUnlockableBaseList.ToDictionary(u => u.ObjectData!.Name, u => u.ObjectData!.Level);
        var workers = NarrativeManager.Instance!.NarrativeList.Select(w => w.narrativeData!).ToList();
        var capacity = PlayDriver.Holder.CollectionCapacity;

        // The stored levels as the map change leaves them, read when the won play raises the level
        // number (after the map change, before the scene loads the next map).
        Dictionary<string, int>? levelsAtChange = null;
        int? killsAtChange = null;
        var assets = Registry.AllUnlockableBaseList.Select(u => u.ObjectData!).ToList();
        void Snapshot()
        {
            levelsAtChange ??= assets.ToDictionary(d => d.Name, d => d.Level);
            killsAtChange ??= DataManager.KilledZombieAmount;
        }
        DataManager.OnLevelUpdate += Snapshot;

        _play.Begin("the car");
        _play.Pay(pad);
        var car = LevelManager.Instance.CurrentLevel.Car!;
        _play.WaitUntil(() => car.SceneObject.ActiveInHierarchy, 2f, "the car", defend: false);
        _play.WaitUntil(() => PlayDriver.Player.Transform.Parent == car.Transform, 30f, "the survivor to climb in", defend: false);
        Assert.All(Enum.GetValues<CollectableObjectType>(), k => Assert.Equal(0, PlayDriver.Count(k)));
        Assert.Empty(PlayDriver.Holder.StackObjects);

        _play.Begin("the next map");
        var loads = _game.Runtime.SceneLoadCount;
        _play.WaitUntil(() => _game.Runtime.SceneLoadCount > loads, 20f, "the scene to load the next map", defend: false);
        Assert.Equal(1, DataManager.MapLevel);
        Assert.Equal(0, DataManager.ZoneLevel);
        Assert.Equal(1, DataManager.CurrentLevel);
        // The tower gun and the soldier may still bring a zombie down during the ride; the count survives the change.
        Assert.Equal(killsAtChange, DataManager.KilledZombieAmount);
        Assert.True(DataManager.KilledZombieAmount >= kills);
        Assert.Equal(tutorial, Preferences.GetString(TutorialManager.tutorialDataKey, ""));
        Assert.All(Enum.GetValues<CollectableObjectType>(), k => Assert.Equal(0, Preferences.GetInt(GameResourceAssets.KeyOf(k), -1)));
        Assert.Equal(0, Preferences.GetInt(TurretTower.soldierAmountKey, -1));
        Assert.Equal(0, Preferences.GetInt(TurretAI.isSoldierActivatedKey + "0", -1));
        foreach (var worker in workers)
        {
            Assert.Equal(NarrativeCurrentState.LockedState, worker.CurrentNarrativeState);
            Assert.True(worker.IsFirstUnlock);
        }

        Assert.All(new[] { 0, 1, 2 }, i => Assert.Equal(0, Preferences.GetInt(NarrativeBuildingBase.narrativeStorestackAmountKey + i, 0)));
        Assert.All(new[] { 0, 1, 3, 4 }, i => Assert.Equal(0, Preferences.GetInt(FactoryStackBase.factoryStackAmountKey + i, 0)));
        Assert.Equal(0, Preferences.GetInt("inputAmountKey0Log", 0));
        Assert.Equal(0, Preferences.GetInt("inputAmountKey0Scrap", 0));
        Assert.Equal(0, Preferences.GetInt("inputAmountKey0Cotton", 0));
        // Map index 1 is no wrap: the carry capacity the bed gave is kept.
        Assert.Equal(capacity, PlayDriver.Holder.CollectionCapacity);
        Assert.True(capacity > PlayerResourceHolder.DefaultCollectCapacity);
        DataManager.OnLevelUpdate -= Snapshot;

        // The map change kept every stored level (the pad's own is paid now).
        Assert.NotNull(levelsAtChange);
        levels["NextMapPad"] = 0;
        Assert.Equal(levels, levelsAtChange);

        _play.Begin("the next map starts");
        _play.WaitUntil(() => TutorialManager.Instance!.IsInitialized && PlayDriver.Player.Transform.Parent is null && CameraController.Instance!.isCameraOnPlayer, 60f, "the intro of the next map");
        Assert.True(Vector2.Distance(PlayDriver.Flat(Map0Level.LandingSpot), PlayDriver.Flat(PlayDriver.Player.Transform.Position)) < 2f);
        Assert.Equal(1, DataManager.MapLevel);
        Assert.All(Enum.GetValues<CollectableObjectType>(), k => Assert.Equal(0, PlayDriver.Count(k)));
        Assert.Empty(PlayDriver.Holder.StackObjects);

        // Map 1's template: its first opening locks its objects (a new level), and the workers
        // come back locked at their new homes.
        Assert.Equal(Map1Level.Name, LevelManager.Instance!.CurrentLevel!.SceneObject.Name);
        Assert.Equal(1, LevelManager.MapIndex);
        Assert.All(Registry.AllUnlockableBaseList.Where(u => u.ObjectData is { IsDefault: false }), u => Assert.Equal(-1, u.ObjectData!.Level));
        _play.Stand(1f);
        Assert.All(NarrativeManager.Instance!.NarrativeList, w => Assert.Equal(NarrativeCurrentState.LockedState, w.narrativeData!.CurrentNarrativeState));
        Assert.Equal(workers.Count, NarrativeManager.Instance.NarrativeList.Count);
        Assert.False(Panel.SceneObject.ActiveInHierarchy);
        Assert.Empty(_game.Errors);
    }
}
