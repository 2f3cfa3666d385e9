/*
 * Builds a fixed table of pictures, each a list of coloured primitives in a unit square, and hands
 * them out by kind. The table is filled once, when the static field's initializer runs Build,
 * which composes each icon with the private shape factories and takes its signature colours from
 * MainColor. After that PartsOf is a plain lookup. List order is paint order, so a later part
 * covers an earlier one, and the dark rims are simply larger shapes placed earlier in the list.
 */
using System.Numerics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>Procedural pictures; the game ships no art. Resource icons first, then badges.</summary>
public enum IconKind
{
    /// <summary>
    /// Has no entry in the table, so it yields no parts, and MainColor falls through to white for
    /// it.
    /// </summary>
    None,
    Logs,
    Timber,
    Scrap,
    Iron,
    Cotton,
    Cloth,
    Ammunition,

    /// <summary>Play triangle on a red badge: the "watch a video" mark of rewarded buttons.</summary>
    Video,

    /// <summary>A pointing hand (tutorial pointer).</summary>
    Hand,
    Heart,
    Check,
    Cross,
    Pause,

    /// <summary>A lightning bolt (speed boost).</summary>
    Lightning,
    Plus,
}

public enum IconPartShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    Triangle,
}

/// <summary>
/// One primitive of an icon in the icon's unit square: (0, 0) top-left, y down. Rectangles, circles and
/// rings use <see cref="Box"/> (x, y, width, height); <see cref="Radius"/> is a rounded corner's radius
/// or a ring's thickness as a fraction of the icon's size; triangles use <see cref="A"/>, <see cref="B"/>, <see cref="C"/>.
/// </summary>
public readonly record struct IconPart(IconPartShape Shape, Color Color, Vector4 Box, float Radius = 0f, Vector2 A = default, Vector2 B = default, Vector2 C = default);

/// <summary>The primitives of each icon, drawn in list order (outlines before fills) so icons read at phone size.</summary>
public static class Icons
{
    /// <summary>
    /// Static initializers run in textual order, so a static field that Build comes to read must be
    /// declared above this one, or Build would see its default value.
    /// </summary>
    private static readonly Dictionary<IconKind, IconPart[]> s_parts = Build();

    /// <summary>The main colour of a resource's icon: logs brown, timber tan, scrap grey, iron steel-blue, cotton white, cloth pink, ammunition brass.</summary>
    public static Color MainColor(IconKind kind) => kind switch
    {
        IconKind.Logs => new Color(0.55f, 0.33f, 0.15f),
        IconKind.Timber => new Color(0.86f, 0.71f, 0.48f),
        IconKind.Scrap => new Color(0.55f, 0.56f, 0.58f),
        IconKind.Iron => new Color(0.27f, 0.51f, 0.71f),
        IconKind.Cotton => Color.White,
        IconKind.Cloth => new Color(1f, 0.56f, 0.70f),
        IconKind.Ammunition => new Color(0.78f, 0.65f, 0.25f),
        IconKind.Video => new Color(0.86f, 0.16f, 0.16f),
        IconKind.Heart => new Color(0.90f, 0.15f, 0.22f),
        IconKind.Check => new Color(0.20f, 0.75f, 0.30f),
        IconKind.Cross => new Color(0.85f, 0.20f, 0.20f),
        IconKind.Lightning => new Color(1f, 0.82f, 0.10f),
        _ => Color.White,
    };

    /// <summary>
    /// Returns the stored array itself, not a copy, so callers share it and must not cast it back
    /// and write to it. A kind without an entry gives an empty list instead of throwing.
    /// </summary>
    public static IReadOnlyList<IconPart> PartsOf(IconKind kind) => s_parts.TryGetValue(kind, out var parts) ? parts : [];

