using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Physics;
using Tolvane.Engine.UI;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>
/// What a level strews over its open ground: the area (world units, min x, min z, max x, max z),
/// the areas left bare, how many pieces, the two tuft colours, the flower petals and the stone
/// colour. Each piece draws a fixed number in [0, 1): below <paramref name="DarkTufts"/> it is a
/// dark tuft, below <paramref name="Tufts"/> a light one, below <paramref name="Flowers"/> a
/// flower, else a stone.
/// </summary>
public sealed record DecorStyle(
    (float X0, float Z0, float X1, float Z1) Area,
    (float X0, float Z0, float X1, float Z1)[] Bare,
    int Count,
    Color Tuft,
    Color LightTuft,
    Color[] Petals,
    Color Stone,
    float DarkTufts = 0.3f,
    float Tufts = 0.62f,
    float Flowers = 0.84f);

/// <summary>Marks ground the decoration leaves bare (a road, a track, a stream): the footprint of its renderers.</summary>
public sealed class BareGround : Component
{
}

/// <summary>
/// Looks only: grass tufts, flowers and stones strewn over the open grass of a level so the ground
/// between the areas does not read as one flat sheet. No colliders or obstacles: the survivor walks
/// through them. Placement comes from a fixed hash of the index, not the game's random numbers,
/// so the map is the same every time and seeded play is unaffected. Besides the style's bare areas,
/// nothing lands on what the level already holds when it is strewn (scatter last): pay spots and
/// the ground under their bubbles, buildings, walls and gates of every level (hidden ones too),
/// ad pads, the trash area, reserved spots and <see cref="BareGround"/>, so no flower or stone
/// pokes through a translucent spot or out of a wall.
/// </summary>
public static class GroundDecor
{
    /// <summary>
    /// Map 0's: about 420 pieces within x -48..48 and z -40..56, leaving bare the base and its wall
    /// line, the road, the cotton field, the scrap yard and the next-map pad.
    /// </summary>
    public static readonly DecorStyle Map0 = new(
        (-48f, -40f, 48f, 56f),
        [
            (-18f, -18f, 18f, 18f),
            (-4.5f, 16f, 4.5f, 56f),
            (20f, -6f, 36f, 12f),
            (18f, -27f, 36f, -9f),
            (-5f, 47f, 5f, 57f),
        ],
        420,
        new Color(0.34f, 0.6f, 0.27f),
        new Color(0.52f, 0.76f, 0.36f),
        [new(1f, 0.95f, 0.55f), new(1f, 1f, 1f), new(0.95f, 0.6f, 0.7f)],
        new Color(0.62f, 0.62f, 0.6f));

    /// <summary>Adds map 0's decoration under <paramref name="root"/>.</summary>
    public static SceneObject Scatter(SceneObject root) => Scatter(root, Map0);

    /// <summary>Adds the decoration of <paramref name="style"/> under <paramref name="root"/>.</summary>
    public static SceneObject Scatter(SceneObject root, DecorStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var taken = TakenGround(root);
        var decor = Child(root, "Ground Decor", Vector3.Zero);
        var (x0, z0, x1, z1) = style.Area;
        var placed = 0;
        for (var n = 0; placed < style.Count && n < style.Count * 8; n++)
        {
            var x = x0 + ((x1 - x0) * Unit((n * 7919) + 17));
            var z = z0 + ((z1 - z0) * Unit((n * 104729) + 31));
            if (IsBare(style.Bare, x, z) || taken.Holds(x, z))
            {
                continue;
            }

            var kind = Unit((n * 15485863) + 5);
            var at = new Vector3(x, 0f, z);
            if (kind < style.Tufts)
            {
                Tuft(decor, "Tuft " + placed, at, kind < style.DarkTufts ? style.Tuft : style.LightTuft);
            }
            else if (kind < style.Flowers)
            {
                var petal = style.Petals[placed % style.Petals.Length];
                Shape(decor, "Flower " + placed, PrimitiveShape.Sphere, petal, new Vector3(0.55f, 0.32f, 0.55f), at + new Vector3(0f, 0.55f, 0f));
                Shape(decor, "Stalk " + placed, PrimitiveShape.Cylinder, style.Tuft, new Vector3(0.1f, 0.5f, 0.1f), at + new Vector3(0f, 0.25f, 0f));
            }
            else
            {
                var size = 0.5f + (0.7f * Unit((n * 31) + 500));
                var stone = Shape(decor, "Stone " + placed, PrimitiveShape.Sphere, style.Stone, new Vector3(size, size * 0.55f, size * 0.8f), at + new Vector3(0f, size * 0.15f, 0f));
                stone.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 360f * Unit(n + 900), 0f);
            }

            placed++;
        }

