using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Game;

/// <summary>Marks a spot kept free in a level for a building of a later step; <see cref="Purpose"/> says which.</summary>
public sealed class ReservedSpot : Component
{
    public string Purpose { get; set; } = string.Empty;
}

/// <summary>
/// Builders of the objects a level is made of, all from flat-shaded primitives: cuttables with
/// bunches that fall one by one, the trash area, reserved spots and wall spots. Call them inside a
/// prefab or scene builder; each answers the object's root, already under its parent.
/// </summary>
public static class WorldPrefabs
{
    public const string CuttableTag = "Cuttable";

    public const string TrashAreaTag = "TrashArea";

    public static readonly Color TrunkColor = new(0.45f, 0.3f, 0.18f);
    public static readonly Color LeafColor = new(0.24f, 0.6f, 0.3f);
    public static readonly Color DarkLeafColor = new(0.16f, 0.48f, 0.26f);
    public static readonly Color CottonStemColor = new(0.35f, 0.55f, 0.25f);
    public static readonly Color SpotColor = new(0.88f, 0.83f, 0.7f);
    public static readonly Color SpotBorderColor = new(0.66f, 0.58f, 0.43f);
    public static readonly Color WallSpotColor = new(0.6f, 0.58f, 0.55f);

    /// <summary>
    /// A tree with <paramref name="tuning"/>'s bunches as crown layers (the top one falls first)
    /// dropping logs; the layers alternate <paramref name="leaf"/> and <paramref name="darkLeaf"/>
    /// (green when not given).
    /// </summary>
    public static TreeCuttable Tree(SceneObject parent, string name, Vector3 position, int index, CuttableTuning tuning, float scale = 1f, Color? leaf = null, Color? darkLeaf = null)
    {
        var tree = Cuttable(parent, name, position, index, tuning, scale, TrunkColor, new Vector3(0.7f, 3f, 0.7f), out var bunchParent);
        for (var i = 0; i < tuning.Bunches; i++)
        {
            var t = tuning.Bunches == 1 ? 0f : i / (float)(tuning.Bunches - 1);
            var width = 3.2f - (1.4f * t);
            var bunch = Bunch(bunchParent, "Bunch" + i, new Vector3(0f, 2.6f + (1.15f * i), 0f));
            var crown = Shape(bunch.SceneObject, "Crown", PrimitiveShape.Cone, i % 2 == 0 ? leaf ?? LeafColor : darkLeaf ?? DarkLeafColor, new Vector3(width, 1.8f, width), new Vector3(0f, 0.9f, 0f));
            // The widest crown throws the tree's soft shadow (faint, as it is high up).
            crown.GetComponent<MeshRenderer>()!.CastsShadowBlob = i == 0;
            bunch.PieceList.Add(crown.Transform);
            tree.PartList.Add(bunch);
        }

        Obstacle(tree.SceneObject, new Vector3(1f, 3f, 1f));
        return tree;
    }

    /// <summary>
    /// A palm: a tall slim trunk with <paramref name="tuning"/>'s bunches as layers of four fronds
    /// round its top (the top layer falls first), the lower layers drooping more; it drops logs
    /// like any tree. The layers alternate <paramref name="leaf"/> and <paramref name="darkLeaf"/>.
    /// </summary>
    public static TreeCuttable Palm(SceneObject parent, string name, Vector3 position, int index, CuttableTuning tuning, float scale, Color leaf, Color darkLeaf)
    {
        var tree = Cuttable(parent, name, position, index, tuning, scale, s_palmTrunkColor, new Vector3(0.5f, PalmHeight, 0.5f), out var bunchParent);
        for (var i = 0; i < tuning.Bunches; i++)
        {
            var t = tuning.Bunches == 1 ? 0f : i / (float)(tuning.Bunches - 1);
            var bunch = Bunch(bunchParent, "Bunch" + i, new Vector3(0f, PalmHeight - 0.2f + (0.25f * i), 0f));
            var droop = 38f - (34f * t);
            var length = 2.9f - (0.6f * t);
            // One piece per layer, as a pine's cone: the layer falls whole, and a cut draws as many
            // random numbers as on any other tree.
            var crown = Child(bunch.SceneObject, "Crown", Vector3.Zero);
            bunch.PieceList.Add(crown.Transform);
            for (var k = 0; k < 4; k++)
            {
                var yaw = (90f * k) + (30f * i);
                var along = new Vector3(MathF.Sin(yaw * MathF.PI / 180f) * MathF.Cos(droop * MathF.PI / 180f), -MathF.Sin(droop * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f) * MathF.Cos(droop * MathF.PI / 180f));
                var frond = Shape(crown, "Frond" + k, PrimitiveShape.Box, i % 2 == 0 ? leaf : darkLeaf, new Vector3(0.75f, 0.1f, length), along * (length / 2f));
                frond.Transform.LocalRotation = Rotation.Euler(droop, yaw, 0f);
                // The lowest layer's fronds throw a faint star of shadow round the trunk.
                frond.GetComponent<MeshRenderer>()!.CastsShadowBlob = i == 0;
            }

            tree.PartList.Add(bunch);
        }

        Obstacle(tree.SceneObject, new Vector3(1f, 3f, 1f));
        return tree;
    }

