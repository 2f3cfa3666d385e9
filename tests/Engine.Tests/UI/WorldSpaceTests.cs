/*
 * Checks camera projection, labels on world-space canvases and a screen element that follows a
 * world point. Each test builds a UIScene first, since expected pixels rest on its 1080 x 1920
 * screen, then places cameras with MakeCamera and labels with Label. The projection tests call the
 * camera directly; the others step the host and then read ScreenRect and the UI's draw list, which
 * reflect positions as of that step.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

/// <summary>
/// The numbers assume a vertical view of 60 degrees: the focal length is 960 / tan 30, about 1662.8
/// pixels, so one metre off the axis at 10 m is about 166 pixels from the centre. Screen y runs
/// down while world y runs up.
/// </summary>
public sealed class WorldSpaceTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> ProjectionCases => new()
    {
        // camera position, camera euler degrees, world point -> screen (x px, y px, depth)
        { Vector3.Zero, Vector3.Zero, new(0, 0, 10), new(540, 960, 10) },
        { Vector3.Zero, Vector3.Zero, new(0, 5.773503f, 10), new(540, 0, 10) }, // tan 30 x 10: top edge
        { Vector3.Zero, Vector3.Zero, new(-5.773503f * 0.5625f, 0, 10), new(0, 960, 10) }, // left edge of a 9:16 view
        { new(0, 10, 0), new(90, 0, 0), new(0, 0, 0), new(540, 960, 10) }, // looking straight down
        { new(0, 10, 0), new(90, 0, 0), new(0, 0, 1), new(540, 960 - (960 / 5.773503f), 10) }, // world forward is screen up
        { Vector3.Zero, new(0, 90, 0), new(10, 0, 0), new(540, 960, 10) }, // turned right
        { Vector3.Zero, Vector3.Zero, new(0, 0, -10), new(540, 960, -10) }, // behind: negative depth
    };

    [Theory]
    [MemberData(nameof(ProjectionCases))]
    public void World_to_screen_projects_through_the_camera(Vector3 position, Vector3 euler, Vector3 world, Vector3 expected)
    {
        var scene = new UIScene();
        var camera = MakeCamera(position, euler);
        var screen = camera.WorldToScreenPoint(world);

        // One distance covers both pixel coordinates and the depth, so an error in any of them
        // counts against the same 0.05.
        Assert.True(Vector3.Distance(expected, screen) < 0.05f, $"expected {expected}, got {screen}");
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(0f, 0f)]
    [InlineData(1000f, 1800f)]
    public void Screen_to_world_ray_and_point_invert_the_projection(float x, float y)
    {
        var scene = new UIScene();
        // Moved, pitched and turned at once, so a slip in the order of translation and rotation
        // cannot cancel out.
        var camera = MakeCamera(new Vector3(3, 12, -8), new Vector3(50, 20, 0));
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        var back = camera.WorldToScreenPoint(ray.GetPoint(25f));
        var point = camera.ScreenToWorldPoint(new Vector3(x, y, 7f));

        Assert.True(Vector2.Distance(new Vector2(x, y), new Vector2(back.X, back.Y)) < 0.05f, $"{back}");
        // The z given to ScreenToWorldPoint is depth along the view axis, not distance along the
        // ray: for the corner pixel (0, 0) the point at depth 7 is about 8.4 m from the camera.
        Assert.Equal(7f, camera.WorldToCamera(point).Z, 3);
        Assert.True(Vector3.Distance(camera.Transform.Position, ray.Origin) < 1e-4f);
    }

    [Fact]
    public void World_label_shrinks_with_distance_like_a_world_object()
    {
        var scene = new UIScene();
        MakeCamera(Vector3.Zero, Vector3.Zero);
        var near = Label(new Vector3(0, 0, 10), CanvasFacing.Billboard);
        var far = Label(new Vector3(0, 0, 20), CanvasFacing.Billboard);
        scene.Host.Step();

        // 200 canvas units x 0.01 = 2 m wide; at 10 m that is 2 x focal / 10 pixels.
        var focal = 960f / MathF.Tan(MathF.PI / 6f);
        // About 332.6 pixels for the near label and half of that at twice the distance.
        Assert.Equal(2f * focal / 10f, near.ScreenRect.Width, 1);
        Assert.Equal(near.ScreenRect.Width / 2f, far.ScreenRect.Width, 1);
        Assert.Equal(540f, near.ScreenRect.Center.X, 1);

        // Drawn far to near, before screen-space items.
        var order = scene.UI.DrawList.Select(d => d.Source!.Name).ToList();
        Assert.True(order.IndexOf("label 20") < order.IndexOf("label 10"));
        Assert.All(scene.UI.DrawList, d => Assert.True(d.WorldSpace));
    }

    [Fact]
    public void Billboard_reads_upright_where_a_fixed_direction_label_is_foreshortened()
    {
        var scene = new UIScene();
        MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        var billboard = Label(Vector3.Zero, CanvasFacing.Billboard);
        var flat = Label(new Vector3(0, 0, 0.001f), CanvasFacing.FixedDirection);
        flat.SceneObject.GetComponent<Canvas>()!.FacingDirection = Vector3.UnitZ; // upright, facing world forward
        scene.Host.Step();

        var ratioBillboard = billboard.ScreenRect.Height / billboard.ScreenRect.Width;
        // A label is 200 x 100 units, so one facing the camera keeps the ratio 0.5.
        Assert.Equal(0.5f, ratioBillboard, 2);
        var ratioFlat = flat.ScreenRect.Height / flat.ScreenRect.Width;
        // Seen from 45 degrees above, an upright label loses height by about cos 45: 0.5 x 0.707 =
        // 0.35. The bounds leave room for perspective.
        Assert.True(ratioFlat < 0.45f && ratioFlat > 0.3f, $"{ratioFlat}");
    }

    [Fact]
    public void Labels_behind_the_camera_are_not_drawn()
    {
        var scene = new UIScene();
        MakeCamera(Vector3.Zero, Vector3.Zero);
        // This point would project to the middle of the screen, so it has to be rejected by its
        // negative depth and not by the screen's edges.
        Label(new Vector3(0, 0, -5), CanvasFacing.Billboard);
        scene.Host.Step();

        Assert.Empty(scene.UI.DrawList);
    }

    [Fact]
    public void Screen_element_follows_a_world_point_each_late_frame()
    {
        var scene = new UIScene();
        var camera = MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        var player = new SceneObject("player");
        var bar = scene.Element("health bar", Vector2.Zero, Vector2.Zero, new Vector2(120, 20));
        bar.SceneObject.AddComponent<Image>();
        var follow = bar.SceneObject.AddComponent<FollowWorldPoint>();
        follow.Target = player.Transform;
        follow.WorldOffset = new Vector3(0, 2, 0);
        // The target moves in Update, and a bar placed before that move would lag by some 60
        // pixels. The match below therefore needs the follower to run after Update in the same
        // frame, although it was added before the walker.
        var mover = player.AddComponent<Walker>();
        scene.Host.Step(3);

        var expected = camera.WorldToScreenPoint(player.Transform.Position + follow.WorldOffset);
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), bar.ScreenRect.Center) < 0.05f, $"{expected} vs {bar.ScreenRect}");
        // The drawn rectangle must also be this frame's, so drawing has to come after following.
        Assert.Equal(bar.ScreenRect, scene.UI.DrawList.Single().Rect);

        // The walker still adds its step, leaving the target at z -19.75. The followed point, 2 m
        // higher, then has depth (8 - 9.75) x 0.707, about -1.2, so it is only just behind the
        // camera.
        player.Transform.Position = new Vector3(0, 0, -20);
        scene.Host.Step();
        Assert.True(follow.IsBehindCamera);
        Assert.Empty(scene.UI.DrawList);
    }

    [Fact]
    public void Main_camera_is_the_view_of_projections_and_labels()
    {
        var scene = new UIScene();
        MakeCamera(Vector3.Zero, Vector3.Zero);
        // The two cameras stand back to back at the origin and the label at z -10 is in front of
        // this one only, which becomes the main camera through its Depth.
        var miniGun = MakeCamera(Vector3.Zero, new Vector3(0, 180, 0));
        miniGun.Depth = 1;
        var label = Label(new Vector3(0, 0, -10), CanvasFacing.Billboard);
        scene.Host.Step();

        Assert.Same(miniGun, Camera.Main);
        Assert.Equal(540f, label.ScreenRect.Center.X, 1);
    }

    [Fact]
    public void A_world_canvas_wholly_off_screen_is_neither_laid_out_nor_drawn_and_comes_back_in_view()
    {
        var scene = new UIScene();
        MakeCamera(Vector3.Zero, Vector3.Zero);

        // At 10 m the view is 3.25 m either side; a label reaches 2.24 m from its centre.
        var straddling = Label(new Vector3(-4f, 0f, 10f), CanvasFacing.Billboard);
        var away = Label(new Vector3(-8f, 0f, 10f), CanvasFacing.Billboard);
        // Label names come from the depth, so both would be called "label 10".
        away.SceneObject.Name = "away";
        scene.Host.Step();
        var drawn = scene.UI.DrawList.Select(d => d.Source!.Name).ToList();
        Assert.Equal(["label 10"], drawn);
        var laidOut = away.LaidOutFrame;

        // From one side of the view to the other, still outside: movement alone must not cause a
        // layout.
        away.Transform.Position = new Vector3(8f, 0f, 10f);
        scene.Host.Step();
        Assert.Equal(laidOut, away.LaidOutFrame);

        away.Transform.Position = new Vector3(1f, 0f, 10f);
        scene.Host.Step();
        Assert.Contains("away", scene.UI.DrawList.Select(d => d.Source!.Name));
        Assert.True(straddling.ScreenRect.XMax > 0f);
    }

    [Fact]
    public void A_world_canvas_that_grows_into_the_view_where_it_stands_is_drawn()
    {
        var scene = new UIScene();
        MakeCamera(Vector3.Zero, Vector3.Zero);
        var label = Label(new Vector3(-6f, 0f, 10f), CanvasFacing.Billboard);
        scene.Host.Step();
        Assert.Empty(scene.UI.DrawList);

        // At 0.01 scale the label grows from 2 m to 6 m and its right edge goes from -5 to -3,
        // past the view's edge at -3.25. Its transform is untouched, so visibility has to be
        // judged again on a change of size too.
        label.SizeDelta = new Vector2(600, 100);
        scene.Host.Step();

        Assert.Single(scene.UI.DrawList);
    }

    [Fact]
    public void World_canvases_draw_far_to_near_as_they_pass_each_other_and_when_the_view_turns_round()
    {
        // A row of labels along the view; they wander, two stand level (creation breaks the tie),
        // and then the camera goes to the far end and looks back, which turns the whole order over.
        var scene = new UIScene();
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The seed matters: a near label moves up to 1.5 m a turn, and other steps could carry it
        // behind the camera and break the count of 24.
        var random = new Random(5);
        var labels = new List<RectTransform>();
        for (var i = 0; i < 24; i++)
        {
            labels.Add(Label(new Vector3((i % 3) - 1f, 0f, 6f + (i * 1.5f)), CanvasFacing.Billboard));
        }

        // Labels 3 and 7 share depth 10.5 for frames 0 to 2. In frame 3 both move, by different
        // random amounts, and the tie ends.
        labels[7].Transform.Position = labels[3].Transform.Position with { X = 1.5f };
        for (var frame = 0; frame < 90; frame++)
        {
            // Only the camera moves in this frame, so the order has to follow the view even when
            // no label has changed.
            if (frame == 60)
            {
                camera.Transform.Position = new Vector3(0f, 0f, 50f);
                camera.Transform.Rotation = Rotation.Euler(new Vector3(0f, 180f, 0f));
            }
            else if (frame > 0 && frame != 30)
            {
                // A quarter of the labels move each frame, by up to the 1.5 m between neighbours,
                // so they overtake one another. In frame 30 nothing moves and the order must
                // simply hold.
                foreach (var label in labels.Where((_, i) => i % 4 == frame % 4))
                {
                    label.Transform.Position += new Vector3(0f, 0f, (float)(random.NextDouble() - 0.5) * 3f);
                }
            }

            scene.Host.Step();

            var drawn = scene.UI.DrawList.Select(d => d.Source!).ToList();
            // Sorts the drawn items themselves, so this proves only their order; the count proves
            // that none is missing. The creation index settles equal depths, which leaves a single
            // valid order.
            var expected = drawn.OrderByDescending(so => camera.WorldToCamera(so.Transform.Position).Z).ThenBy(so => labels.FindIndex(l => l.SceneObject == so)).ToList();
            Assert.Equal(24, drawn.Count);
            Assert.Equal(expected, drawn);
        }
    }

    private static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var so = new SceneObject("camera");
        so.Transform.Position = position;
        so.Transform.Rotation = Rotation.Euler(euler);
        return so.AddComponent<Camera>();
    }

    /// <summary>
    /// Makes a label of 2 x 1 m: 200 x 100 units at scale 0.01. Its name holds the depth rounded to
    /// a whole number, so labels at like depths share a name.
    /// </summary>
    private static RectTransform Label(Vector3 at, CanvasFacing facing)
    {
        var so = new SceneObject($"label {at.Z:0}");
        so.Transform.Position = at;
        so.Transform.LocalScale = new Vector3(0.01f);
        var canvas = so.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Facing = facing;
        var rt = canvas.RectTransform;
        rt.SizeDelta = new Vector2(200, 100);
        so.AddComponent<Image>();
        return rt;
    }

    private sealed class Walker : Behaviour
    {
        protected internal override void Update() => Transform.Position += new Vector3(0.5f, 0, 0.25f);
    }
}
