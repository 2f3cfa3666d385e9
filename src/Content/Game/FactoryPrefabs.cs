/*
 * Assembles the factories' scene objects in code. Build is the entry: it picks the building
 * component by the spec's name, adds one hidden look and one pay spot per price list, then calls
 * Machine, which hangs the feeding trigger, input grids, output store and labels under one machine
 * object and wires them into the machine's properties. Machine ends with Parts, which needs the
 * store to exist already. The moving dummies are handed over as prefabs whose lambdas build a new
 * object on each run. Positions are local to the parent, so children of the machine object
 * subtract FeedAreaOffset where building coordinates are wanted.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>
/// The four factory buildings of map 0, from primitives: a sawmill (logs into timber), an iron
/// machine (scrap into iron), a cloth machine (cotton into cloth) and an ammunition machine (iron
/// and cloth into ammunition). Each is a buildable object with one look and one pay spot per level;
/// the machine with its input grids sits west of the building's middle, its output store east.
/// Local units, +Z north (toward the base's north wall).
/// </summary>
public static class FactoryPrefabs
{
    /// <summary>Where the feeding trigger sits relative to the building (front left).</summary>
    public static readonly Vector3 FeedAreaOffset = new(-1.4f, 0f, 0.4f);

    /// <summary>Where the output store's first cell sits relative to the building (front right).</summary>
    public static readonly Vector3 StoreOffset = new(0.1f, 0.25f, -0.9f);

    /// <summary>Pay spots stand south of the building, toward the middle of the base, clear of the neighbours.</summary>
    public static readonly Vector3 PaySpotOffset = new(0f, 0f, -4.2f);

    /// <summary>Spacing of the cells of input grids and stores: the buildings fit their 5 by 4 spots.</summary>
    public const float CellSpacing = 0.55f;

    private static readonly Color s_frame = new(0.5f, 0.5f, 0.54f);
    private static readonly Color s_body = new(0.36f, 0.52f, 0.68f);
    private static readonly Color s_floor = new(0.58f, 0.56f, 0.5f);
    private static readonly Color s_label = new(0.95f, 0.85f, 0.4f);
    /// <summary>
    /// Shared by the saw, both knives and the pistons, so a change here recolours parts in all four
    /// machines.
    /// </summary>
    private static readonly Color s_blade = new(0.82f, 0.84f, 0.88f);
    private static readonly Color s_hot = new(1f, 0.45f, 0.1f);

    /// <summary>The factory buildings: saved name, reserved spot, display name, inputs and product.</summary>
    public static readonly IReadOnlyList<FactorySpec> Factories =
    [
        new("TimberFactory", "Sawmill", "木材厂", [CollectableObjectType.Log], CollectableObjectType.Timber),
        new("IronFactory", "IronMachine", "炼铁厂", [CollectableObjectType.Scrap], CollectableObjectType.Iron),
        new("ClothFactory", "ClothMachine", "布料厂", [CollectableObjectType.Cotton], CollectableObjectType.Cloth),
        new("BulletFactory", "AmmoMachine", "弹药厂", [CollectableObjectType.Iron, CollectableObjectType.Cloth], CollectableObjectType.Ammo),
    ];

    /// <summary>Every machine's upgrade table: capacity and speed per building level.</summary>
    public static BuildingUpgradeData UpgradeTable() => new(
    [
        new FactoryUpgrade { inputCount = 10, outputCount = 12, speedMultiplier = 1f },
        new FactoryUpgrade { inputCount = 16, outputCount = 18, speedMultiplier = 1.5f },
        new FactoryUpgrade { inputCount = 24, outputCount = 24, speedMultiplier = 2f },
    ]);

    /// <summary>
    /// Builds the factory <paramref name="spec"/> under <paramref name="parent"/> at
    /// <paramref name="position"/>; its pay spots stand at <paramref name="paySpotOffset"/>.
    /// </summary>
    public static UnlockableObjectBase Build(SceneObject parent, FactorySpec spec, UnlockableObjectData data, Vector3 position, Vector3 paySpotOffset)
    {
        // Both checks run before anything is added to the scene, so a null spec or data leaves no
        // half-built object under the parent.
        ArgumentNullException.ThrowIfNull(spec);
        ArgumentNullException.ThrowIfNull(data);
        var obj = Child(parent, spec.Name, position);
        // The spec's name alone decides the component, so a new entry in Factories needs a case
        // here as well as in Machine, and a machine class that Parts handles.
        UnlockableObjectBase building = spec.Name switch
        {
            "TimberFactory" => obj.AddComponent<TimberFactory>(),
            "IronFactory" => obj.AddComponent<IronFactory>(),
            "ClothFactory" => obj.AddComponent<ClothFactory>(),
            "BulletFactory" => obj.AddComponent<BulletFactory>(),
            _ => throw new InvalidDataException($"No factory is drawn for '{spec.Name}'."),
        };
        building.ObjectData = data;
        building.UnlockableObjectName = spec.DisplayName;
        // The price lists set the number of levels: three lists give Level0 to Level2 and PaySpot0
        // to PaySpot2. Look and pay spot are added in the same pass, so one index means the same
        // level in both lists.
        for (var level = 0; level < data.UnlockLevelsPriceLists.Count; level++)
        {
            var look = Look(obj, level);
            // The looks share one place and would overlap if shown together, so each starts
            // hidden; nothing in this class switches one on.
            look.SetActive(false);
            building.Levels.Add(look);
            building.UnlockControlBaseList.Add(PaySpotBuilder.Create(obj, "PaySpot" + level, paySpotOffset));
        }

        // The machine hangs under the building object, not under a look, so changing the look
        // leaves it in place and it is built once whatever the number of levels.
        Machine(obj, spec);
        return building;
    }

    /// <summary>The building's floor and frame; each level adds a roof beam and a chimney stack, so levels read apart.</summary>
    private static SceneObject Look(SceneObject obj, int level)
    {
        // Each look is complete, with its own floor and wall, because levels are separate objects
        // and not additions to the one before.
        var look = Child(obj, "Level" + level, Vector3.Zero);
        Shape(look, "Floor", PrimitiveShape.Box, s_floor, new Vector3(5f, 0.1f, 4f), new Vector3(0f, 0.05f, 0f));
        Shape(look, "Back Wall", PrimitiveShape.Box, s_frame, new Vector3(5f, 2.4f, 0.3f), new Vector3(0f, 1.2f, 1.85f));
        // The bound is inclusive: level 0 gets one chimney and level 2 gets three, at x -1.8, -1.0
        // and -0.2, with height values 1.2, 2.2 and 3.2.
        for (var i = 0; i <= level; i++)
        {
            Shape(look, "Chimney" + i, PrimitiveShape.Cylinder, new Color(0.45f, 0.3f, 0.25f), new Vector3(0.5f, 1.2f + i, 0.5f), new Vector3(-1.8f + (i * 0.8f), 2.4f + (0.6f * (1 + i)), 1.6f));
        }

        return look;
    }

    /// <summary>
    /// Builds the part of the factory that works: everything here hangs under an object placed at
    /// FeedAreaOffset, except the jump point, which is a child of the building itself.
    /// </summary>
    private static void Machine(SceneObject obj, FactorySpec spec)
    {
        var machineObject = Child(obj, spec.Name + " Machine", FeedAreaOffset);
        var trigger = machineObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The centre is raised by half the height, so the trigger reaches from the ground to 2
        // units up. Its 2.4 by 3.2 footprint is repeated by the visible throw area below; change
        // both together.
        trigger.Size = new Vector3(2.4f, 2f, 3.2f);
        trigger.Center = new Vector3(0f, 1f, 0f);
        // The default case can stand for the ammunition machine because Build has already thrown
        // for a name outside the four.
        FactoryMachineBase machine = spec.Name switch
        {
            "TimberFactory" => machineObject.AddComponent<TimberFactoryMachine>(),
            "IronFactory" => machineObject.AddComponent<IronMachine>(),
            "ClothFactory" => machineObject.AddComponent<ClothMachine>(),
            _ => machineObject.AddComponent<BulletMachine>(),
        };
        machine.OutputType = spec.Output;
        // Each call makes a new table, so machines do not share one. It has three rows, while the
        // number of levels comes from the price lists in Build; a change to one has to be matched
        // in the other.
        machine.buildingUpgradeData = UpgradeTable();
        machine.XSpace = CellSpacing;
        // Negative because the first cell is at the north-west corner and +Z is north: a step of
        // -0.55 leads south, into the feeding area.
        machine.ZSpace = -CellSpacing;
        machine.YSpace = 0.4f;

        var throwArea = Shape(machineObject, "ThrowArea", PrimitiveShape.Plane, new Color(0.9f, 0.9f, 0.75f), new Vector3(2.4f, 1f, 3.2f), new Vector3(0f, 0.06f, 0f));
        machine.ThrowAreaObj = throwArea;
        // Given in building coordinates, as its parent is the building and not the machine object.
        var jump = Child(obj, "JumpPoint", new Vector3(0.2f, 1.6f, 1f));
        machine.CollectableJumpPoint = jump.Transform;

        var canvas = Child(machineObject, "Canvas", new Vector3(0f, 3f, 0f));
        // Brings the canvas from text units to world units: a line of 240 by 60 becomes 4.8 by
        // 1.2.
        canvas.Transform.LocalScale = new Vector3(0.02f);
        canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        canvas.GetComponent<Canvas>()!.Facing = CanvasFacing.Billboard;
        // One line of 60 per input, so the ammunition machine with its two inputs gets a canvas
        // 120 high. The labels below step down by the same 60.
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(240f, 60f * spec.Inputs.Count);
        machine.CanvasObj = canvas;
        machine.BubbleTransform = canvas.Transform;

        for (var i = 0; i < spec.Inputs.Count; i++)
        {
            // Inputs one behind the other along z, each grid starting at the feeding area's north-west corner.
            var first = Child(machineObject, "Input" + i, new Vector3(-0.9f, 0.25f, 1.3f - (i * 1.5f)));
            var label = Child(canvas, "InputText" + i, new Vector3(0f, -60f * i, 0f));
            label.AddComponent<RectTransform>().SizeDelta = new Vector2(240f, 60f);
            var text = label.AddComponent<Text>();
            text.FontSize = 44f;
            text.Color = Color.White;
            // Grid, label and resource kind are tied together here, in the order of the spec's
            // inputs. For the second input (i = 1) the grid starts at z -0.2 and the label sits at
            // y -60.
            machine.InputResourceHolders.Add(new InputResourceHolder { InputType = spec.Inputs[i], FirstInputPoint = first.Transform, InputText = text });
        }

        var boost = Shape(machineObject, "SpeedUp", PrimitiveShape.Cylinder, new Color(0.3f, 0.9f, 1f), new Vector3(2.4f, 0.04f, 2.4f), new Vector3(0f, 0.08f, 0f));
        machine.SpeedUpParticleObj = boost;

        // The store is a child of the machine object, so the feeding offset is taken off again:
        // (0.1, 0.25, -0.9) less (-1.4, 0, 0.4) gives (1.5, 0.25, -1.3), which lands on
        // StoreOffset in building coordinates.
        var storeObject = Child(machineObject, "Store", StoreOffset - FeedAreaOffset);
        // Chosen by product, not by name. Any product without a case gets BulletStoreArea, which
        // among the listed factories is only the ammunition.
        FactoryStackBase store = spec.Output switch
        {
            CollectableObjectType.Timber => storeObject.AddComponent<TimberFactoryStack>(),
            CollectableObjectType.Iron => storeObject.AddComponent<IronFactoryStack>(),
            CollectableObjectType.Cloth => storeObject.AddComponent<ClothMachineStore>(),
            _ => storeObject.AddComponent<BulletStoreArea>(),
        };
        store.collectableObjectType = spec.Output;
        store.FirstStackPoint = storeObject.Transform;
        store.XSpace = CellSpacing;
        // Rows lie twice as far apart as columns, 1.1 against 0.55, and run south from the first
        // cell.
        store.ZSpace = -2f * CellSpacing;
        store.YSpace = 0.4f;
        var storeLabel = Shape(storeObject, "StoreLabel", PrimitiveShape.Plane, s_label, new Vector3(3.6f, 1f, 1.8f), new Vector3(1.4f, -0.2f, -0.55f));
        store.StoreAreaLabelObj = storeLabel;

        // Has to come after the store is added: the sawmill's parts look it up among the machine's
        // children.
        Parts(obj, machineObject, machine);
    }

    /// <summary>The moving parts of each machine, shown once its building is built.</summary>
    private static void Parts(SceneObject obj, SceneObject machineObject, FactoryMachineBase machine)
    {
        // Undoes the machine object's offset, so all positions below are in building coordinates:
        // (-1.4, 0, 0.4) plus (1.4, 0, -0.4) is the building's own origin.
        var parts = Child(machineObject, "Parts", -FeedAreaOffset);
        Shape(parts, "Body", PrimitiveShape.Box, s_body, new Vector3(2.4f, 1.4f, 1.2f), new Vector3(1.1f, 0.7f, 1f));
        var spawn = Child(parts, "SpawnPoint", new Vector3(0.2f, 1.5f, 1f));
        var end = Child(parts, "EndPoint", new Vector3(2f, 1.5f, 1f));
        _ = obj;
        switch (machine)
        {
            case TimberFactoryMachine sawmill:
                var saw = Shape(parts, "Saw", PrimitiveShape.Cylinder, s_blade, new Vector3(1.2f, 0.08f, 1.2f), new Vector3(0.4f, 1f, 1f));
                // Turns the flat cylinder a quarter round the x axis, so the disc stands upright
                // with its axis along z.
                saw.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(90f, 0f, 0f);
                saw.Tag = FakeLog.SawTag;
                var sawTrigger = saw.AddComponent<BoxCollider>();
                sawTrigger.IsTrigger = true;
                sawTrigger.Size = new Vector3(0.3f, 1.2f, 1.2f);
                // The machine is given the whole parts group, body included, and not the saw
                // alone. The other three machines get the same group through their own property.
                sawmill.SawObj = parts;
                sawmill.SawDustParticleObj = Shape(parts, "SawDust", PrimitiveShape.Sphere, new Color(0.85f, 0.7f, 0.45f), new Vector3(0.5f), new Vector3(0.4f, 0.5f, -0.3f));
                sawmill.LogSpawnPoint = spawn.Transform;
                sawmill.LogEndPoint = end.Transform;
                // The search includes inactive objects and its result is used without a null
                // check, so it relies on Machine having added the store first.
                sawmill.StoreLabel = machine.GetComponentInChildren<FactoryStackBase>(includeInactive: true)!.Transform;
                sawmill.FakeLogTemplate = DisplayTemplate("FakeLog", new Color(0.42f, 0.27f, 0.14f), PrimitiveShape.Cylinder, new Vector3(0.4f, 1.2f, 0.4f), withLogBody: true);
                break;
            case IronMachine iron:
                iron.FakeIronObj = parts;
                var bar = Child(parts, "FakeIron", new Vector3(0.2f, 1.45f, 1f));
                var front = Shape(bar, "Front", PrimitiveShape.Box, s_hot, new Vector3(0.8f, 0.2f, 0.4f), Vector3.Zero);
                var fake = bar.AddComponent<FakeIron>();
                fake.InFrontFakeIron = front.Transform;
                // A child of the parts group and not of the bar, so it stays where it is when the
                // bar moves. It starts at the bar's own position.
                fake.FakeIronMoveEndPoint = Child(parts, "BarEnd", new Vector3(0.2f, 1.45f, 1f)).Transform;
                fake.ColdPoint = end.Transform;
                var knife = Shape(parts, "Knife", PrimitiveShape.Cylinder, s_blade, new Vector3(0.9f, 0.08f, 0.9f), new Vector3(1.0f, 1.9f, 1f));
                fake.IronKnife = knife.AddComponent<IronKnife>();
                // Bar and knife refer to each other, so both must exist before this link can be
                // closed.
                fake.IronKnife.FakeIron = fake;
                fake.ConveyorBelt = Shape(parts, "Belt", PrimitiveShape.Box, new Color(0.15f, 0.15f, 0.17f), new Vector3(2.4f, 0.08f, 0.6f), new Vector3(1.1f, 1.42f, 1f)).AddComponent<ConveyorBelt>();
                iron.KnifeObj = knife;
                iron.FlameParticleObj = Shape(parts, "Flame", PrimitiveShape.Cone, s_hot, new Vector3(0.4f, 0.6f, 0.4f), new Vector3(0.3f, 1.7f, 1f));
                break;
            case ClothMachine cloth:
                cloth.TableBeltObj = parts;
                cloth.ClothKnife = Shape(parts, "Knife", PrimitiveShape.Box, s_blade, new Vector3(0.1f, 0.1f, 1f), new Vector3(1.6f, 1.5f, 1f)).Transform;
                var ropes = parts.AddComponent<ClothMachineRope>();
                ropes.UpperRope = Shape(parts, "UpperRope", PrimitiveShape.Cylinder, new Color(0.9f, 0.6f, 0.7f), new Vector3(0.1f, 0.6f, 0.1f), new Vector3(0.3f, 2.2f, 1f)).Transform;
                ropes.LowerRope = Shape(parts, "LowerRope", PrimitiveShape.Cylinder, new Color(0.9f, 0.6f, 0.7f), new Vector3(0.1f, 0.6f, 0.1f), new Vector3(0.3f, 1.2f, 1f)).Transform;
                cloth.FakeClothSpawnPoint = spawn.Transform;
                cloth.FakeClothEndPoint = end.Transform;
                cloth.FakeClothTemplate = DisplayTemplate("FakeCloth", new Color(0.93f, 0.55f, 0.7f), PrimitiveShape.Cylinder, new Vector3(0.5f, 0.9f, 0.5f), withLogBody: false);
                break;
            case BulletMachine ammo:
                ammo.PistonObj = parts;
                var pistons = parts.AddComponent<Piston>();
                pistons.Piston1 = Shape(parts, "Piston1", PrimitiveShape.Cylinder, s_blade, new Vector3(0.3f, 0.8f, 0.3f), new Vector3(0.5f, 1.8f, 1f)).Transform;
                pistons.Piston2 = Shape(parts, "Piston2", PrimitiveShape.Cylinder, s_blade, new Vector3(0.3f, 0.8f, 0.3f), new Vector3(1.1f, 1.8f, 1f)).Transform;
                pistons.Piston3 = Shape(parts, "Piston3", PrimitiveShape.Cylinder, s_blade, new Vector3(0.3f, 0.8f, 0.3f), new Vector3(1.7f, 1.8f, 1f)).Transform;
                // The two end points lie at heights 1.5 and 2.1, which is 0.3 below and above the
                // pistons' starting height of 1.8.
                pistons.EndPoint1 = Child(parts, "PistonEnd1", new Vector3(0f, 1.5f, 0f)).Transform;
                pistons.EndPoint = Child(parts, "PistonEnd", new Vector3(0f, 2.1f, 0f)).Transform;
                ammo.FakeAmmoParent = parts.Transform;
                ammo.FakeAmmoSpawnPoint = spawn.Transform;
                ammo.FakeAmmoEndPoint = end.Transform;
                ammo.FakeAmmoTemplate = AmmoBoxTemplate();
                break;
        }
    }

    /// <summary>
    /// Makes the dummy log or cloth roll. The flag selects the whole behaviour: a log gets a
    /// trigger sphere and FakeLog, anything else only FakeCloth.
    /// </summary>
    private static Prefab DisplayTemplate(string name, Color color, PrimitiveShape shape, Vector3 size, bool withLogBody) => new(name, () =>
    {
        var root = new SceneObject(name);
        var body = Shape(root, "Body", shape, color, size, Vector3.Zero);
        // Only the body is turned, to lay the cylinder along x; the root keeps its own rotation
        // free for whoever places the dummy.
        body.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 0f, 90f);
        if (withLogBody)
        {
            root.AddComponent<SphereCollider>().Radius = 0.3f;
            root.GetComponent<SphereCollider>()!.IsTrigger = true;
            root.AddComponent<FakeLog>();
        }
        else
        {
            root.AddComponent<FakeCloth>();
        }

        return root;
    });

    private static Prefab AmmoBoxTemplate() => new("FakeAmmo", () =>
    {
        var root = new SceneObject("FakeAmmo");
        Shape(root, "Box", PrimitiveShape.Box, new Color(0.35f, 0.42f, 0.25f), new Vector3(0.3f, 0.2f, 0.2f), new Vector3(0f, 0.1f, 0f));
        // The hinge sits on the box's upper back edge: the box is 0.2 high and 0.2 deep, which
        // puts that edge at y 0.2 and z 0.1.
        var hinge = Child(root, "Hinge", new Vector3(0f, 0.2f, 0.1f));
        // Shifted back by the hinge's 0.1, so the closed lid is centred over the box and turning
        // the hinge swings it about its back edge.
        Shape(hinge, "Lid", PrimitiveShape.Box, new Color(0.3f, 0.36f, 0.2f), new Vector3(0.3f, 0.03f, 0.2f), new Vector3(0f, 0f, -0.1f));
        var fake = root.AddComponent<FakeAmmo>();
        fake.PivotTransform = hinge.Transform;
        fake.RealAmmoSpawnPoint = Child(root, "AmmoSpawn", new Vector3(0f, 0.3f, 0f)).Transform;
        return root;
    });
}

/// <summary>One factory building of the map: its saved name, the reserved spot it takes, its label, inputs and product.</summary>
public sealed record FactorySpec(string Name, string Spot, string DisplayName, IReadOnlyList<CollectableObjectType> Inputs, CollectableObjectType Output);
