/*
 * Holds the UI to zero allocation per frame once a scene has settled. BuildScreen fills a scene
 * with laid-out rows, mixed-script texts, icon buttons, counters and one world-space billboard.
 * Both tests first step the host, so that one-time work falls outside the measurement, then hand a
 * stepping delegate to SteadyAllocation.Measure and expect 0 back. One test leaves the screen
 * still, the other brings more world panels into view on each step.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Engine.Tests.Hosting;

namespace Tolvane.Engine.Tests.UI;

public sealed class FrameAllocationTests
{
    [Fact]
    public void A_still_screen_of_ui_allocates_nothing_per_frame()
    {
        var scene = new UIScene();
        var cameraObject = new SceneObject("camera");
        cameraObject.AddComponent<Camera>();
        BuildScreen(scene);
        // Thirty frames run unmeasured, so work done only on the first frames is not counted.
        scene.Host.Step(30);

        var allocated = SteadyAllocation.Measure(() => scene.Host.Step(100));

        // Guards against passing on an empty screen. BuildScreen makes 20 each of fills, labels,
        // buttons, icons and counters, which is 100 graphics before the billboard's two.
        Assert.True(scene.UI.DrawList.Count >= 100, $"only {scene.UI.DrawList.Count} items drawn");
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void World_panels_coming_into_view_ahead_of_the_screen_texts_allocate_nothing()
    {
        // The panels draw before the screen's texts, so each one that comes into view moves those
        // texts to later items: a crowd of health bars walking in, each window more than before.
        const int PerWindow = 30;
        var scene = new UIScene();
        new SceneObject("camera").AddComponent<Camera>();
        BuildScreen(scene);
        var panels = new List<Transform>();
        // The 240 panels last for eight calls of the measured delegate; after that no new panel
        // would be left to bring into view.
        for (var i = 0; i < PerWindow * 8; i++)
        {
            var panel = new SceneObject($"panel {i}");
            panel.Transform.LocalScale = new Vector3(0.01f);
            var canvas = panel.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            canvas.Facing = CanvasFacing.Billboard;
            canvas.RectTransform.SizeDelta = new Vector2(100, 20);
            panel.AddComponent<Image>();
            panels.Add(panel.Transform);
        }

        // Puts the first count panels on a grid 16 wide in front of the camera and parks the
        // others at x = 500, out of view. Panel 17 lands in column 1, row 1, at x = 0.4 - 3 = -2.6
        // and y = 0.3 - 2 = -1.7.
        void Show(int count)
        {
            for (var i = 0; i < panels.Count; i++)
            {
                panels[i].Position = new Vector3(i < count ? (i % 16 * 0.4f) - 3f : 500f, (i / 16 * 0.3f) - 2f, 10f);
            }
        }

        // Showing every panel once reaches the largest item count before measuring starts. The
        // count also proves that panels in view are drawn; the extra 2 are the billboard's image
        // and its text.
        Show(panels.Count);
        scene.Host.Step(2);
        Assert.Equal(panels.Count + 2, scene.UI.DrawList.Count(d => d.WorldSpace));
        Show(0);
        scene.Host.Step(2);

        var window = 0;
        var allocated = SteadyAllocation.Measure(() =>
        {
            // Each call goes on where the last one ended, adding one panel per step: 1 to 30 in
            // the first call, 31 to 60 in the second.
            for (var shown = (window * PerWindow) + 1; shown <= (window + 1) * PerWindow; shown++)
            {
                Show(shown);
                scene.Host.Step();
            }

            window++;
        });

        Assert.Equal(0L, allocated);
    }

    private static void BuildScreen(UIScene scene)
    {
        var column = scene.Element("column", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 1600));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4f;
        group.ControlChildHeight = true;
        for (var i = 0; i < 20; i++)
        {
            var row = scene.Element($"row {i}", Vector2.Zero, Vector2.Zero, new Vector2(600, 60), column.Transform);
            var fill = row.SceneObject.AddComponent<Image>();
            // Cycles through the fill methods with values 1 to 3 and leaves out 0.
            fill.FillMethod = (FillMethod)(1 + (i % 3));
            fill.FillAmount = 0.6f;
            var label = scene.Element($"label {i}", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 50), row.Transform);
            var text = label.SceneObject.AddComponent<Text>();
            text.FontSize = 30f;
            text.Content = i % 2 == 0 ? "木材 伐木工的小屋 正在工作" : $"Wood {i}: the lumberjack hut works away";
        }

        IconId[] icons = [new("bar"), new("dot"), new("arrow")];
        scene.UI.Icons.Register(icons[0], [IconPart.Rect(Color.White, 0.1f, 0.4f, 0.8f, 0.2f)]);
        scene.UI.Icons.Register(icons[1], [IconPart.Circle(Color.White, 0.2f, 0.2f, 0.6f), IconPart.Ring(Color.Black, 0.1f, 0.1f, 0.8f, 0.05f)]);
        scene.UI.Icons.Register(icons[2], [.. IconPart.Quad(Color.White, new(0.1f, 0.4f), new(0.6f, 0.4f), new(0.6f, 0.6f), new(0.1f, 0.6f)), IconPart.Tri(Color.White, new(0.6f, 0.2f), new(0.9f, 0.5f), new(0.6f, 0.8f))]);
        for (var i = 0; i < 20; i++)
        {
            var button = scene.ButtonAt($"button {i}", new Vector2(60 + (i * 48), 100), new Vector2(44, 44));
            var icon = scene.Element($"icon {i}", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), button.Transform);
            var image = icon.SceneObject.AddComponent<Image>();
            // The cycles of 5 shapes and 3 icons share no factor, so the first 15 images each get
            // a different pair.
            image.Shape = (ImageShape)(i % 5);
            image.Icon = icons[i % 3];
            image.PreserveAspect = true;
        }

        for (var i = 0; i < 20; i++)
        {
            var counter = scene.Element($"counter {i}", Vector2.Zero, new Vector2(100 + (i * 40), 1800), new Vector2(200, 40));
            counter.SceneObject.AddComponent<Text>().Content = $"x{i * 17}";
        }

        var label3d = new SceneObject("billboard");
        label3d.Transform.Position = new Vector3(0, 0, 10);
        label3d.Transform.LocalScale = new Vector3(0.01f);
        var canvas = label3d.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Facing = CanvasFacing.Billboard;
        canvas.RectTransform.SizeDelta = new Vector2(300, 80);
        label3d.AddComponent<Image>().Shape = ImageShape.RoundedRectangle;
        var textObject = new SceneObject("billboard text");
        // Keeping the local pose lets the text take on the billboard's 0.01 scale, under which 300
        // by 80 units become 3 by 0.8 in the world.
        textObject.Transform.SetParent(label3d.Transform, keepWorldPose: false);
        var worldText = textObject.AddComponent<Text>();
        worldText.Content = "伐木工 Lumberjack";
        worldText.RectTransform.SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80));
    }
}