        return decor;
    }

    /// <summary>Three blades leaning apart, the middle one tallest.</summary>
    private static void Tuft(SceneObject parent, string name, Vector3 at, Color color)
    {
        var tuft = Child(parent, name, at);
        Shape(tuft, "Blade", PrimitiveShape.Cone, color, new Vector3(0.4f, 1.1f, 0.4f), new Vector3(0f, 0.55f, 0f));
        var left = Shape(tuft, "Blade L", PrimitiveShape.Cone, color, new Vector3(0.36f, 0.8f, 0.36f), new Vector3(-0.25f, 0.36f, 0.04f));
        left.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 0f, 22f);
        var right = Shape(tuft, "Blade R", PrimitiveShape.Cone, color, new Vector3(0.36f, 0.8f, 0.36f), new Vector3(0.25f, 0.36f, -0.04f));
        right.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 0f, -22f);
    }

    private static bool IsBare((float X0, float Z0, float X1, float Z1)[] bare, float x, float z)
    {
        foreach (var (x0, z0, x1, z1) in bare)
        {
            if (x >= x0 && x <= x1 && z >= z0 && z <= z1)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The ground that <paramref name="root"/>'s objects stand on, in one walk of its tree.</summary>
    private static TakenCells TakenGround(SceneObject root)
    {
        var taken = new TakenCells();
        AddTaken(root.Transform, owned: false, taken);
        return taken;
    }

    /// <summary>
    /// Adds <paramref name="node"/>'s share: every renderer of a building, wall, gate, ad pad, trash
    /// area, reserved spot or <see cref="BareGround"/> (<paramref name="owned"/> once one is above),
    /// and every pay spot with the ground under its bubble.
    /// </summary>
    private static void AddTaken(Transform node, bool owned, TakenCells taken)
    {
        var obj = node.SceneObject;
        owned = owned || obj.GetComponent<UnlockableObjectBase>() != null || obj.GetComponent<AdPadControl>() != null
            || obj.GetComponent<TrashArea>() != null || obj.GetComponent<ReservedSpot>() != null || obj.GetComponent<BareGround>() != null;
        if (owned && obj.GetComponent<MeshRenderer>() is { } renderer)
        {
            taken.Add(Footprint(node, renderer.Offset, renderer.Size * 0.5f));
        }

        if (obj.Tag == UnlockableControlBase.UnlockableAreaTag && obj.GetComponent<BoxCollider>() is { } trigger)
        {
            taken.Add(Footprint(node, trigger.Center, trigger.Size * 0.5f));
            if (node.Find("Bubble")?.SceneObject.GetComponent<RectTransform>() is { } bubble)
            {
                // The bubble stands over the spot, its panel as wide as its canvas.
                var half = bubble.SizeDelta.X * bubble.Transform.LossyScale.X * 0.5f;
                taken.Add(Footprint(node, trigger.Center, new Vector3(half / MathF.Max(node.LossyScale.X, 1e-3f), 0f, trigger.Size.Z * 0.5f)));
            }
        }

        foreach (var child in node.Children)
        {
            AddTaken(child, owned, taken);
        }
    }

    /// <summary>The x, z rectangle round a box of <paramref name="half"/> extents at <paramref name="centre"/> in <paramref name="transform"/>'s space.</summary>
    private static (float X0, float Z0, float X1, float Z1) Footprint(Transform transform, Vector3 centre, Vector3 half)
    {
        var world = transform.LocalToWorld;
        var (x0, z0, x1, z1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var local = centre + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
            var at = Vector3.Transform(local, world);
            (x0, z0, x1, z1) = (MathF.Min(x0, at.X), MathF.Min(z0, at.Z), MathF.Max(x1, at.X), MathF.Max(z1, at.Z));
        }

        return (x0, z0, x1, z1);
    }

    /// <summary>A fixed pseudo-random value in [0, 1) for <paramref name="n"/>.</summary>
    private static float Unit(int n)
    {
        var h = (uint)n * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / 16777216f;
    }
}

/// <summary>
/// Taken ground as rectangles (x, z) grown by <see cref="Clearance"/>, filed in square cells so a
/// point is checked only against the rectangles of its own cell.
/// </summary>
internal sealed class TakenCells
{
    /// <summary>How far (world units) a piece's middle keeps off taken ground: about its own half width.</summary>
    public const float Clearance = 0.7f;

    /// <summary>Side of a cell in world units.</summary>
    private const float CellSize = 4f;

    private readonly Dictionary<(int X, int Z), List<(float X0, float Z0, float X1, float Z1)>> _cells = [];

    public void Add((float X0, float Z0, float X1, float Z1) area)
    {
        var grown = (area.X0 - Clearance, area.Z0 - Clearance, area.X1 + Clearance, area.Z1 + Clearance);
        for (var cx = Cell(grown.Item1); cx <= Cell(grown.Item3); cx++)
        {
            for (var cz = Cell(grown.Item2); cz <= Cell(grown.Item4); cz++)
            {
                if (!_cells.TryGetValue((cx, cz), out var list))
                {
                    _cells[(cx, cz)] = list = [];
                }

                list.Add(grown);
            }
        }
    }

    /// <summary>True when (x, z) lies on taken ground.</summary>
    public bool Holds(float x, float z)
    {
        if (!_cells.TryGetValue((Cell(x), Cell(z)), out var list))
        {
            return false;
        }

        foreach (var (x0, z0, x1, z1) in list)
        {
            if (x >= x0 && x <= x1 && z >= z0 && z <= z1)
            {
                return true;
            }
        }

        return false;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);
}
