using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>
/// The helper workers drawn from primitives (a capsule body in the worker's own colour, a hat and
/// a tool), their data and upgrade tables, their buildings' points and stores, and the spawn
/// points. World units; local offsets are relative to the building.
/// </summary>
public static class WorkerPrefabs
{
    /// <summary>Seconds of one pass of the work animation; its cut lands halfway.</summary>
    public const float WorkSeconds = 1f;

    /// <summary>The lumberjack's walking speed before its upgrade factor, in units per second.</summary>
    public const float LumberjackSpeed = 4f;

    /// <summary>Spawn points of the worker kinds, inside the walled base so the gate never bars the walk home.</summary>
    public static readonly (NarrativeType Type, Vector3 Position)[] SpawnPoints =
    [
        (NarrativeType.Lumberjack, new Vector3(-6f, 0f, -2f)),
        (NarrativeType.JunkMan, new Vector3(7f, 0f, 1f)),
        (NarrativeType.Cottonman, new Vector3(7f, 0f, -5f)),
        (NarrativeType.Nurse, new Vector3(-2f, 0f, -8f)),
        (NarrativeType.Gunner, new Vector3(-8f, 0f, -8f)),
    ];

    /// <summary>Rows by the home's level: store capacity, carried items, speed factor.</summary>
    public static HelperUpgradeData LumberjackUpgrades { get; } = new()
    {
        HelperUpgrades =
        [
            new HelperUpgrade(12, 10, 1f),
            new HelperUpgrade(18, 12, 1.2f),
            new HelperUpgrade(24, 15, 1.4f),
        ],
    };

    public static Prefab LumberjackTemplate { get; } = new("Lumberjack", () => Worker<LumberJack, LumberJackCutter>(
        "Lumberjack", new Color(0.75f, 0.3f, 0.2f), new Color(0.35f, 0.25f, 0.15f), CollectableObjectType.Log, LumberjackUpgrades, LumberjackSpeed));

    public static NarrativeData LumberjackData { get; } = new()
    {
        Name = "Lumberjack",
        NarrativeType = NarrativeType.Lumberjack,
        NarrativeName = "伐木工",
        NarrativeImage = "Log",
        DefaultCollectingCapacity = 10,
        Template = LumberjackTemplate,
    };

    /// <summary>The worker data of the home named <paramref name="buildableName"/>, or null for any other buildable.</summary>
    public static NarrativeData? DataForHome(string buildableName) => buildableName switch
    {
        "LumberjackHome" => LumberjackData,
        "JunkmanHome" => JunkmanData,
        "CottonmanHome" => CottonmanData,
        _ => null,
    };

    /// <summary>The junk man's rows: as the lumberjack's, a little slower.</summary>
    public static HelperUpgradeData JunkmanUpgrades { get; } = new()
    {
        HelperUpgrades = [new HelperUpgrade(12, 8, 1f), new HelperUpgrade(18, 10, 1.15f), new HelperUpgrade(24, 12, 1.3f)],
    };

    public static HelperUpgradeData CottonmanUpgrades { get; } = new()
    {
        HelperUpgrades = [new HelperUpgrade(12, 10, 1f), new HelperUpgrade(18, 12, 1.2f), new HelperUpgrade(24, 15, 1.4f)],
    };

    public static Prefab JunkmanTemplate { get; } = new("JunkMan", () => Worker<Junkman, JunkmanCutter>(
        "JunkMan", new Color(0.45f, 0.45f, 0.5f), new Color(0.85f, 0.55f, 0.1f), CollectableObjectType.Scrap, JunkmanUpgrades, 3.8f));

    public static Prefab CottonmanTemplate { get; } = new("Cottonman", () => Worker<Cottonman, CottonmanCutter>(
        "Cottonman", new Color(0.95f, 0.95f, 0.9f), new Color(0.3f, 0.6f, 0.3f), CollectableObjectType.Cotton, CottonmanUpgrades, 4f));

