/*
 * Builds the primitive-shape models of the buildable objects and maps their kinds to bubble names.
 * A caller passes a kind's name to For, gets back a builder, then calls it with the object and a
 * level; the builder adds a new child to the object, hangs the shapes on it and returns it. Bed is
 * the exception: For has no case for it and throws, so its look comes from calling Bed directly.
 * The builders share only the read-only palette and keep no record of what they built, and none of
 * them clears an earlier level's look, so swapping looks rests with the caller.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>
/// The look of each level of the buildable objects, from primitives: each level reads differently
/// from the one before (a tent, then a log hut, then a roofed house), and the names on their bubbles.
/// </summary>
public static class BuildableLooks
{
    /// <summary>The names on the bubbles of the buildable objects, by kind (map 0's names are the kinds).</summary>
    public static readonly IReadOnlyDictionary<string, string> DisplayNames = new Dictionary<string, string>
    {
        ["Bed"] = "床",
        ["LumberjackHome"] = "伐木工小屋",
        ["JunkmanHome"] = "拾荒者小屋",
        ["CottonmanHome"] = "棉花工小屋",
        ["TurretTower"] = "炮塔",
        ["GunStore"] = "枪店",
        ["Infirmary"] = "医务室",
        ["MiniGun"] = "机枪塔",
        ["NextMapPad"] = "下一关",
    };

    /// <summary>
    /// The palette is shared between kinds: changing s_wood, for example, recolours the bed frame,
    /// the tower platform, the log hut's walls and the gun store's walls together. Shades needed by
    /// a single shape are written inline where they are used.
    /// </summary>
    private static readonly Color s_wood = new(0.62f, 0.44f, 0.26f);
    private static readonly Color s_darkWood = new(0.42f, 0.28f, 0.16f);
    private static readonly Color s_stone = new(0.66f, 0.66f, 0.68f);
    private static readonly Color s_roof = new(0.78f, 0.28f, 0.22f);
    private static readonly Color s_canvas = new(0.35f, 0.55f, 0.35f);
    private static readonly Color s_blanket = new(0.3f, 0.5f, 0.85f);
    private static readonly Color s_metal = new(0.45f, 0.47f, 0.5f);

    /// <summary>
    /// Shared as well: s_white paints the red barn's door, the farmhouse walls and the infirmary
    /// walls, and s_gold both the workshop's gear and the signpost's board.
    /// </summary>
    private static readonly Color s_white = new(0.95f, 0.95f, 0.93f);
    private static readonly Color s_red = new(0.85f, 0.15f, 0.15f);
    private static readonly Color s_olive = new(0.38f, 0.44f, 0.26f);
    private static readonly Color s_sand = new(0.8f, 0.72f, 0.5f);
    private static readonly Color s_gold = new(0.95f, 0.78f, 0.2f);

    /// <summary>The builder of the look of <paramref name="name"/> at a level; it answers the look's root under the object.</summary>
    public static Func<SceneObject, int, SceneObject> For(string name) => name switch
    {
        "TurretTower" => (obj, _) => Tower(obj),
        "LumberjackHome" => Home,
        "JunkmanHome" => Shack,
        "CottonmanHome" => Barn,
        "GunStore" => (obj, _) => GunStore(obj),
        "Infirmary" => (obj, _) => Infirmary(obj),
        "MiniGun" => MiniGunPrefabs.Look,
        "NextMapPad" => (obj, _) => Signpost(obj),
        _ => throw new InvalidDataException($"No look is drawn for the buildable '{name}'."),
    };

    /// <summary>The bed: built from the start, it keeps one look whatever its level.</summary>
    public static SceneObject Bed(SceneObject obj)
    {
        var look = Child(obj, "Bed", Vector3.Zero);
        // Each shape takes its full size, then its centre relative to the look, so a height of 0.5
        // centred at 0.35 spans 0.1 to 0.6. To rest one shape on another, add half its height to
        // the top of the lower one.
        Shape(look, "Frame", PrimitiveShape.Box, s_wood, new Vector3(2.2f, 0.5f, 3.4f), new Vector3(0f, 0.35f, 0f));
        // The underside lies at 0.7 - 0.125 = 0.575, sunk 0.025 into the frame so that no gap
        // shows. Along z it ends at 0.7, just short of the pillow, which starts at 0.8.
        Shape(look, "Blanket", PrimitiveShape.Box, s_blanket, new Vector3(2f, 0.25f, 2.2f), new Vector3(0f, 0.7f, -0.4f));
        Shape(look, "Pillow", PrimitiveShape.Box, new Color(0.97f, 0.97f, 0.95f), new Vector3(1.4f, 0.25f, 0.7f), new Vector3(0f, 0.72f, 1.15f));
        Shape(look, "Headboard", PrimitiveShape.Box, s_darkWood, new Vector3(2.2f, 1.2f, 0.2f), new Vector3(0f, 0.8f, 1.65f));
        return look;
    }

    /// <summary>
    /// Ignores the level, since For drops it before calling; the tower therefore looks the same at
    /// every level and its child is named "Level0" throughout.
    /// </summary>
    private static SceneObject Tower(SceneObject obj)
    {
        var look = Child(obj, "Level0", Vector3.Zero);
        // One leg per corner, 1 unit out from the middle on both axes, which keeps them under the
        // platform's half width of 1.5.
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            // The centre's height of 2 is half the length of 4, so the leg stands on the ground;
            // change both together.
            Shape(look, "Leg", PrimitiveShape.Cylinder, s_darkWood, new Vector3(0.35f, 4f, 0.35f), new Vector3(x, 2f, z));
        }

        // Spans 3.95 to 4.25, so the leg tops at 4 end inside it.
        Shape(look, "Platform", PrimitiveShape.Box, s_wood, new Vector3(3f, 0.3f, 3f), new Vector3(0f, 4.1f, 0f));
        // Only the -z edge gets a guard; its outer face, at -1.4 - 0.1 = -1.5, is flush with the
        // platform's edge.
        Shape(look, "Guard", PrimitiveShape.Box, s_metal, new Vector3(3f, 0.8f, 0.2f), new Vector3(0f, 4.6f, -1.4f));
        // Its base is at 6 - 0.7 = 5.3, which leaves an open gap of 0.3 above the guard's top at
        // 5.
        Shape(look, "Roof", PrimitiveShape.Cone, s_roof, new Vector3(3.6f, 1.4f, 3.6f), new Vector3(0f, 6f, 0f));
        return look;
    }

    /// <summary>Level 0 a canvas tent, level 1 a log hut, level 2 a stone-footed house with a chimney.</summary>
    private static SceneObject Home(SceneObject obj, int level)
    {
        // The child carries the requested level in its name even when the default case draws it:
        // level 3 gives "Level3" with the level 2 house.
        var look = Child(obj, "Level" + level, Vector3.Zero);
        switch (level)
        {
            case 0:
                Shape(look, "Tent", PrimitiveShape.Cone, s_canvas, new Vector3(3.2f, 2.6f, 3.2f), new Vector3(0f, 1.3f, 0f));
                // Taller than the tent's 2.6, so the top 0.4 of the pole sticks out through the
                // tip.
                Shape(look, "Pole", PrimitiveShape.Cylinder, s_darkWood, new Vector3(0.12f, 3f, 0.12f), new Vector3(0f, 1.5f, 0f));
                break;
            case 1:
                Shape(look, "Walls", PrimitiveShape.Box, s_wood, new Vector3(3.4f, 2.2f, 3f), new Vector3(0f, 1.1f, 0f));
                // The cone's base is at 3 - 0.8 = 2.2, exactly the top of the walls; raising the
                // walls means raising the roof by as much.
                Shape(look, "Roof", PrimitiveShape.Cone, s_darkWood, new Vector3(4.2f, 1.6f, 4f), new Vector3(0f, 3f, 0f));
                // The door is modelled 0.8 wide along x and 0.1 thick along z; the quarter turn
                // about y lays it against the +x wall. That wall's face is at 1.7, so a centre at
                // 1.72 leaves 0.07 of the door showing and avoids two surfaces in one plane.
                Shape(look, "Door", PrimitiveShape.Box, s_darkWood, new Vector3(0.8f, 1.4f, 0.1f), new Vector3(1.72f, 0.7f, 0f))
                    .Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 90f, 0f);
                break;
            // Catches every level other than 0 and 1, so a higher level keeps this look instead of
            // failing.
            default:
                Shape(look, "Footing", PrimitiveShape.Box, s_stone, new Vector3(4.4f, 0.6f, 4f), new Vector3(0f, 0.3f, 0f));
                Shape(look, "Walls", PrimitiveShape.Box, new Color(0.93f, 0.88f, 0.76f), new Vector3(4f, 2.6f, 3.6f), new Vector3(0f, 1.9f, 0f));
                Shape(look, "Roof", PrimitiveShape.Cone, s_roof, new Vector3(5.2f, 2f, 4.8f), new Vector3(0f, 4.2f, 0f));
                // Spans 3.5 to 5.3: its foot is hidden inside the roof cone and its top clears the
                // tip, at 5.2, by 0.1.
                Shape(look, "Chimney", PrimitiveShape.Box, s_stone, new Vector3(0.6f, 1.8f, 0.6f), new Vector3(-1f, 4.4f, 0.8f));
                // Starts at 1.4 - 0.8 = 0.6, on top of the footing rather than on the ground, and
                // is turned onto the +x wall as in level 1.
                Shape(look, "Door", PrimitiveShape.Box, s_darkWood, new Vector3(0.9f, 1.6f, 0.1f), new Vector3(2.02f, 1.4f, 0f))
                    .Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 90f, 0f);
                break;
        }

        return look;
    }

    /// <summary>Level 0 a lean-to of metal sheets, level 1 a shack of scrap with a stove pipe, level 2 a workshop.</summary>
    private static SceneObject Shack(SceneObject obj, int level)
    {
        var look = Child(obj, "Level" + level, Vector3.Zero);
        switch (level)
        {
            case 0:
                // The 25 degree tilt about z raises the +x edge to about 1.98 and lowers the other
                // to about 0.62, which makes the slope of the lean-to.
                Shape(look, "Sheet", PrimitiveShape.Box, s_metal, new Vector3(3.2f, 0.15f, 2.8f), new Vector3(0f, 1.3f, 0f))
                    .Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 0f, 25f);
                // Both posts stand under the raised side: at x = 1.3 the tilted sheet is about 1.9
                // high, so posts of length 2 reach through it. A change of the angle needs new
                // post heights.
                Shape(look, "Post", PrimitiveShape.Cylinder, s_darkWood, new Vector3(0.15f, 2f, 0.15f), new Vector3(1.3f, 1f, 1.1f));
                Shape(look, "Post2", PrimitiveShape.Cylinder, s_darkWood, new Vector3(0.15f, 2f, 0.15f), new Vector3(1.3f, 1f, -1.1f));
                break;
            case 1:
                Shape(look, "Walls", PrimitiveShape.Box, new Color(0.55f, 0.5f, 0.45f), new Vector3(3.4f, 2.2f, 3f), new Vector3(0f, 1.1f, 0f));
                Shape(look, "Roof", PrimitiveShape.Box, s_metal, new Vector3(3.8f, 0.2f, 3.4f), new Vector3(0f, 2.3f, 0f));
                // Starts at 2.3, inside the flat roof slab that spans 2.2 to 2.4, so no gap shows
                // at its foot.
                Shape(look, "Pipe", PrimitiveShape.Cylinder, new Color(0.25f, 0.25f, 0.27f), new Vector3(0.3f, 1.4f, 0.3f), new Vector3(1f, 3f, -0.8f));
                break;
            default:
                Shape(look, "Footing", PrimitiveShape.Box, s_stone, new Vector3(4.4f, 0.6f, 4f), new Vector3(0f, 0.3f, 0f));
                Shape(look, "Walls", PrimitiveShape.Box, new Color(0.62f, 0.6f, 0.56f), new Vector3(4f, 2.6f, 3.6f), new Vector3(0f, 1.9f, 0f));
                Shape(look, "Roof", PrimitiveShape.Cone, new Color(0.35f, 0.38f, 0.42f), new Vector3(5.2f, 1.8f, 4.8f), new Vector3(0f, 4.1f, 0f));
                // The quarter turn about z points the cylinder's axis along x, so the disc lies
                // flat on the -x wall. It spans x from -2.125 to -1.975 and so sinks 0.025 into
                // the wall face at -2.
                Shape(look, "Gear", PrimitiveShape.Cylinder, s_gold, new Vector3(1f, 0.15f, 1f), new Vector3(-2.05f, 2f, 0f))
                    .Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 0f, 90f);
                break;
        }

        return look;
    }

    /// <summary>Level 0 a shade over cotton bales, level 1 a red barn, level 2 a white farmhouse with a blue roof.</summary>
    private static SceneObject Barn(SceneObject obj, int level)
    {
        var look = Child(obj, "Level" + level, Vector3.Zero);
        // Taken from the resource's own colour, so the bales follow the cotton item if that is
        // recoloured.
        var bale = GameResourceAssets.ColorOf(Tolvane.Game.Foundation.CollectableObjectType.Cotton);
        switch (level)
        {
            case 0:
                Shape(look, "Shade", PrimitiveShape.Box, s_canvas, new Vector3(3.4f, 0.12f, 3f), new Vector3(0f, 2.2f, 0f));
                // The posts stand 0.2 inside the shade's edges, and their tops at 2.2 end within
                // its thickness of 2.14 to 2.26.
                foreach (var (x, z) in new[] { (-1.5f, -1.3f), (1.5f, -1.3f), (-1.5f, 1.3f), (1.5f, 1.3f) })
                {
                    Shape(look, "Post", PrimitiveShape.Cylinder, s_darkWood, new Vector3(0.15f, 2.2f, 0.15f), new Vector3(x, 1.1f, z));
                }

                // The two bales are 1 wide with centres 1.2 apart, which leaves 0.2 between them.
                Shape(look, "Bale", PrimitiveShape.Cylinder, bale, new Vector3(1f, 0.9f, 1f), new Vector3(-0.6f, 0.45f, 0.3f));
                Shape(look, "Bale2", PrimitiveShape.Cylinder, bale, new Vector3(1f, 0.9f, 1f), new Vector3(0.6f, 0.45f, 0.3f));
                break;
            case 1:
                Shape(look, "Walls", PrimitiveShape.Box, new Color(0.7f, 0.22f, 0.18f), new Vector3(3.6f, 2.4f, 3.2f), new Vector3(0f, 1.2f, 0f));
                Shape(look, "Roof", PrimitiveShape.Cone, s_darkWood, new Vector3(4.4f, 1.6f, 4f), new Vector3(0f, 3.2f, 0f));
                // This door is on the -z side, so its thin axis already faces outwards and it
                // needs no rotation, unlike the hut's.
                Shape(look, "Door", PrimitiveShape.Box, s_white, new Vector3(1.4f, 1.6f, 0.1f), new Vector3(0f, 0.8f, -1.62f));
                break;
            default:
                Shape(look, "Footing", PrimitiveShape.Box, s_stone, new Vector3(4.4f, 0.6f, 4f), new Vector3(0f, 0.3f, 0f));
                Shape(look, "Walls", PrimitiveShape.Box, s_white, new Vector3(4f, 2.6f, 3.6f), new Vector3(0f, 1.9f, 0f));
                Shape(look, "Roof", PrimitiveShape.Cone, new Color(0.3f, 0.45f, 0.75f), new Vector3(5.2f, 2f, 4.8f), new Vector3(0f, 4.2f, 0f));
                // Stands on the ground beside the house: it reaches in to x = 2.1, so it overlaps
                // the footing's edge at 2.2 slightly.
                Shape(look, "Bale", PrimitiveShape.Cylinder, bale, new Vector3(1f, 0.9f, 1f), new Vector3(2.6f, 0.45f, 1f));
                break;
        }

        return look;
    }

    /// <summary>A wooden shop with a counter and a rifle on its sign.</summary>
    private static SceneObject GunStore(SceneObject obj)
    {
        var look = Child(obj, "Level0", Vector3.Zero);
        Shape(look, "Walls", PrimitiveShape.Box, s_wood, new Vector3(4.4f, 2.6f, 3.2f), new Vector3(0f, 1.3f, 0f));
        Shape(look, "Roof", PrimitiveShape.Box, s_olive, new Vector3(4.8f, 0.3f, 3.6f), new Vector3(0f, 2.75f, 0f));
        // Its back, at 1.9 - 0.3 = 1.6, touches the +z wall, which makes +z the shop's front.
        Shape(look, "Counter", PrimitiveShape.Box, s_darkWood, new Vector3(3f, 1f, 0.6f), new Vector3(0f, 0.5f, 1.9f));
        // Its lower edge, at 3.3 - 0.4 = 2.9, rests on top of the roof slab.
        Shape(look, "Sign", PrimitiveShape.Box, s_sand, new Vector3(2.4f, 0.8f, 0.15f), new Vector3(0f, 3.3f, 1.5f));
        // Centred 0.1 in front of the sign, it sinks 0.025 into the board and stands out by 0.075,
        // so it reads as a relief.
        Shape(look, "Rifle", PrimitiveShape.Box, new Color(0.18f, 0.18f, 0.2f), new Vector3(1.6f, 0.18f, 0.1f), new Vector3(0f, 3.3f, 1.6f));
        return look;
    }

    /// <summary>A white infirmary with a red cross over its door.</summary>
    private static SceneObject Infirmary(SceneObject obj)
    {
        var look = Child(obj, "Level0", Vector3.Zero);
        Shape(look, "Walls", PrimitiveShape.Box, s_white, new Vector3(4.4f, 2.6f, 3.2f), new Vector3(0f, 1.3f, 0f));
        Shape(look, "Roof", PrimitiveShape.Box, new Color(0.7f, 0.78f, 0.85f), new Vector3(4.8f, 0.3f, 3.6f), new Vector3(0f, 2.75f, 0f));
        // Bar and post share the centre (0, 2, 1.62), so they must move together to stay a cross.
        // With the wall face at 1.6, each stands out by 0.07.
        Shape(look, "CrossBar", PrimitiveShape.Box, s_red, new Vector3(1.2f, 0.35f, 0.1f), new Vector3(0f, 2f, 1.62f));
        Shape(look, "CrossPost", PrimitiveShape.Box, s_red, new Vector3(0.35f, 1.2f, 0.1f), new Vector3(0f, 2f, 1.62f));
        Shape(look, "Door", PrimitiveShape.Box, new Color(0.6f, 0.75f, 0.85f), new Vector3(1f, 1.5f, 0.1f), new Vector3(0f, 0.75f, 1.62f));
        return look;
    }

    /// <summary>The paid next-map pad: a road sign pointing on.</summary>
    private static SceneObject Signpost(SceneObject obj)
    {
        var look = Child(obj, "Level0", Vector3.Zero);
        // Set 2.6 to the side along x, which leaves the middle of the object free of shapes.
        Shape(look, "Post", PrimitiveShape.Cylinder, s_darkWood, new Vector3(0.2f, 3f, 0.2f), new Vector3(2.6f, 1.5f, 0f));
        // Centred 0.5 beyond the post, it runs from x = 2.2 to 4, so the longer arm points towards
        // +x, away from the middle.
        Shape(look, "Board", PrimitiveShape.Box, s_gold, new Vector3(1.8f, 0.7f, 0.12f), new Vector3(3.1f, 2.6f, 0f));
        return look;
    }
}