    /// <summary>A cotton bush: a green stem with tufts of white balls, dropping cotton.</summary>
    public static CottonCuttable CottonBush(SceneObject parent, string name, Vector3 position, CuttableTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        var root = Child(parent, name, position);
        Shape(root, "Stem", PrimitiveShape.Cylinder, CottonStemColor, new Vector3(0.25f, 1.2f, 0.25f), new Vector3(0f, 0.6f, 0f));
        Shape(root, "Leaves", PrimitiveShape.Sphere, CottonStemColor, new Vector3(1.4f, 0.9f, 1.4f), new Vector3(0f, 1f, 0f));
        var bush = Cuttable<CottonCuttable>(root, tuning, ToolType.Sickle, NarrativeType.Cottonman, radius: 1.8f);
        var bunchParent = Child(root, "BunchParent", Vector3.Zero);
        bush.BunchParent = bunchParent.Transform;
        var cotton = GameResourceAssets.ColorOf(CollectableObjectType.Cotton);
        for (var i = 0; i < tuning.Bunches; i++)
        {
            var bunch = Bunch(bunchParent, "Bunch" + i, new Vector3(0f, 1.2f + (0.45f * i), 0f));
            for (var p = 0; p < 3; p++)
            {
                var angle = (p * 120f) + (i * 60f);
                var offset = new Vector3(MathF.Sin(angle * MathF.PI / 180f) * 0.45f, 0f, MathF.Cos(angle * MathF.PI / 180f) * 0.45f);
                bunch.PieceList.Add(Shape(bunch.SceneObject, "Ball" + p, PrimitiveShape.Sphere, cotton, new Vector3(0.5f), offset).Transform);
            }

            bush.PartList.Add(bunch);
        }

        Obstacle(root, new Vector3(1f, 2f, 1f));
        return bush;
    }

    /// <summary>A scrap pile: grey slabs heaped in layers, dropping scrap.</summary>
    public static ScrapCuttable ScrapPile(SceneObject parent, string name, Vector3 position, CuttableTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        var root = Child(parent, name, position);
        var pile = Cuttable<ScrapCuttable>(root, tuning, ToolType.Wrench, NarrativeType.JunkMan, radius: 2.4f);
        var bunchParent = Child(root, "BunchParent", Vector3.Zero);
        pile.BunchParent = bunchParent.Transform;
        var scrap = GameResourceAssets.ColorOf(CollectableObjectType.Scrap);
        var rust = new Color(0.62f, 0.4f, 0.28f);
        for (var i = 0; i < tuning.Bunches; i++)
        {
            var bunch = Bunch(bunchParent, "Bunch" + i, new Vector3(0f, 0.35f + (0.55f * i), 0f));
            var width = 2.4f - (0.6f * i);
            var slab = Shape(bunch.SceneObject, "Slab", PrimitiveShape.Box, i % 2 == 0 ? scrap : rust, new Vector3(width, 0.5f, width * 0.8f), Vector3.Zero);
            slab.Transform.LocalRotation = Rotation.Euler(0f, 25f * i, 6f);
            var bolt = Shape(bunch.SceneObject, "Bolt", PrimitiveShape.Cylinder, scrap, new Vector3(0.3f, 0.6f, 0.3f), new Vector3(width * 0.3f, 0.35f, 0f));
            bunch.PieceList.Add(slab.Transform);
            bunch.PieceList.Add(bolt.Transform);
            pile.PartList.Add(bunch);
        }

        Obstacle(root, new Vector3(2f, 1.5f, 1.6f));
        return pile;
    }

    /// <summary>The trash area: a dark pit with a rim, a trigger tagged "TrashArea" of <paramref name="size"/> world units.</summary>
    public static TrashArea TrashPit(SceneObject parent, string name, Vector3 position, float size = 4f)
    {
        var root = Child(parent, name, position);
        root.Tag = TrashAreaTag;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(size, 2f, size);
        trigger.Center = new Vector3(0f, 1f, 0f);
        Shape(root, "Rim", PrimitiveShape.Box, new Color(0.5f, 0.35f, 0.25f), new Vector3(size, 0.3f, size), new Vector3(0f, 0.15f, 0f));
        Shape(root, "Pit", PrimitiveShape.Box, new Color(0.15f, 0.14f, 0.16f), new Vector3(size - 0.8f, 0.32f, size - 0.8f), new Vector3(0f, 0.16f, 0f));
        return root.AddComponent<TrashArea>();
    }

