using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Xunit.Abstractions;

namespace Tolvane.Game.Tests.Playthrough;

/// <summary>
/// The maps after the first, played on from the save map 0's playthrough leaves at the opening of
/// map 1 (played first when this run has not): map 1 and map 2 each finished by the driver through
/// the joystick and the buttons alone, starting with nothing but what the maps before kept, and the
/// wrap back to map 0. At each map change the stored values are checked: what the change resets and
/// what it keeps (building levels, upgrades, kills, settings, the tutorial record). Saves are kept
/// at the opening of map 2 (<see cref="Map2SaveDirectory"/>) and of map 0 after the wrap
/// (<see cref="WrapSaveDirectory"/>), so the window can be started on them (<c>--data-dir</c>).
/// </summary>
[Collection(PlaythroughCollection.Name)]
public sealed class LaterMapsPlaythroughTests(ITestOutputHelper output)
{
    public static readonly string Map2SaveDirectory = Path.Combine(AppContext.BaseDirectory, "tolvane-playthrough-map2-save");

    public static readonly string WrapSaveDirectory = Path.Combine(AppContext.BaseDirectory, "tolvane-playthrough-wrap-save");

    private static readonly string s_playDirectory = Path.Combine(AppContext.BaseDirectory, "tolvane-playthrough-later-maps");

    /// <summary>Kept by a map change, by the key's start.</summary>
    private static readonly string[] s_kept =
    [
        UnlockableObjectData.unlockableObjectLevelKey, "unlockPriceKey", UnlockableObjectData.isUpgradeAvailableKey, "dependentLevelKey",
        "damageLevelKey", "fireRate", "isGunDataUnlockKey", "isCrossBowGotKey", "GunId", "healthLevelKey", "playerSpeedKey",
        "killedZombieAmountKey", TutorialManager.tutorialDataKey, "Vibration", "IsSoundActive", "UnlockedObjectCount", "IsNarrativeSpawnedKey",
    ];

    private GameHost _game = null!;

    private PlayDriver _play = null!;

    private readonly List<(string Step, float Seconds)> _timings = [];

    [Fact]
    public void Maps_1_and_2_are_finished_from_what_map_0_left_and_the_game_wraps_to_map_0_with_the_carry_capacity_reset()
    {
        if (!FirstMapPlaythroughTests.HasFinished)
        {
            new FirstMapPlaythroughTests(output).Map_0_is_played_from_a_fresh_save_to_the_map_change_and_the_next_map_starts_with_its_economy_reset();
        }

        var started = DateTime.UtcNow;
        Copy(FirstMapPlaythroughTests.SaveDirectory, s_playDirectory);
        Start();
        try
        {
            _play.WaitForOpening();
            Assert.Equal(Map1Level.Name, LevelManager.Instance!.CurrentLevel!.SceneObject.Name);
            Assert.Equal(1, LevelManager.MapIndex);
            TurnVibrationOff();
            _play.PlayMap();
            CarToNextMap(wraps: false);

            _play.WaitForOpening();
            Assert.Equal(Map2Level.Name, LevelManager.Instance!.CurrentLevel!.SceneObject.Name);
            Assert.Equal(2, LevelManager.MapIndex);
            Assert.All(UnlockableObjectManager.Instance!.AllUnlockableBaseList.Where(u => u.ObjectData is { IsDefault: false }), u => Assert.Equal(-1, u.ObjectData!.Level));
            Restart(keepAt: Map2SaveDirectory);
            _play.PlayMap();
            CarToNextMap(wraps: true);

            _play.WaitForOpening();
            Assert.Equal(Map0Level.Name, LevelManager.Instance!.CurrentLevel!.SceneObject.Name);
            Assert.Equal((3, 0), (DataManager.MapLevel, LevelManager.MapIndex));
            Assert.Equal(PlayerResourceHolder.DefaultCollectCapacity, PlayDriver.Holder.CollectionCapacity);

            // Map 0 once more: its objects locked for the new level, no tutorial again, its two workers waiting at their homes.
            Assert.All(UnlockableObjectManager.Instance!.AllUnlockableBaseList.Where(u => u.ObjectData is { IsDefault: false }), u => Assert.Equal(-1, u.ObjectData!.Level));
            _play.Stand(1f);
            Assert.False(UIManager.Instance!.TutorialUI!.SceneObject.ActiveInHierarchy);
            Assert.Equal([NarrativeType.Lumberjack, NarrativeType.JunkMan], NarrativeManager.Instance!.NarrativeList.Select(w => w.NarrativeType).Order());
            Assert.All(NarrativeManager.Instance.NarrativeList, w => Assert.Equal(NarrativeCurrentState.LockedState, w.narrativeData!.CurrentNarrativeState));
            Restart(keepAt: WrapSaveDirectory);
            Assert.Empty(_game.Errors);
        }
        finally
        {
            _timings.AddRange(_play.Timings);
            output.WriteLine($"{(DateTime.UtcNow - started).TotalSeconds:0.0} s real for maps 1 and 2");
            output.WriteLine(PlayDriver.State());
            foreach (var group in _timings.GroupBy(t => System.Text.RegularExpressions.Regex.Replace(t.Step, "Map.Wall.[A-Za-z]+|level [0-9]+|zone [0-9]+", "#")).OrderByDescending(g => g.Sum(t => t.Seconds)).Take(12))
            {
                output.WriteLine($"{group.Sum(t => t.Seconds),7:0} s {group.Count(),3}x {group.Key}");
            }
            if (!_game.Runtime.HasShutDown)
            {
                _game.Runtime.Shutdown();
            }
        }
    }

