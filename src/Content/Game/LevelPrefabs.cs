using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>
/// Builders shared by the level templates: buildable objects with their looks and pay spots, the
/// bed, the store pads, the way to the next map, the escape car and the ground. World units; each
/// answers the object already under its parent.
/// </summary>
public static class LevelPrefabs
{
    /// <summary>
    /// A buildable object with one look (drawn as <paramref name="look"/>, see
    /// <see cref="BuildableLooks.For"/>) and one pay spot per level, the spot at
    /// <paramref name="paySpotOffset"/> from the object; locked objects show no look until paid.
    /// </summary>
    public static T Buildable<T>(SceneObject parent, string name, Vector3 position, UnlockableObjectData data, string displayName, string look, Vector3 paySpotOffset)
        where T : UnlockableObjectBase, new()
    {
        ArgumentNullException.ThrowIfNull(data);
        var obj = Child(parent, name, position);
        var unlockable = obj.AddComponent<T>();
        unlockable.ObjectData = data;
        unlockable.UnlockableObjectName = displayName;
        var looks = BuildableLooks.For(look);
        for (var level = 0; level < data.UnlockLevelsPriceLists.Count; level++)
        {
            var levelLook = looks(obj, level);
            levelLook.SetActive(false);
            unlockable.Levels.Add(levelLook);
            unlockable.UnlockControlBaseList.Add(PaySpotBuilder.Create(obj, "PaySpot" + level, paySpotOffset));
        }

        return unlockable;
    }

    /// <summary>The bed: built from the start with one look for every level, and one pay spot per level to rise.</summary>
    public static Bed Bed(SceneObject parent, string name, Vector3 position, UnlockableObjectData data, string displayName, Vector3 paySpotOffset)
    {
        ArgumentNullException.ThrowIfNull(data);
        var obj = Child(parent, name, position);
        var bed = obj.AddComponent<Bed>();
        bed.ObjectData = data;
        bed.UnlockableObjectName = displayName;
        BuildableLooks.Bed(obj);
        for (var level = 0; level < data.UnlockLevelsPriceLists.Count; level++)
        {
            bed.UnlockControlBaseList.Add(PaySpotBuilder.Create(obj, "PaySpot" + level, paySpotOffset));
        }

        // Each level paid past raises one event; its listener makes the carried stack bigger.
        var events = BedEvents(data.UnlockLevelsPriceLists.Count - 1);
        bed.EventsListFromThisMap = events;
        bed.UpgradeCapacity = UpgradePrefabs.BedCapacity;
        bed.currentBedUpgradeCapacity = UpgradePrefabs.BedCapacityStep;
        foreach (var e in events.Events)
        {
            var listener = Child(obj, "BedUpgradeListener", Vector3.Zero).AddComponent<GameEventListener>();
            listener.Event = e;
            listener.Response += () => ActorManager.Instance?.Player?.GetComponentInChildren<PlayerResourceHolder>(includeInactive: true)?.UpgradeStackCapacity();
        }

        return bed;
    }

    /// <summary>
    /// The events of a bed with <paramref name="count"/> payable levels, one set per runtime (it
    /// keeps its identity across loads, as the data assets do).
    /// </summary>
    private static GameEvents BedEvents(int count)
    {
        var all = s_bedEvents.Current!;
        if (!all.TryGetValue(count, out var events))
        {
            events = new GameEvents();
            for (var i = 0; i < count; i++)
            {
                events.Events.Add(new GameEvent());
            }

            all[count] = events;
        }

        return events;
    }

    private static readonly RuntimeSlot<Dictionary<int, GameEvents>> s_bedEvents = new(() => []);

