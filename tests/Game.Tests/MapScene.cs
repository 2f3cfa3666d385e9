using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Base;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests;

/// <summary>
/// The real game scene (map 0 unless <see cref="Map"/> says otherwise) on a return visit to a save made for the test: the tutorial and its
/// follow-ups done unless asked otherwise, the zone and the built objects as given.
/// </summary>
internal sealed class MapScene
{
    public GameHost Game { get; } = new();

    public int ZoneLevel { get; init; }

    /// <summary>Maps finished, stored as both the map count and the level number (so it picks the template too).</summary>
    public int Map { get; init; }

    /// <summary>Stored levels of buildable objects by name.</summary>
    public Dictionary<string, int> Levels { get; init; } = [];

    /// <summary>Leave the tutorial's follow-ups unset (the main steps stay done).</summary>
    public bool FollowUpsUndone { get; init; }

    /// <summary>More stored values, set before the load.</summary>
    public Action? BeforeLoad { get; init; }

    public static UnlockableObjectBase Object(string name) => UnlockableObjectManager.Instance!.AllUnlockableBaseList.Single(u => u.ObjectData!.Name == name);

    /// <summary>Stores the worker <paramref name="name"/> (a data asset's name) as recruited and settled at its home.</summary>
    public static void Housed(string name)
    {
        Preferences.SetInt("currenNarrativeStateKey" + name, (int)NarrativeCurrentState.UnlockedState);
        foreach (var key in new[] { "IsNarrativeSpawnedKey", "isFirstUnlockKey", "isFirstSpawnKey" })
        {
            Preferences.SetInt(key + name, 1);
        }
    }

    /// <summary>Stores the save, loads the scene and steps past the start routines (1 s).</summary>
    public MapScene Load()
    {
        Preferences.SetString(TutorialManager.tutorialDataKey, "{\"TypeList\":[0,1,2],\"IsCompletedList\":[true,true,true]}");
        Preferences.SetInt("levelFirstTimeOpeningKey" + (Map + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        Preferences.SetInt("RealMapLevelKey", Map);
        Preferences.SetInt("PlayerLevel", Map);
        Preferences.SetInt(WallControl.isCollapseTutoCompletedKey, 1);
        Preferences.SetInt(TimberFactoryMachine.isTimberTutoCompletedKey, 1);
        if (!FollowUpsUndone)
        {
            foreach (var key in new[] { "isrebuildTutoKey", "isTimberFacTutoKey", "isTimberInputThrowKey", "isTimberGatherKey", "isSecondZombieKey" })
            {
                Preferences.SetInt(key, 1);
            }
        }

        Preferences.SetInt("MapLevelKey", ZoneLevel);
        foreach (var (name, level) in Levels)
        {
            Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + name, level);
        }

        BeforeLoad?.Invoke();
        Game.Runtime.AddScene(GameScene.Definition);
        Game.Runtime.LoadSceneNow(0);
        Game.Host.StepSeconds(1f);
        return this;
    }
}
