/*
 * Builds each map's template and compares two sets of flat rectangles on the ground, x against z.
 * One set holds a rectangle for each child of "Ground Decor"; the other comes from KeptClear,
 * which gathers pay spots, bubbles, paths and buildings, each with a label. Footprint turns a
 * renderer into its rectangle, Union joins those of one piece and Overlap decides a hit. Height
 * plays no part, so a piece under a raised part counts as touching it.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Tests.Game;

/// <summary>
/// Every map's ground decoration against what a player must see clearly: no tuft, flower or stone
/// reaches into a pay spot or the ground under its bubble, a road, track or stream, or anything a
/// building, wall, gate, ad pad, the trash area or a reserved spot stands on (every level's look,
/// the hidden ones too).
/// </summary>
public sealed class GroundDecorTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void No_decoration_lies_on_a_pay_spot_a_bubble_a_path_or_a_building(int map)
    {
        var root = LaterMapsTests.Built(GameScene.LevelTemplates[map]);
        var decor = root.Transform.Find("Ground Decor")!;
        var kept = KeptClear(root);

        // A piece may be made of several renderers, so their footprints are joined into one. Union
        // has no starting value, so a child without a renderer would throw here rather than be
        // skipped.
        var pieces = decor.Children.Select(p => (p.SceneObject.Name, Area: Union(p.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(Footprint)))).ToList();
        var hits = pieces
            .Select(p => (p.Name, p.Area, On: kept.FirstOrDefault(k => Overlap(p.Area, k.Area)).What))
            .Where(h => h.On is not null)
            .Select(h => $"{h.Name} at ({h.Area.Min.X:0.0}, {h.Area.Min.Y:0.0}) on {h.On}")
            .ToList();

        // Without this count, a map whose decoration failed to build would pass with no hits.
        Assert.True(pieces.Count > 200, $"map {map} has only {pieces.Count} pieces of decoration");
        Assert.True(hits.Count == 0, $"map {map}: {hits.Count} pieces on kept ground: " + string.Join("; ", hits.Take(6)));
    }

    /// <summary>What must stay clear, each with a name for the message.</summary>
    private static List<(string What, (Vector2 Min, Vector2 Max) Area)> KeptClear(SceneObject root)
    {
        var kept = new List<(string, (Vector2, Vector2))>();
        foreach (var trigger in root.GetComponentsInChildren<BoxCollider>(includeInactive: true).Where(c => c.SceneObject.Tag == UnlockableControlBase.UnlockableAreaTag))
        {
            var spot = trigger.SceneObject.Transform;
            var centre = spot.TransformPoint(trigger.Center);
            var half = new Vector2(trigger.Size.X, trigger.Size.Z) * 0.5f;
            kept.Add(($"the pay spot {spot.Parent?.SceneObject.Name}/{spot.SceneObject.Name}", (new Vector2(centre.X, centre.Z) - half, new Vector2(centre.X, centre.Z) + half)));
            if (spot.Find("Bubble")?.SceneObject.GetComponent<RectTransform>() is { } bubble)
            {
                // This is half the bubble's width in world units: a SizeDelta of 400 at a scale of
                // 0.01 reaches 2 units to either side of the spot. The depth is taken from the
                // trigger instead.
                var width = bubble.SizeDelta.X * bubble.Transform.LossyScale.X * 0.5f;
                kept.Add(($"the ground under {spot.Parent?.SceneObject.Name}'s bubble", (new Vector2(centre.X - width, centre.Z - half.Y), new Vector2(centre.X + width, centre.Z + half.Y))));
            }
        }

        var owners = new List<Component>();
        owners.AddRange(root.GetComponentsInChildren<UnlockableObjectBase>(includeInactive: true));
        owners.AddRange(root.GetComponentsInChildren<AdPadControl>(includeInactive: true));
        owners.AddRange(root.GetComponentsInChildren<TrashArea>(includeInactive: true));
        owners.AddRange(root.GetComponentsInChildren<ReservedSpot>(includeInactive: true));
        owners.AddRange(root.Transform.Children.Where(c => c.SceneObject.Name is "Road" or "Stream" || c.SceneObject.Name.StartsWith("Track ", StringComparison.Ordinal)).Select(c => c.SceneObject.GetComponent<MeshRenderer>()!));
        foreach (var owner in owners)
        {
            // Inactive renderers are included because the looks of later levels stay hidden until
            // bought, yet will stand on the same ground.
            foreach (var renderer in owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                kept.Add((owner.SceneObject.Name + "/" + renderer.SceneObject.Name, Footprint(renderer)));
            }
        }

        return kept;
    }

    /// <summary>The ground (x, z) a renderer's box covers, turned and scaled as it stands.</summary>
    private static (Vector2 Min, Vector2 Max) Footprint(MeshRenderer renderer)
    {
        var world = renderer.SceneObject.Transform.LocalToWorld;
        // The three low bits of c choose the side on x, y and z: c = 5 (binary 101) is the corner
        // at +0.5, -0.5, +0.5 of the size. The corners are moved to world space before the minimum
        // and maximum are taken, so a 2 by 2 box turned by 45 degrees covers about 2.83 each way.
        var corners = Enumerable.Range(0, 8).Select(c => Vector3.Transform(renderer.Offset + (renderer.Size * new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f)), world)).ToList();
        return (new Vector2(corners.Min(c => c.X), corners.Min(c => c.Z)), new Vector2(corners.Max(c => c.X), corners.Max(c => c.Z)));
    }

    private static (Vector2 Min, Vector2 Max) Union(IEnumerable<(Vector2 Min, Vector2 Max)> areas) =>
        areas.Aggregate((a, b) => (Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max)));

    /// <summary>
    /// The comparisons are strict, so areas that only share an edge do not overlap: 0 to 1 and 1 to
    /// 2 pass.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
