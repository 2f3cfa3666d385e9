/*
 * Turns icon ids into lists of coloured shapes and hands them to an icon registry. A colour table
 * is filled first, then Build runs once during static initialisation, reads that table through
 * MainColor and fills the parts table; Register and Icons only read the result. Coordinates are
 * fractions of the icon's square, with x to the right and y downwards; rectangles, circles and
 * rings are placed by their top-left corner. Parts are listed back to front, so an outline comes
 * before the smaller fill that covers its middle.
 */
using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Game;

/// <summary>
/// The pictures of the game's icons, drawn from primitives (the game ships no art): resource icons
/// first, then badges. <see cref="Register"/> puts them in a runtime's icon registry at start-up.
/// </summary>
public static class GameIconArt
{
    /// <summary>
    /// MainColor reads this table for outside callers and for Build, so a change here recolours
    /// both. Hand, Pause and Plus have no entry: MainColor answers white for them, even though the
    /// hand is drawn in a skin tone.
    /// </summary>
    private static readonly Dictionary<IconId, Color> s_mainColors = new()
    {
        [GameIcons.Logs] = new Color(0.55f, 0.33f, 0.15f),
        [GameIcons.Timber] = new Color(0.86f, 0.71f, 0.48f),
        [GameIcons.Scrap] = new Color(0.55f, 0.56f, 0.58f),
        [GameIcons.Iron] = new Color(0.27f, 0.51f, 0.71f),
        [GameIcons.Cotton] = Color.White,
        [GameIcons.Cloth] = new Color(1f, 0.56f, 0.70f),
        [GameIcons.Ammunition] = new Color(0.78f, 0.65f, 0.25f),
        [GameIcons.Video] = new Color(0.86f, 0.16f, 0.16f),
        [GameIcons.Heart] = new Color(0.90f, 0.15f, 0.22f),
        [GameIcons.Check] = new Color(0.20f, 0.75f, 0.30f),
        [GameIcons.Cross] = new Color(0.85f, 0.20f, 0.20f),
        [GameIcons.Lightning] = new Color(1f, 0.82f, 0.10f),
    };

    /// <summary>
    /// Must stay below s_mainColors: static fields initialise in textual order and Build calls
    /// MainColor, which would find a null table if this ran first.
    /// </summary>
    private static readonly Dictionary<IconId, IconPart[]> s_parts = Build();

    /// <summary>Every icon this art draws.</summary>
    public static IReadOnlyCollection<IconId> Icons => s_parts.Keys;

    /// <summary>Registers every game icon with <paramref name="registry"/>.</summary>
    public static void Register(IconRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // Each call passes on the same part arrays, since they are built only once.
        foreach (var (id, parts) in s_parts)
        {
            registry.Register(id, parts);
        }
    }

    /// <summary>The main colour of a resource's icon: logs brown, timber tan, scrap grey, iron steel-blue, cotton white, cloth pink, ammunition brass; white for an icon without one.</summary>
    public static Color MainColor(IconId icon) => s_mainColors.GetValueOrDefault(icon, Color.White);