    /// <summary>A pale pad in a darker frame with a sign post, kept free for <paramref name="purpose"/>.</summary>
    public static SceneObject Reserved(SceneObject parent, string purpose, Vector3 position, Vector2 size)
    {
        var root = Child(parent, "Reserved " + purpose, position);
        root.AddComponent<ReservedSpot>().Purpose = purpose;
        // Muted so the empty spots do not outshine the built objects and the bubbles.
        Shape(root, "Border", PrimitiveShape.Box, SpotBorderColor, new Vector3(size.X, 0.07f, size.Y), new Vector3(0f, 0.035f, 0f));
        Shape(root, "Pad", PrimitiveShape.Box, SpotColor, new Vector3(size.X - 0.5f, 0.08f, size.Y - 0.5f), new Vector3(0f, 0.04f, 0f));
        Shape(root, "Post", PrimitiveShape.Cylinder, TrunkColor, new Vector3(0.15f, 1.2f, 0.15f), new Vector3((size.X * 0.5f) - 0.3f, 0.6f, (size.Y * 0.5f) - 0.3f));
        Shape(root, "Sign", PrimitiveShape.Box, new Color(0.95f, 0.75f, 0.3f), new Vector3(0.8f, 0.5f, 0.08f), new Vector3((size.X * 0.5f) - 0.3f, 1.3f, (size.Y * 0.5f) - 0.3f));
        return root;
    }

    /// <summary>A low strip marking where a wall will stand, from <paramref name="from"/> to <paramref name="to"/> on the ground.</summary>
    public static SceneObject WallSpot(SceneObject parent, string name, Vector3 from, Vector3 to, Color color)
    {
        var middle = (from + to) * 0.5f;
        var root = Child(parent, name, middle);
        var length = Vector3.Distance(from, to);
        var yaw = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
        root.Transform.LocalRotation = Rotation.Euler(0f, yaw, 0f);
        Shape(root, "Strip", PrimitiveShape.Box, color, new Vector3(0.8f, 0.1f, length), new Vector3(0f, 0.05f, 0f));
        return root;
    }

    public static SceneObject Shape(SceneObject parent, string name, PrimitiveShape shape, Color color, Vector3 size, Vector3 localPosition)
    {
        var obj = Child(parent, name, localPosition);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        renderer.Size = size;
        return obj;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    /// <summary>Height of a palm's trunk (world units, before the tree's scale).</summary>
    private const float PalmHeight = 4.6f;

    private static readonly Color s_palmTrunkColor = new(0.6f, 0.46f, 0.3f);

    /// <summary>A tree's root: its trunk (throwing a shadow), the cut trigger and the bunch parent; the caller adds the crown and then the trunk's obstacle.</summary>
    private static TreeCuttable Cuttable(SceneObject parent, string name, Vector3 position, int index, CuttableTuning tuning, float scale, Color trunkColor, Vector3 trunkSize, out SceneObject bunchParent)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        var root = Child(parent, name, position);
        root.Transform.LocalScale = new Vector3(scale);
        var trunk = Shape(root, "Trunk", PrimitiveShape.Cylinder, trunkColor, trunkSize, new Vector3(0f, trunkSize.Y / 2f, 0f));
        trunk.GetComponent<MeshRenderer>()!.CastsShadowBlob = true;
        var tree = Cuttable<TreeCuttable>(root, tuning, ToolType.Axe, NarrativeType.Lumberjack, radius: 2.5f);
        tree.Index = index;
        bunchParent = Child(root, "BunchParent", Vector3.Zero);
        tree.BunchParent = bunchParent.Transform;
        return tree;
    }

    private static T Cuttable<T>(SceneObject root, CuttableTuning tuning, ToolType tool, NarrativeType worker, float radius)
        where T : CuttableBase, new()
    {
        root.Tag = CuttableTag;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = radius;
        trigger.Center = new Vector3(0f, 1f, 0f);
        var cuttable = root.AddComponent<T>();
        cuttable.ToolType = tool;
        cuttable.NarrativeType = worker;
        cuttable.amount = tuning.ItemsPerCut;
        return cuttable;
    }

    private static PieceBunch Bunch(SceneObject parent, string name, Vector3 localPosition) =>
        Child(parent, name, localPosition).AddComponent<PieceBunch>();

    private static void Obstacle(SceneObject root, Vector3 size)
    {
        var obstacle = Child(root, "Obstacle", Vector3.Zero).AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Box;
        obstacle.Size = size;
        obstacle.Center = new Vector3(0f, size.Y * 0.5f, 0f);
    }
}