    /// <summary>
    /// A new kind draws nothing until it gets an entry here. Entries are set through the indexer,
    /// so assigning the same kind twice keeps the last picture without an error.
    /// </summary>
    private static Dictionary<IconKind, IconPart[]> Build()
    {
        var outline = new Color(0.16f, 0.12f, 0.10f);
        var map = new Dictionary<IconKind, IconPart[]>();

        var brown = MainColor(IconKind.Logs);
        var woodEnd = new Color(0.87f, 0.69f, 0.44f);
        var logs = new List<IconPart>();
        // One pass per log: the upper spans 0.16 to 0.50 and the lower 0.50 to 0.84, so they touch
        // without overlapping, and each can be finished before the next.
        foreach (var y in new[] { 0.50f, 0.16f })
        {
            logs.Add(RoundRect(outline, 0.06f, y, 0.86f, 0.34f, 0.17f));
            // Inset by 0.03 on each side, so height falls by 0.06 to 0.28 and the radius by 0.03
            // to 0.14. The radius stays half the height, which keeps the ends fully round.
            logs.Add(RoundRect(brown, 0.09f, y + 0.03f, 0.80f, 0.28f, 0.14f));
            logs.Add(Circle(outline, 0.62f, y, 0.34f));
            logs.Add(Circle(woodEnd, 0.65f, y + 0.03f, 0.28f));
            // Concentric with the two circles before it: 0.62 + 0.17, 0.65 + 0.14 and 0.71 + 0.08
            // all give x = 0.79. Changing a diameter means moving its corner by half as much.
            logs.Add(Ring(brown, 0.71f, y + 0.09f, 0.16f, 0.04f));
        }

        map[IconKind.Logs] = [.. logs];

        var tan = MainColor(IconKind.Timber);
        var plankEdge = new Color(0.55f, 0.40f, 0.22f);
        var timber = new List<IconPart>();
        for (var i = 0; i < 3; i++)
        {
            // Tops fall at 0.14, 0.39 and 0.64; with a height of 0.22 that leaves gaps of 0.03 and
            // ends the stack at 0.86.
            var y = 0.14f + (i * 0.25f);
            timber.Add(Rect(plankEdge, 0.06f, y, 0.88f, 0.22f));
            timber.Add(Rect(tan, 0.09f, y + 0.03f, 0.82f, 0.16f));
            // The grain line steps right by 0.12 per plank; the last runs from 0.54 to 0.76, still
            // inside the face, which ends at 0.91.
            timber.Add(Rect(plankEdge, 0.30f + (i * 0.12f), y + 0.09f, 0.22f, 0.03f));
        }

        map[IconKind.Timber] = [.. timber];

        var grey = MainColor(IconKind.Scrap);
        var darkGrey = new Color(0.32f, 0.33f, 0.35f);
        map[IconKind.Scrap] =
        [
            Tri(outline, new(0.40f, 0.92f), new(0.98f, 0.92f), new(0.72f, 0.30f)),
            Tri(grey, new(0.47f, 0.88f), new(0.92f, 0.88f), new(0.72f, 0.40f)),
            Ring(outline, 0.04f, 0.30f, 0.56f, 0.16f),
            Ring(darkGrey, 0.07f, 0.33f, 0.50f, 0.10f),
            Rect(outline, 0.08f, 0.08f, 0.44f, 0.16f),
            Rect(grey, 0.10f, 0.10f, 0.40f, 0.12f),
        ];

        var steel = MainColor(IconKind.Iron);
        var steelLight = new Color(0.55f, 0.74f, 0.90f);
        // Two stacked trapezoids, lower one first. The upper outline reaches down to 0.58 and the
        // lower one up to 0.56, so they overlap and show no gap.
        map[IconKind.Iron] =
        [
            .. Quad(outline, new(0.04f, 0.92f), new(0.96f, 0.92f), new(0.84f, 0.56f), new(0.16f, 0.56f)),
            .. Quad(steel, new(0.10f, 0.88f), new(0.90f, 0.88f), new(0.80f, 0.60f), new(0.20f, 0.60f)),
            .. Quad(outline, new(0.20f, 0.58f), new(0.80f, 0.58f), new(0.70f, 0.20f), new(0.30f, 0.20f)),
            .. Quad(steelLight, new(0.25f, 0.54f), new(0.75f, 0.54f), new(0.67f, 0.24f), new(0.33f, 0.24f)),
        ];

        var cotton = MainColor(IconKind.Cotton);
        var stem = new Color(0.45f, 0.30f, 0.15f);
        var puffs = new (float X, float Y, float D)[] { (0.10f, 0.30f, 0.38f), (0.36f, 0.14f, 0.40f), (0.54f, 0.30f, 0.38f), (0.26f, 0.44f, 0.40f) };
        // The stem goes in first so that the puffs cover its top edge at 0.70.
        List<IconPart> cottonParts = [.. Quad(stem, new(0.40f, 0.96f), new(0.60f, 0.96f), new(0.56f, 0.70f), new(0.44f, 0.70f))];
        // All the grey backs are added before any white puff. The puffs overlap, so a single loop
        // would draw one puff's rim across its neighbour; this way the rim shows only around the
        // whole cluster.
        foreach (var (x, y, d) in puffs)
        {
            cottonParts.Add(Circle(new Color(0.35f, 0.35f, 0.40f), x - 0.03f, y - 0.03f, d + 0.06f));
        }

        foreach (var (x, y, d) in puffs)
        {
            cottonParts.Add(Circle(cotton, x, y, d));
        }

        map[IconKind.Cotton] = [.. cottonParts];

        var pink = MainColor(IconKind.Cloth);
        var pinkDark = new Color(0.80f, 0.30f, 0.48f);
        map[IconKind.Cloth] =
        [
            RoundRect(outline, 0.06f, 0.18f, 0.88f, 0.66f, 0.10f),
            RoundRect(pink, 0.10f, 0.22f, 0.80f, 0.58f, 0.08f),
            Rect(pinkDark, 0.10f, 0.42f, 0.80f, 0.08f),
            Tri(pinkDark, new(0.62f, 0.80f), new(0.90f, 0.80f), new(0.90f, 0.56f)),
        ];

        var brass = MainColor(IconKind.Ammunition);
        var copper = new Color(0.80f, 0.45f, 0.22f);
        var ammo = new List<IconPart>();
        for (var i = 0; i < 3; i++)
        {
            // Rounds start at 0.06, 0.36 and 0.66; each is 0.26 wide, so 0.04 stays free between
            // them and the last ends at 0.92.
            var x = 0.06f + (i * 0.30f);
            ammo.Add(Tri(outline, new(x, 0.42f), new(x + 0.26f, 0.42f), new(x + 0.13f, 0.06f)));
            ammo.Add(Rect(outline, x, 0.40f, 0.26f, 0.54f));
            ammo.Add(Tri(copper, new(x + 0.03f, 0.42f), new(x + 0.23f, 0.42f), new(x + 0.13f, 0.12f)));
            ammo.Add(Rect(brass, x + 0.03f, 0.42f, 0.20f, 0.40f));
            ammo.Add(Rect(new Color(0.55f, 0.45f, 0.15f), x + 0.03f, 0.82f, 0.20f, 0.09f));
        }

        map[IconKind.Ammunition] = [.. ammo];

        map[IconKind.Video] =
        [
            RoundRect(MainColor(IconKind.Video), 0.04f, 0.16f, 0.92f, 0.68f, 0.16f),
            Tri(Color.White, new(0.38f, 0.30f), new(0.38f, 0.70f), new(0.70f, 0.50f)),
        ];

        var skin = new Color(1f, 0.84f, 0.66f);
        // Both outlines come before both skin shapes. The finger's skin runs down to 0.57 and the
        // palm's starts at 0.41, so they merge with no dark line at the joint.
        map[IconKind.Hand] =
        [
            RoundRect(outline, 0.36f, 0.02f, 0.22f, 0.56f, 0.11f),
            RoundRect(outline, 0.22f, 0.38f, 0.62f, 0.58f, 0.16f),
            RoundRect(skin, 0.39f, 0.05f, 0.16f, 0.52f, 0.08f),
            RoundRect(skin, 0.25f, 0.41f, 0.56f, 0.52f, 0.14f),
        ];

        var red = MainColor(IconKind.Heart);
        // The parts share one colour, so their order does not show. The triangle's sides pass
        // about 0.235 from the circles' centres, close to their radius of 0.24, so the outline
        // runs on almost smoothly to the tip.
        map[IconKind.Heart] =
        [
            Circle(red, 0.06f, 0.12f, 0.48f),
            Circle(red, 0.46f, 0.12f, 0.48f),
            Tri(red, new(0.09f, 0.48f), new(0.50f, 0.92f), new(0.91f, 0.48f)),
            Rect(red, 0.30f, 0.30f, 0.40f, 0.20f),
        ];

        // The short and the long stroke share the corner (0.38, 0.84) and overlap there, which
        // closes the bend.
        map[IconKind.Check] =
        [
            .. Quad(MainColor(IconKind.Check), new(0.08f, 0.52f), new(0.22f, 0.38f), new(0.46f, 0.62f), new(0.38f, 0.84f)),
            .. Quad(MainColor(IconKind.Check), new(0.38f, 0.84f), new(0.30f, 0.62f), new(0.80f, 0.14f), new(0.94f, 0.28f)),
        ];

        // The second stroke is the first mirrored about x = 0.5, so a change to one needs the
        // mirrored change in the other.
        map[IconKind.Cross] =
        [
            .. Quad(MainColor(IconKind.Cross), new(0.10f, 0.22f), new(0.22f, 0.10f), new(0.90f, 0.78f), new(0.78f, 0.90f)),
            .. Quad(MainColor(IconKind.Cross), new(0.78f, 0.10f), new(0.90f, 0.22f), new(0.22f, 0.90f), new(0.10f, 0.78f)),
        ];

        map[IconKind.Pause] =
        [
            RoundRect(Color.White, 0.20f, 0.12f, 0.22f, 0.76f, 0.06f),
            RoundRect(Color.White, 0.58f, 0.12f, 0.22f, 0.76f, 0.06f),
        ];

        var bolt = MainColor(IconKind.Lightning);
        // The quadrilateral bridges the two spikes, reusing their outer corners (0.18, 0.58) and
        // (0.82, 0.42); move those points together.
        map[IconKind.Lightning] =
        [
            Tri(bolt, new(0.58f, 0.02f), new(0.18f, 0.58f), new(0.56f, 0.52f)),
            Tri(bolt, new(0.44f, 0.44f), new(0.42f, 0.98f), new(0.82f, 0.42f)),
            .. Quad(bolt, new(0.40f, 0.44f), new(0.82f, 0.42f), new(0.60f, 0.56f), new(0.18f, 0.58f)),
        ];

        map[IconKind.Plus] =
        [
            Rect(Color.White, 0.40f, 0.10f, 0.20f, 0.80f),
            Rect(Color.White, 0.10f, 0.40f, 0.80f, 0.20f),
        ];

        return map;
    }