    /// <summary>The nurse: white with a red cross on her cap; she stays as the infirmary's staff.</summary>
    public static Prefab NurseTemplate { get; } = new("Nurse", () => Staff<Nurse>("Nurse", new Color(0.97f, 0.97f, 0.97f), new Color(0.85f, 0.15f, 0.15f)));

    /// <summary>The gunner: olive with a dark helmet; he stays as the gun store's staff.</summary>
    public static Prefab GunnerTemplate { get; } = new("Gunner", () => Staff<Gunner>("Gunner", new Color(0.4f, 0.45f, 0.25f), new Color(0.15f, 0.17f, 0.12f)));

    public static NarrativeData JunkmanData { get; } = new()
    {
        Name = "JunkMan",
        NarrativeType = NarrativeType.JunkMan,
        NarrativeName = "拾荒者",
        NarrativeImage = "Scrap",
        DefaultCollectingCapacity = 8,
        Template = JunkmanTemplate,
    };

    public static NarrativeData CottonmanData { get; } = new()
    {
        Name = "Cottonman",
        NarrativeType = NarrativeType.Cottonman,
        NarrativeName = "棉花工",
        NarrativeImage = "Cotton",
        DefaultCollectingCapacity = 10,
        Template = CottonmanTemplate,
    };

    public static NarrativeData NurseData { get; } = new()
    {
        Name = "Nurse",
        NarrativeType = NarrativeType.Nurse,
        NarrativeName = "护士",
        Template = NurseTemplate,
    };

    public static NarrativeData GunnerData { get; } = new()
    {
        Name = "Gunner",
        NarrativeType = NarrativeType.Gunner,
        NarrativeName = "枪手",
        Template = GunnerTemplate,
    };

    /// <summary>Spawn points under the manager's object, one per kind.</summary>
    public static void AddSpawnPoints(NarrativeManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        foreach (var (type, position) in SpawnPoints)
        {
            var point = Child(manager.SceneObject, type + "Point", position).Transform;
            point.Rotation = Rotation.Euler(0f, 180f, 0f);
            switch (type)
            {
                case NarrativeType.Lumberjack: manager.LumberjackPoint = point; break;
                case NarrativeType.JunkMan: manager.JunkmanPoint = point; break;
                case NarrativeType.Cottonman: manager.CottonmanPoint = point; break;
                case NarrativeType.Nurse: manager.NursePos = point; break;
                default: manager.GunnerPos = point; break;
            }
        }
    }

    /// <summary>Gives the level at <paramref name="level"/> its own spawn points of the worker kinds (see <see cref="LevelWorkerPoints"/>).</summary>
    public static void AddLevelSpawnPoints(SceneObject level, IEnumerable<(NarrativeType Type, Vector3 Position)> points)
    {
        ArgumentNullException.ThrowIfNull(level);
        level.AddComponent<LevelWorkerPoints>().Points.AddRange(points);
    }

    /// <summary>
    /// Gives a worker's building its lock and work points and, for a collector, its store (west of
    /// the home, a 2 × 3 grid per layer), and lists them on the level. The nurse and the gunner
    /// keep no store: they stay as the staff of their building. Other buildables are left alone.
    /// </summary>
    public static void FitHome(UnlockableObjectBase home, Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        FitHome(home, level.NarrativeUnlockableList, level.NarrativeBuildingList);
    }

