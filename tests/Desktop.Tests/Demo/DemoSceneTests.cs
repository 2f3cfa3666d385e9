/*
 * Builds the demo scene on a headless host, advances it frame by frame and looks at the objects it
 * finds by name, so renaming an object in the scene breaks these tests. Tests that wait for
 * something use StepUntil with a frame limit; those that check a moment step a fixed time. Only
 * the last test asks for the crowd.
 */
using Tolvane.Content.Demo;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Desktop.Tests.Demo;

public sealed class DemoSceneTests
{
    [Fact]
    public void Trigger_zone_turns_red_while_the_shuttle_is_inside_and_back_after()
    {
        var host = new HeadlessHost();
        host.LoadScene(runtime => DemoScene.Build(runtime, crowd: false));
        var zone = host.Runtime.Find("Trigger Zone")!;
        var tint = zone.GetComponent<TriggerTint>()!;
        var renderer = zone.GetComponent<MeshRenderer>()!;

        // The limit turns a shuttle that never arrives into a failure instead of an endless loop.
        Assert.True(host.StepUntil(() => tint.Inside > 0, maxFrames: 600), "the shuttle never entered the zone");
        Assert.Equal(TriggerTint.Occupied, renderer.Color);
        Assert.True(host.StepUntil(() => tint.Inside == 0, maxFrames: 600), "the shuttle never left the zone");
        Assert.Equal(TriggerTint.Empty, renderer.Color);
    }

    [Fact]
    public void Walkers_go_round_the_wall_to_its_far_side()
    {
        var host = new HeadlessHost();
        host.LoadScene(runtime => DemoScene.Build(runtime, crowd: false));
        var walker = host.Runtime.Find("Walker 1")!.Transform;
        var wall = host.Runtime.Find("Wall")!.Transform;
        // The checks below compare the walker's absolute X with this, which works because the wall
        // is centred on X = 0.
        var halfLength = wall.LossyScale.X * 0.5f;
        var crossedBeyondWallEnd = false;

        var reached = host.StepUntil(
            () =>
            {
                var p = walker.Position;
                // Looks only at frames where the walker is within 0.3 of the wall's line. In each
                // of them it must be past an end, with 0.01 allowed for rounding.
                if (MathF.Abs(p.Z - wall.Position.Z) < 0.3f)
                {
                    // Passing the wall's line must happen beyond one of its ends.
                    crossedBeyondWallEnd |= MathF.Abs(p.X) > halfLength;
                    Assert.True(MathF.Abs(p.X) > halfLength - 0.01f, $"walked through the wall at {p}");
                }

                return p.Z > 6f;
            },
            maxFrames: 1200);

        Assert.True(reached, $"the walker never reached the far side; it is at {walker.Position}");
        // Without this the test could pass with no frame ever seen near the wall, and so with
        // nothing checked.
        Assert.True(crossedBeyondWallEnd);
    }

    [Fact]
    public void Toggle_button_hides_and_shows_the_back_row_and_the_press_never_steers()
    {
        var host = new HeadlessHost();
        host.LoadScene(runtime => DemoScene.Build(runtime, crowd: false));
        host.Step();
        var input = host.Runtime.GetSystem<InputSystem>();
        var joystick = host.Runtime.GetSystem<Joystick>();
        var backRow = host.Runtime.Find("Back Row")!;
        var centre = host.Runtime.Find("Toggle")!.GetComponent<RectTransform>()!.ScreenRect.Center;

        // The row starts visible, so the first press must hide it (expected 0) and the second must
        // show it again (expected 1).
        for (var expected = 0; expected < 2; expected++)
        {
            input.InjectPointerDown(centre);
            host.Step();
            // Checked while the pointer is still down, when a press that leaked through the button
            // would bring up the joystick.
            Assert.False(joystick.IsVisible);
            input.InjectPointerUp(centre);
            host.Step();
            Assert.Equal(expected == 1, backRow.ActiveSelf);
        }
    }

    [Fact]
    public void Task_panel_shows_its_text_with_trailing_spaces_and_a_count()
    {
        var host = new HeadlessHost();
        host.LoadScene(runtime => DemoScene.Build(runtime, crowd: false));
        host.StepSeconds(3.5f);

        Assert.Equal("自动砍树           ", host.Runtime.Find("Task")!.GetComponent<Text>()!.Content);
        Assert.Equal("3/10", host.Runtime.Find("Count")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Turret_fires_on_its_animation_event_and_spent_bullets_are_gone()
    {
        var host = new HeadlessHost();
        host.LoadScene(runtime => DemoScene.Build(runtime, crowd: false));
        var gun = host.Runtime.Find("Turret")!.GetComponent<TurretGun>()!;

        host.StepSeconds(3.3f);

        // A range, because a shot may fall just before or just after the 3.3 seconds.
        Assert.InRange(gun.ShotCount, 4, 5);
        // Inactive objects are counted too, so bullets that were only switched off would be
        // noticed. With at least four shots fired, at most one may be left.
        var flying = host.Runtime.FindObjectsOfType<Flight>(includeInactive: true).Count;
        Assert.InRange(flying, 0, 1);
    }

    [Fact]
    public void Crowded_variant_holds_500_primitives()
    {
        var host = new HeadlessHost();
        host.LoadScene(runtime => DemoScene.Build(runtime, crowd: true));

        // No frame is stepped: the renderers must be registered as soon as the scene is loaded.
        Assert.Equal(DemoScene.CrowdPrimitiveCount, host.Runtime.GetSystem<RenderWorld>().Renderers.Count);
    }
}
