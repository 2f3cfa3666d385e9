/*
 * Builds a small playable scene in code for the flow tests. A test sets the init properties and
 * passes Build to the host as the scene's set-up; Build makes the managers, camera and player
 * first, then runs Extra, and makes the level manager with its templates last. Template,
 * Unlockable and Data produce the map contents, whose names end in the map index so that their
 * saved keys can be predicted. Keys that steer the start, such as the one MarkOpened writes, must
 * be saved before the scene loads.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using static Tolvane.Game.Tests.SceneParts;

namespace Tolvane.Game.Tests.Flow;

/// <summary>
/// A game scene made of the real managers and small level templates "Map 0", "Map 1", …: each has
/// a default-built object, a non-default object, an inactive non-default object, the transition
/// with its next-map pad, and the escape car.
/// </summary>
internal sealed class FlowScene
{
    /// <summary>
    /// With zero the level manager gets an empty list, which is how the missing template case is
    /// made.
    /// </summary>
    public int TemplateCount { get; init; } = 3;

    public bool WithTutorial { get; init; } = true;

    public TestModeStruct TestMode { get; init; }

    /// <summary>Extra set-up of the scene, run before the level manager is made.</summary>
    public Action? Extra { get; init; }

    /// <summary>
    /// Gives two price lists, 3 logs for the first level and 5 logs with 2 scrap for the second.
    /// The name ends up in the saved keys: "Wall0" is stored under "unlockableObjectLevelKeyWall0".
    /// </summary>
    public static UnlockableObjectData Data(string name, bool isDefault = false) => new()
    {
        Name = name,
        AssetName = name,
        IsDefault = isDefault,
        UnlockLevelsPriceLists =
        [
            new PriceList { PriceInfos = [new PriceInfo(CollectableObjectType.Log, 3)] },
            new PriceList { PriceInfos = [new PriceInfo(CollectableObjectType.Log, 5), new PriceInfo(CollectableObjectType.Scrap, 2)] },
        ],
    };

    public static Prefab Template(int index) => Prefab.Of("Map " + index, root =>
    {
        var level = root.AddComponent<Level>();
        var zones = Child(root, "ZoneManager");
        zones.AddComponent<ZoneManager>();
        Unlockable(zones, "Default" + index, isDefault: true);
        Unlockable(zones, "Wall" + index, isDefault: false);
        var hidden = Unlockable(zones, "Hidden" + index, isDefault: false);
        // Switched off on purpose: a search that looks only at active objects would miss it and
        // count the map as finished too early.
        hidden.SetActive(false);

        var transitionObject = Child(zones, "MapTransition");
        transitionObject.Transform.Position = new Vector3(0, 0, 30);
        var area = Child(transitionObject, "TransitionArea");
        // The pad sits below the zones as well, but tests expect the map to count as finished
        // while it is still locked.
        Unlockable(transitionObject, "NextMap" + index, isDefault: false);
        var transition = transitionObject.AddComponent<MapTransition>();
        transition.TransitionArea = area;
        level.MapTransition = transition;

        var carObject = Child(root, "Car");
        // Away from the origin, so a player carried by the car is clearly somewhere else.
        carObject.Transform.Position = new Vector3(-20, 0, -20);
        var car = carObject.AddComponent<EscapeCar>();
        car.PlayerTransformTarget = Child(carObject, "Seat").Transform;
        level.Car = car;
    });

    public static SceneObject Unlockable(SceneObject parent, string name, bool isDefault)
    {
        var obj = Child(parent, name);
        obj.AddComponent<UnlockableObjectBase>().ObjectData = Data(name, isDefault);
        return obj;
    }

    public void Build(Runtime runtime)
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        new SceneObject("GamePlayManager").AddComponent<GamePlayManager>();
        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        resources.resources.AddRange(Content.Game.GameResourceAssets.Resources);
        new SceneObject("MapManager").AddComponent<MapManager>();
        new SceneObject("UnlockableObjectManager").AddComponent<UnlockableObjectManager>();
        new SceneObject("Camera").AddComponent<CameraController>();
        var player = new SceneObject("Player");
        var actor = player.AddComponent<PlayerActor>();
        Child(player, "Holder").AddComponent<PlayerResourceHolder>();
        new SceneObject("ActorManager").AddComponent<ActorManager>().Player = actor;
        // Without this branch the scene has no tutorial manager, which lets a test look for one
        // left over from an earlier load.
        if (WithTutorial)
        {
            new SceneObject("TutorialManager").AddComponent<TutorialManager>().TutorialAreaGate = new SceneObject("Gate");
        }

        Extra?.Invoke();
        var levels = new SceneObject("LevelManager").AddComponent<LevelManager>();
        // The test mode and templates are filled in after AddComponent has returned, so the choice
        // of level has to run later than the component's creation.
        levels.TestMode = TestMode;
        for (var i = 0; i < TemplateCount; i++)
        {
            levels.Levels.Add(Template(i));
        }
    }

    /// <summary>Marks the current level as opened before, so the scene starts a return visit.</summary>
    public static void MarkOpened() => Preferences.SetInt("levelFirstTimeOpeningKey" + (DataManager.CurrentLevel + 1), 0);

    /// <summary>
    /// Looks the area up anew at each call, so it follows a reload, but it needs a loaded level
    /// with a transition.
    /// </summary>
    public static SceneObject TransitionArea => LevelManager.Instance!.CurrentLevel!.MapTransition!.TransitionArea!;
}