    /// <summary>As <see cref="FitHome(UnlockableObjectBase, Level)"/>, listing into the given lists.</summary>
    public static void FitHome(UnlockableObjectBase home, List<UnlockableObjectBase> homes, List<NarrativeBuildingBase> stores)
    {
        ArgumentNullException.ThrowIfNull(home);
        ArgumentNullException.ThrowIfNull(homes);
        ArgumentNullException.ThrowIfNull(stores);
        if (home.ObjectData?.NarrativeData is not { } data)
        {
            return;
        }

        var info = home.SceneObject.AddComponent<NarrativeBuildingInfo>();
        info.LockPoint = Child(home.SceneObject, "LockPoint", new Vector3(2.5f, 0f, -2.8f)).Transform;
        info.UnlockPoint = Child(home.SceneObject, "UnlockPoint", new Vector3(-2.5f, 0f, -3f)).Transform;
        homes.Add(home);
        if (data.NarrativeType is NarrativeType.Nurse or NarrativeType.Gunner)
        {
            return;
        }

        var storeObject = Child(home.SceneObject, "Store", new Vector3(-3f, 0f, 2f));
        NarrativeBuildingBase store = data.NarrativeType switch
        {
            NarrativeType.JunkMan => storeObject.AddComponent<JunkmanBuilding>(),
            NarrativeType.Cottonman => storeObject.AddComponent<CottonmanBuilding>(),
            _ => storeObject.AddComponent<LumberjackBuilding>(),
        };
        store.StackData = new StackData { XAmount = 2, ZAmount = 3, XSpace = 0.8f, YSpace = 0.45f, ZSpace = 0.8f };
        store.FirstThrowPoint = Child(storeObject, "FirstThrowPoint", new Vector3(0f, 0.25f, 0f)).Transform;
        store.NarrativeThrowPoint = Child(storeObject, "ThrowPoint", new Vector3(-0.4f, 0f, -3f)).Transform;
        var border = Shape(storeObject, "Border", PrimitiveShape.Plane, new Color(1f, 1f, 1f, 0.45f), new Vector3(2.4f, 1f, 3.2f), new Vector3(-0.4f, 0.03f, -0.8f));
        store.StackBorderObj = border;
        stores.Add(store);
    }