    private static Dictionary<IconId, IconPart[]> Build()
    {
        var outline = new Color(0.16f, 0.12f, 0.10f);
        // Filled through the indexer, so a second assignment to an id would silently replace the
        // first picture.
        var map = new Dictionary<IconId, IconPart[]>();

        var brown = MainColor(GameIcons.Logs);
        var woodEnd = new Color(0.87f, 0.69f, 0.44f);
        var logs = new List<IconPart>();
        // The lower log spans y 0.50 to 0.84 and the upper one 0.16 to 0.50, so they touch without
        // overlapping.
        foreach (var y in new[] { 0.50f, 0.16f })
        {
            logs.Add(IconPart.RoundRect(outline, 0.06f, y, 0.86f, 0.34f, 0.17f));
            // A 0.03 inset on each side takes 0.06 off both sizes (0.86 to 0.80, 0.34 to 0.28) and
            // leaves an even border. The radius is half the height, which makes the ends fully
            // round.
            logs.Add(IconPart.RoundRect(brown, 0.09f, y + 0.03f, 0.80f, 0.28f, 0.14f));
            logs.Add(IconPart.Circle(outline, 0.62f, y, 0.34f));
            logs.Add(IconPart.Circle(woodEnd, 0.65f, y + 0.03f, 0.28f));
            // Shares its centre with the cut end: 0.71 + 0.08 and 0.62 + 0.17 both give x 0.79.
            logs.Add(IconPart.Ring(brown, 0.71f, y + 0.09f, 0.16f, 0.04f));
        }

        map[GameIcons.Logs] = [.. logs];

        var tan = MainColor(GameIcons.Timber);
        var plankEdge = new Color(0.55f, 0.40f, 0.22f);
        var timber = new List<IconPart>();
        for (var i = 0; i < 3; i++)
        {
            // Planks start at y 0.14, 0.39 and 0.64; at 0.22 high they leave gaps of 0.03.
            var y = 0.14f + (i * 0.25f);
            timber.Add(IconPart.Rect(plankEdge, 0.06f, y, 0.88f, 0.22f));
            timber.Add(IconPart.Rect(tan, 0.09f, y + 0.03f, 0.82f, 0.16f));
            // The grain line moves right by 0.12 per plank (x 0.30, 0.42, 0.54), so the planks
            // don't look identical.
            timber.Add(IconPart.Rect(plankEdge, 0.30f + (i * 0.12f), y + 0.09f, 0.22f, 0.03f));
        }

        map[GameIcons.Timber] = [.. timber];

        var grey = MainColor(GameIcons.Scrap);
        var darkGrey = new Color(0.32f, 0.33f, 0.35f);
        map[GameIcons.Scrap] =
        [
            IconPart.Tri(outline, new(0.40f, 0.92f), new(0.98f, 0.92f), new(0.72f, 0.30f)),
            IconPart.Tri(grey, new(0.47f, 0.88f), new(0.92f, 0.88f), new(0.72f, 0.40f)),
            IconPart.Ring(outline, 0.04f, 0.30f, 0.56f, 0.16f),
            IconPart.Ring(darkGrey, 0.07f, 0.33f, 0.50f, 0.10f),
            IconPart.Rect(outline, 0.08f, 0.08f, 0.44f, 0.16f),
            IconPart.Rect(grey, 0.10f, 0.10f, 0.40f, 0.12f),
        ];

        var steel = MainColor(GameIcons.Iron);
        var steelLight = new Color(0.55f, 0.74f, 0.90f);
        // Two stacked trapezoids, the upper overlapping the lower by 0.02 so no gap shows. Quad
        // yields several parts, hence the spread.
        map[GameIcons.Iron] =
        [
            .. IconPart.Quad(outline, new(0.04f, 0.92f), new(0.96f, 0.92f), new(0.84f, 0.56f), new(0.16f, 0.56f)),
            .. IconPart.Quad(steel, new(0.10f, 0.88f), new(0.90f, 0.88f), new(0.80f, 0.60f), new(0.20f, 0.60f)),
            .. IconPart.Quad(outline, new(0.20f, 0.58f), new(0.80f, 0.58f), new(0.70f, 0.20f), new(0.30f, 0.20f)),
            .. IconPart.Quad(steelLight, new(0.25f, 0.54f), new(0.75f, 0.54f), new(0.67f, 0.24f), new(0.33f, 0.24f)),
        ];

        var cotton = MainColor(GameIcons.Cotton);
        var stem = new Color(0.45f, 0.30f, 0.15f);
        var puffs = new (float X, float Y, float D)[] { (0.10f, 0.30f, 0.38f), (0.36f, 0.14f, 0.40f), (0.54f, 0.30f, 0.38f), (0.26f, 0.44f, 0.40f) };
        List<IconPart> cottonParts = [.. IconPart.Quad(stem, new(0.40f, 0.96f), new(0.60f, 0.96f), new(0.56f, 0.70f), new(0.44f, 0.70f))];
        // All rims go in before any white puff; in a single loop, a later puff's rim would cut
        // across the white of an earlier one. The first puff (0.10, 0.30, 0.38) gets a rim circle
        // at 0.07, 0.27 of diameter 0.44.
        foreach (var (x, y, d) in puffs)
        {
            cottonParts.Add(IconPart.Circle(new Color(0.35f, 0.35f, 0.40f), x - 0.03f, y - 0.03f, d + 0.06f));
        }

        foreach (var (x, y, d) in puffs)
        {
            cottonParts.Add(IconPart.Circle(cotton, x, y, d));
        }

        map[GameIcons.Cotton] = [.. cottonParts];

        var pink = MainColor(GameIcons.Cloth);
        var pinkDark = new Color(0.80f, 0.30f, 0.48f);
        map[GameIcons.Cloth] =
        [
            IconPart.RoundRect(outline, 0.06f, 0.18f, 0.88f, 0.66f, 0.10f),
            IconPart.RoundRect(pink, 0.10f, 0.22f, 0.80f, 0.58f, 0.08f),
            IconPart.Rect(pinkDark, 0.10f, 0.42f, 0.80f, 0.08f),
            IconPart.Tri(pinkDark, new(0.62f, 0.80f), new(0.90f, 0.80f), new(0.90f, 0.56f)),
        ];

        var brass = MainColor(GameIcons.Ammunition);
        var copper = new Color(0.80f, 0.45f, 0.22f);
        var ammo = new List<IconPart>();
        for (var i = 0; i < 3; i++)
        {
            // Rounds start at x 0.06, 0.36 and 0.66; each is 0.26 wide, so the last ends at 0.92,
            // inside the square.
            var x = 0.06f + (i * 0.30f);
            ammo.Add(IconPart.Tri(outline, new(x, 0.42f), new(x + 0.26f, 0.42f), new(x + 0.13f, 0.06f)));
            ammo.Add(IconPart.Rect(outline, x, 0.40f, 0.26f, 0.54f));
            ammo.Add(IconPart.Tri(copper, new(x + 0.03f, 0.42f), new(x + 0.23f, 0.42f), new(x + 0.13f, 0.12f)));
            ammo.Add(IconPart.Rect(brass, x + 0.03f, 0.42f, 0.20f, 0.40f));
            ammo.Add(IconPart.Rect(new Color(0.55f, 0.45f, 0.15f), x + 0.03f, 0.82f, 0.20f, 0.09f));
        }

        map[GameIcons.Ammunition] = [.. ammo];

        map[GameIcons.Video] =
        [
            IconPart.RoundRect(MainColor(GameIcons.Video), 0.04f, 0.16f, 0.92f, 0.68f, 0.16f),
            IconPart.Tri(Color.White, new(0.38f, 0.30f), new(0.38f, 0.70f), new(0.70f, 0.50f)),
        ];

        var skin = new Color(1f, 0.84f, 0.66f);
        // Both outlines precede both skin shapes, so finger and palm merge; outlining the palm
        // after the finger's skin would draw a dark line across the joint.
        map[GameIcons.Hand] =
        [
            IconPart.RoundRect(outline, 0.36f, 0.02f, 0.22f, 0.56f, 0.11f),
            IconPart.RoundRect(outline, 0.22f, 0.38f, 0.62f, 0.58f, 0.16f),
            IconPart.RoundRect(skin, 0.39f, 0.05f, 0.16f, 0.52f, 0.08f),
            IconPart.RoundRect(skin, 0.25f, 0.41f, 0.56f, 0.52f, 0.14f),
        ];

        var red = MainColor(GameIcons.Heart);
        // Overlapping shapes of one opaque red read as a single silhouette, so their edges need
        // not meet exactly.
        map[GameIcons.Heart] =
        [
            IconPart.Circle(red, 0.06f, 0.12f, 0.48f),
            IconPart.Circle(red, 0.46f, 0.12f, 0.48f),
            IconPart.Tri(red, new(0.09f, 0.48f), new(0.50f, 0.92f), new(0.91f, 0.48f)),
            IconPart.Rect(red, 0.30f, 0.30f, 0.40f, 0.20f),
        ];

        map[GameIcons.Check] =
        [
            .. IconPart.Quad(MainColor(GameIcons.Check), new(0.08f, 0.52f), new(0.22f, 0.38f), new(0.46f, 0.62f), new(0.38f, 0.84f)),
            .. IconPart.Quad(MainColor(GameIcons.Check), new(0.38f, 0.84f), new(0.30f, 0.62f), new(0.80f, 0.14f), new(0.94f, 0.28f)),
        ];

        // The second bar mirrors the first across the middle (x becomes 1 - x): corner 0.10, 0.22
        // becomes 0.90, 0.22. Move both together.
        map[GameIcons.Cross] =
        [
            .. IconPart.Quad(MainColor(GameIcons.Cross), new(0.10f, 0.22f), new(0.22f, 0.10f), new(0.90f, 0.78f), new(0.78f, 0.90f)),
            .. IconPart.Quad(MainColor(GameIcons.Cross), new(0.78f, 0.10f), new(0.90f, 0.22f), new(0.22f, 0.90f), new(0.10f, 0.78f)),
        ];

        map[GameIcons.Pause] =
        [
            IconPart.RoundRect(Color.White, 0.20f, 0.12f, 0.22f, 0.76f, 0.06f),
            IconPart.RoundRect(Color.White, 0.58f, 0.12f, 0.22f, 0.76f, 0.06f),
        ];

        var bolt = MainColor(GameIcons.Lightning);
        // The quad bridges the two triangles, sharing the corners 0.18, 0.58 and 0.82, 0.42 with
        // them.
        map[GameIcons.Lightning] =
        [
            IconPart.Tri(bolt, new(0.58f, 0.02f), new(0.18f, 0.58f), new(0.56f, 0.52f)),
            IconPart.Tri(bolt, new(0.44f, 0.44f), new(0.42f, 0.98f), new(0.82f, 0.42f)),
            .. IconPart.Quad(bolt, new(0.40f, 0.44f), new(0.82f, 0.42f), new(0.60f, 0.56f), new(0.18f, 0.58f)),
        ];

        // Both bars are centred on 0.50, so the arms are equally long.
        map[GameIcons.Plus] =
        [
            IconPart.Rect(Color.White, 0.40f, 0.10f, 0.20f, 0.80f),
            IconPart.Rect(Color.White, 0.10f, 0.40f, 0.80f, 0.20f),
        ];

        return map;
    }
}