    private void Start()
    {
        if (_play != null)
        {
            _timings.AddRange(_play.Timings);
        }

        _game = new GameHost(s_playDirectory, savesToDisk: true);
        _game.Host.FrameSeconds = FirstMapPlaythroughTests.FrameSeconds;
        _play = new PlayDriver(_game);
        _game.Runtime.AddScene(GameScene.Definition);
        _game.Runtime.LoadSceneNow(0);
        _game.Host.Step();
    }

    /// <summary>Quits, keeps a copy of the save in <paramref name="keepAt"/>, and starts again on it: the same map, no intro.</summary>
    private void Restart(string keepAt)
    {
        var map = DataManager.MapLevel;
        _game.Runtime.Shutdown();
        Copy(s_playDirectory, keepAt);
        Start();
        _play.Begin("start again");
        _play.WaitUntil(() => CameraController.Instance!.isCameraOnPlayer && TutorialManager.Instance!.IsInitialized, 5f, "the camera on the survivor");
        Assert.Equal(map, DataManager.MapLevel);
        Assert.False(LevelManager.Instance!.CurrentLevel!.Car!.SceneObject.ActiveSelf);
    }

    /// <summary>The pause button, the settings' vibration switch, the close button: a setting the maps must keep.</summary>
    private void TurnVibrationOff()
    {
        _play.Begin("turn vibration off");
        _play.Tap(EngineObject.FindObjectOfType<PauseUI>()!.pauseButton!, "pause");
        var settings = UIManager.Instance!.SettingsUI!;
        _play.Tap(settings.hapticOnButton!, "vibration");
        _play.Tap(settings.closeButton!, "settings' close");
        Assert.False(DataManager.Vibration);
        Assert.Equal(1f, Engine.Timing.Time.TimeScale);
    }

    /// <summary>
    /// The car that takes the survivor on, and the stored values the map change leaves when the won
    /// play raises the level number (after the change, before the scene loads the next map).
    /// </summary>
    private void CarToNextMap(bool wraps)
    {
        _play.Begin("the car");
        var car = LevelManager.Instance!.CurrentLevel!.Car!;
        var capacity = PlayDriver.Holder.CollectionCapacity;
        var workers = NarrativeManager.Instance!.NarrativeList.Select(w => w.narrativeData!.Name).ToList();
        _play.WaitUntil(() => PlayDriver.Player.Transform.Parent == car.Transform, 30f, "the survivor to climb in", defend: false);
        Assert.All(Enum.GetValues<CollectableObjectType>(), k => Assert.Equal(0, PlayDriver.Count(k)));
        Assert.Empty(PlayDriver.Holder.StackObjects);

        var before = PlayDriver.StoredValues();
        Dictionary<string, string>? atChange = null;
        void Snapshot() => atChange ??= PlayDriver.StoredValues();
        DataManager.OnLevelUpdate += Snapshot;
        var loads = _game.Runtime.SceneLoadCount;
        try
        {
            _play.WaitUntil(() => _game.Runtime.SceneLoadCount > loads, 20f, "the scene to load the next map", defend: false);
        }
        finally
        {
            DataManager.OnLevelUpdate -= Snapshot;
        }

        Assert.NotNull(atChange);
        int At(string key) => Preferences.GetInt(key, int.MinValue);
        Assert.Equal(Int(before, "RealMapLevelKey") + 1, Int(atChange, "RealMapLevelKey"));
        Assert.Equal(0, Int(atChange, "MapLevelKey"));
        Assert.Equal(Int(before, "PlayerLevel") + 1, Int(atChange, "PlayerLevel"));
        Assert.Equal(Int(before, "PlayerPlayCount") + 1, At("PlayerPlayCount"));
        Assert.All(Enum.GetValues<CollectableObjectType>(), k => Assert.Equal(0, Int(atChange, GameResourceAssets.KeyOf(k))));
        Assert.Equal(0, Int(atChange, TurretTower.soldierAmountKey));
        Assert.All(Matching(atChange, TurretAI.isSoldierActivatedKey), v => Assert.Equal(0, v));
        foreach (var worker in workers)
        {
            Assert.Equal((int)NarrativeCurrentState.LockedState, Int(atChange, "currenNarrativeStateKey" + worker));
            Assert.Equal(1, Int(atChange, "isFirstUnlockKey" + worker));
        }

        foreach (var prefix in new[] { NarrativeBuildingBase.narrativeStorestackAmountKey, FactoryStackBase.factoryStackAmountKey, "inputAmountKey" })
        {
            Assert.All(Matching(atChange, prefix), v => Assert.Equal(0, v));
        }

        Assert.Equal(wraps ? PlayerResourceHolder.DefaultCollectCapacity : capacity, Int(atChange, "playerCollectionCapacityKey"));
        var kept = before.Where(e => s_kept.Any(p => e.Key.StartsWith(p, StringComparison.Ordinal))).ToDictionary();
        Assert.NotEmpty(kept);
        Assert.Equal(kept, atChange.Where(e => kept.ContainsKey(e.Key)).ToDictionary());
        Assert.Equal(kept.Count, atChange.Keys.Count(kept.ContainsKey));
        Assert.Equal("0", before["Vibration"].Split('|')[0]);
        output.WriteLine($"map {Int(before, "RealMapLevelKey")} finished at {Engine.Timing.Time.GameTime:0} s of game time, {Int(before, "killedZombieAmountKey")} kills");
    }

    private static int Int(Dictionary<string, string> values, string key) =>
        values.TryGetValue(key, out var v) ? int.Parse(v.Split('|')[0], System.Globalization.CultureInfo.InvariantCulture) : 0;

    private static IEnumerable<int> Matching(Dictionary<string, string> values, string prefix) =>
        values.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Select(k => Int(values, k));

    private static void Copy(string from, string to)
    {
        if (Directory.Exists(to))
        {
            Directory.Delete(to, recursive: true);
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }
}