    /// <summary>The work and talk animations; every trigger may be taken from any state.</summary>
    public static AnimatorController Controller { get; } = BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Worker").AddTrigger("Idle").AddTrigger("Walk").AddTrigger("Wave").AddTrigger("Talking").AddTrigger("Cut");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1.5f, loop: true));
        var walk = c.AddState("Walk", new AnimationClip("Walk", 0.6f, loop: true));
        var wave = c.AddState("Wave", new AnimationClip("Wave", 1.2f, loop: true));
        var talk = c.AddState("Talking", new AnimationClip("Talking", 1.5f, loop: true));
        var cut = c.AddState("Cut", new AnimationClip("Cut", WorkSeconds, loop: true)
            .AddEvent(0.25f * WorkSeconds, "OnActivateTrailAnimEvent")
            .AddEvent(new AnimationEvent(0.5f * WorkSeconds, "OnCutObjAnimEvent", intValue: 1))
            .AddEvent(0.75f * WorkSeconds, "OnDeActivateTrailAnimEvent"));
        c.AddAnyStateTransition(idle).When("Idle");
        c.AddAnyStateTransition(walk).When("Walk");
        c.AddAnyStateTransition(wave).When("Wave");
        c.AddAnyStateTransition(talk).When("Talking");
        c.AddAnyStateTransition(cut).When("Cut");
        return c;
    }

    private static SceneObject Worker<TWorker, TCutter>(string name, Color body, Color hat, CollectableObjectType kind, HelperUpgradeData upgrades, float speed)
        where TWorker : NarrativeCollector, new()
        where TCutter : NarrativeCutter, new()
    {
        var (root, worker) = Body<TWorker>(name, body, hat);
        var tool = Shape(root, "Tool", PrimitiveShape.Box, new Color(0.6f, 0.6f, 0.65f), new Vector3(0.15f, 0.9f, 0.15f), new Vector3(0.5f, 1f, 0.3f));
        var trail = Child(tool, "Trail", new Vector3(0f, 0.45f, 0f));
        var cutter = root.AddComponent<TCutter>();
        cutter.ToolObj = tool;
        cutter.AxeTrail = trail;
        worker.CollectableType = kind;
        worker.ItemLayer = 1 << GameLayers.Item;
        worker.helperUpgradeData = upgrades;
        worker.DefaultSpeed = speed;
        worker.narrativeToolObj = tool;

        var detection = Child(root, "Detection", Vector3.Zero);
        var pickup = detection.AddComponent<SphereCollider>();
        pickup.IsTrigger = true;
        pickup.Radius = 1.2f;
        pickup.Center = new Vector3(0f, 0.6f, 0f);
        detection.AddComponent<NarrativeDetection>();

        var holderObject = Child(root, "Holder", Vector3.Zero);
        var holder = holderObject.AddComponent<NarrativeResourceHolder>();
        holder.ObjectCollectPointList.Add(Child(holderObject, "CollectPoint", new Vector3(0f, 1.2f, -0.55f)).Transform);
        return root;
    }

    private static SceneObject Staff<TWorker>(string name, Color body, Color hat)
        where TWorker : NarrativeBase, new() => Body<TWorker>(name, body, hat).Root;

    /// <summary>Body, agent, colliders, animator, camera poses and the call-for-help bubble.</summary>
    private static (SceneObject Root, TWorker Worker) Body<TWorker>(string name, Color body, Color hat)
        where TWorker : NarrativeBase, new()
    {
        var root = new SceneObject(name) { Tag = PlayerDetectionTag };
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Capsule;
        renderer.Size = new Vector3(0.8f, 1.7f, 0.8f);
        renderer.Offset = new Vector3(0f, 0.85f, 0f);
        renderer.Color = body;
        renderer.CastsShadowBlob = true;
        Shape(root, "Hat", PrimitiveShape.Cylinder, hat, new Vector3(0.9f, 0.25f, 0.9f), new Vector3(0f, 1.8f, 0f));

        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.4f;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.4f;
        capsule.Height = 1.7f;
        capsule.Center = new Vector3(0f, 0.85f, 0f);
        var talk = root.AddComponent<SphereCollider>();
        talk.IsTrigger = true;
        talk.Radius = 2.5f;
        root.AddComponent<Animator>().Controller = Controller;
        var worker = root.AddComponent<TWorker>();
        worker.SpawnCameraTrans = Posed(root, "SpawnCamera", new Vector3(0f, 14f, -12f), 48f);
        worker.TalkCameraTrans = Posed(root, "TalkCamera", new Vector3(0f, 5f, -6f), 30f);

        var bubble = Child(root, "Bubble", new Vector3(0f, 2.6f, 0f));
        bubble.Transform.LocalScale = new Vector3(0.01f);
        var canvas = bubble.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Facing = CanvasFacing.Billboard;
        bubble.AddComponent<RectTransform>().SizeDelta = new Vector2(220f, 90f);
        var baloon = new SceneObject("Baloon");
        baloon.Transform.SetParent(bubble.Transform, keepWorldPose: false);
        baloon.AddComponent<RectTransform>().SizeDelta = new Vector2(220f, 90f);
        baloon.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.92f);
        var textObject = new SceneObject("Text");
        textObject.Transform.SetParent(baloon.Transform, keepWorldPose: false);
        textObject.AddComponent<RectTransform>().SizeDelta = new Vector2(220f, 90f);
        var text = textObject.AddComponent<Text>();
        text.FontSize = 48f;
        text.Color = new Color(0.8f, 0.1f, 0.1f);
        text.Content = NarrativeBase.HelpText;
        worker.Canvas = bubble;
        worker.CanvasBaloon = baloon;
        worker.CanvasText = text;
        return (root, worker);
    }

    private const string PlayerDetectionTag = "NarrativeActivation";

    private static Transform Posed(SceneObject parent, string name, Vector3 localPosition, float pitch)
    {
        var pose = Child(parent, name, localPosition).Transform;
        pose.LocalRotation = Rotation.Euler(pitch, 0f, 0f);
        return pose;
    }
}

/// <summary>
/// A level's own spawn points of the worker kinds: when the level is made, the scene's worker
/// manager moves its points there (the manager spawns its workers later, when it starts), so each
/// map has its workers call for help inside its own base.
/// </summary>
public sealed class LevelWorkerPoints : Behaviour
{
    /// <summary>The spawn point of each kind, in world units; kinds not listed keep the scene's.</summary>
    public List<(NarrativeType Type, Vector3 Position)> Points { get; } = [];

    protected override void Awake()
    {
        if (NarrativeManager.Instance is not { } manager)
        {
            return;
        }

        foreach (var (type, position) in Points)
        {
            if (manager.GetSpawnTrans(type) is { } point)
            {
                point.Position = position;
            }
        }
    }
}