    private static IconPart Rect(Color c, float x, float y, float w, float h) => new(IconPartShape.Rectangle, c, new Vector4(x, y, w, h));

    private static IconPart RoundRect(Color c, float x, float y, float w, float h, float r) => new(IconPartShape.RoundedRectangle, c, new Vector4(x, y, w, h), r);

    private static IconPart Circle(Color c, float x, float y, float d) => new(IconPartShape.Circle, c, new Vector4(x, y, d, d));

    /// <summary>
    /// The thickness travels in the part's Radius field.
    /// </summary>
    private static IconPart Ring(Color c, float x, float y, float d, float thickness) => new(IconPartShape.Ring, c, new Vector4(x, y, d, d), thickness);

    private static IconPart Tri(Color c, Vector2 a, Vector2 b, Vector2 d) => new(IconPartShape.Triangle, c, default, 0f, a, b, d);

    /// <summary>
    /// Splits along the diagonal from a to d, so the corners must be given in order around the
    /// edge, in either direction. Swapping two neighbours would make the triangles overlap and
    /// leave part of the shape empty.
    /// </summary>
    private static IconPart[] Quad(Color c, Vector2 a, Vector2 b, Vector2 d, Vector2 e) => [Tri(c, a, b, d), Tri(c, a, d, e)];
}