    /// <summary>
    /// The way to the next map at <paramref name="padPosition"/>: the next-map pad (paid, its look
    /// calls the car) inside a golden area that shows once every building of the map is built. The
    /// car that takes the survivor away appears at <paramref name="carStart"/> facing
    /// <paramref name="carStartYaw"/> degrees and drives to <paramref name="carEnd"/>.
    /// </summary>
    public static MapTransition Transition(SceneObject parent, Vector3 padPosition, UnlockableObjectData data, string displayName, Vector3 carStart, float carStartYaw, Vector3 carEnd)
    {
        var transitionObject = Child(parent, "MapTransition", padPosition);
        var area = Child(transitionObject, "TransitionArea", Vector3.Zero);
        Shape(area, "Pad", PrimitiveShape.Cylinder, new Color(0.95f, 0.8f, 0.2f), new Vector3(6f, 0.1f, 6f), new Vector3(0f, 0.05f, 0f));
        Shape(area, "Arrow", PrimitiveShape.Cone, new Color(1f, 0.6f, 0.15f), new Vector3(1.2f, 1.5f, 1.2f), new Vector3(0f, 4f, 0f))
            .Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(180f, 0f, 0f);
        var padObject = Child(transitionObject, "NextMapPad", Vector3.Zero);
        var pad = padObject.AddComponent<MapTransitionArea>();
        pad.ObjectData = data;
        pad.UnlockableObjectName = displayName;
        var look = BuildableLooks.For("NextMapPad")(padObject, 0);
        var call = look.AddComponent<VehicleCall>();
        call.CarStartTransform = Child(transitionObject, "CarStart", carStart - padPosition).Transform;
        call.CarStartTransform.Rotation = Engine.Mathematics.Rotation.Euler(0f, carStartYaw, 0f);
        call.CarEndTransform = Child(transitionObject, "CarEnd", carEnd - padPosition).Transform;
        look.SetActive(false);
        pad.Levels.Add(look);
        pad.UnlockControlBaseList.Add(PaySpotBuilder.Create(padObject, "PaySpot0", Vector3.Zero));
        var transition = transitionObject.AddComponent<MapTransition>();
        transition.TransitionArea = area;
        return transition;
    }

    /// <summary>The escape car at <paramref name="position"/>: a <paramref name="color"/> body with a cabin, four turning wheels and a seat.</summary>
    public static EscapeCar Car(SceneObject root, Vector3 position, Color color)
    {
        var carObject = Child(root, "Escape Car", position);
        var body = carObject.AddComponent<MeshRenderer>();
        body.Size = new Vector3(2.2f, 1.2f, 4.2f);
        body.Offset = new Vector3(0f, 0.9f, 0f);
        body.Color = color;
        body.CastsShadowBlob = true;
        Shape(carObject, "Cabin", PrimitiveShape.Box, new Color(0.75f, 0.85f, 0.95f), new Vector3(1.9f, 0.8f, 1.8f), new Vector3(0f, 1.9f, 0.4f));
        var wheels = new List<SceneObject>();
        foreach (var (x, z) in new[] { (-1.1f, -1.3f), (1.1f, -1.3f), (-1.1f, 1.3f), (1.1f, 1.3f) })
        {
            // The hub turns about the car's right axis; the tyre inside it is the cylinder on its side.
            var hub = Child(carObject, "Wheel", new Vector3(x, 0.4f, z));
            Shape(hub, "Tyre", PrimitiveShape.Cylinder, new Color(0.15f, 0.15f, 0.17f), new Vector3(0.8f, 0.3f, 0.8f), Vector3.Zero)
                .Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 0f, 90f);
            Shape(hub, "Spoke", PrimitiveShape.Box, new Color(0.7f, 0.7f, 0.72f), new Vector3(0.32f, 0.6f, 0.12f), Vector3.Zero);
            wheels.Add(hub);
        }

        var seat = Child(carObject, "PlayerTransformTarget", new Vector3(0f, 1.2f, -0.5f));
        var getIn = Child(carObject, "PlayerGetInTransformTarget", new Vector3(-1.8f, 0f, -0.5f));
        carObject.Tag = "Car";
        var agent = carObject.AddComponent<NavAgent>();
        agent.Radius = 1.2f;
        agent.Height = 1.5f;
        agent.Speed = 12f;
        agent.Acceleration = 24f;
        agent.AngularSpeed = 360f;
        agent.AvoidOthers = false;
        var car = carObject.AddComponent<EscapeCar>();
        car.PlayerTransformTarget = seat.Transform;
        car.PlayerGetInTransformTarget = getIn.Transform;
        car.Tires.AddRange(wheels);
        return car;
    }

    /// <summary>The walkable ground: a square plane of <paramref name="size"/> units centred on <paramref name="centre"/>, and the navigation surface over it.</summary>
    public static SceneObject Ground(SceneObject root, Vector3 centre, float size, Color color)
    {
        var ground = Child(root, "Ground", centre);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Plane;
        renderer.Size = new Vector3(size, 1f, size);
        renderer.Color = color;
        ground.AddComponent<NavSurface>().Size = new Vector3(size, 0f, size);
        return ground;
    }

    /// <summary>A fixed pseudo-random offset in [-size, size], so a level looks the same on every start.</summary>
    public static float Jitter(int n, float size) => ((Unit(n) * 2f) - 1f) * size;

    /// <summary>A fixed pseudo-random value in [0, 1] for <paramref name="n"/>.</summary>
    public static float Unit(int n)
    {
        var h = (uint)n * 2654435761u;
        h ^= h >> 15;
        return (h % 1000u) / 999f;
    }
}
