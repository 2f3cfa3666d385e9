using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Camera;

/// <summary>
/// The game camera over the real map-0 scene: a full carried stack rides behind the survivor, so
/// walking away from the camera puts it between the two. Each of the survivor's points below must
/// stay in the camera's sight past every item's box.
/// </summary>
public sealed class SurvivorInViewTests
{
    /// <summary>Points on the survivor's own look (local, facing +Z): the cap's crown, the head's centre, the top of the shoulders.</summary>
    public static TheoryData<string, Vector3> Points => new()
    {
        { "cap", new Vector3(0f, 2.3f, 0f) },
        { "head", new Vector3(0f, 1.95f, 0f) },
        { "shoulders", new Vector3(0f, 1.55f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_full_stack_never_hides_the_survivor_walking_away_from_the_camera(string part, Vector3 local)
    {
        var scene = new MapScene
        {
            BeforeLoad = () =>
            {
                Preferences.SetInt("logAmountKey", 25);
                Preferences.SetInt("timberAmountKey", 25);
            },
        }.Load();
        var player = ActorManager.Instance!.Player!;
        var holder = player.GetComponentInChildren<PlayerResourceHolder>()!;
        Assert.Equal(50, holder.StackObjects.Count);

        scene.Game.Walk(true);
        scene.Game.Host.StepSeconds(0.4f);
        scene.Game.Walk(false);
        scene.Game.Host.StepSeconds(1.5f);
        Assert.True(player.Transform.Forward.Z > 0.99f, $"the survivor faces {player.Transform.Forward}");

        var eye = Engine.Rendering.Camera.Main!.Transform.Position;
        var target = player.Transform.TransformPoint(local);
        var hiding = holder.StackObjects
            .SelectMany(s => s.ItemObject.GetComponentsInChildren<MeshRenderer>())
            .Where(r => r.IsVisible && Crosses(r, eye, target))
            .Select(r => r.SceneObject.Transform.Parent!.SceneObject.Name)
            .ToList();
        Assert.True(hiding.Count == 0, $"the survivor's {part} at {target} is hidden by {hiding.Count} items ({string.Join(", ", hiding.Take(3))}, ...)");
    }

    [Fact]
    public void An_item_picked_up_takes_the_size_of_the_stack_it_joins()
    {
        var scene = new MapScene
        {
            BeforeLoad = () => Preferences.SetInt("logAmountKey", 2),
        }.Load();
        var player = ActorManager.Instance!.Player!;
        var holder = player.GetComponentInChildren<PlayerResourceHolder>()!;
        var stacked = holder.StackObjects[0].ItemObject.Transform.LossyScale;
        Assert.Equal(PlayerBuilder.StackScale, stacked.X, 4);

        var item = ResourcesObjectPooling.Instance!.GetObjectFromPool(CollectableObjectType.Log)!;
        item.Transform.Position = player.Transform.Position + new Vector3(0f, 0.5f, 0f);
        Assert.Equal(Vector3.One, item.Transform.LossyScale);
        scene.Game.Host.StepSeconds(0.5f);

        Assert.Equal(3, holder.StackObjects.Count);
        Assert.Same(item, holder.StackObjects[^1].ItemObject);
        Assert.Equal(stacked, item.Transform.LossyScale);
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through the renderer's box (its mesh's bounds).</summary>
    private static bool Crosses(MeshRenderer renderer, Vector3 from, Vector3 to)
    {
        var world = Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateTranslation(renderer.Offset) * renderer.SceneObject.Transform.LocalToWorld;
        Assert.True(Matrix4x4.Invert(world, out var toUnit));
        var a = Vector3.Transform(from, toUnit);
        var d = Vector3.Transform(to, toUnit) - a;
        var (enter, leave) = (0f, 1f);
        for (var axis = 0; axis < 3; axis++)
        {
            var (start, step) = (a[axis], d[axis]);
            if (MathF.Abs(step) < 1e-6f)
            {
                if (MathF.Abs(start) > 0.5f)
                {
                    return false;
                }

                continue;
            }

            var t0 = (-0.5f - start) / step;
            var t1 = (0.5f - start) / step;
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            leave = MathF.Min(leave, MathF.Max(t0, t1));
        }

        return enter < leave;
    }
}
