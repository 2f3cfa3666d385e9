using System.Numerics;
using Quenmar.HyperCasual;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.UI;
using Tolvane.Sdk.Tests.Harness;
using Veltrix.Consent;

namespace Tolvane.Sdk.Tests.Startup;

public sealed class TesterGuiTests
{
    private static (SdkHost Sdk, TesterGUI Panel) Start()
    {
        var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted));
        sdk.RemoteConfig.Values["TESTER_GUI_ON"] = "TRUE";
        sdk.Start();
        sdk.RemoteConfig.AnswerInitialized();
        sdk.RemoteConfig.AnswerFetched();
        sdk.Host.Step();
        return (sdk, TesterGUI.Instance!);
    }

    private static void Press(SdkHost sdk, Key key)
    {
        var input = sdk.Runtime.GetSystem<InputSystem>();
        input.InjectKeyDown(key);
        sdk.Host.Step();
        input.InjectKeyUp(key);
        sdk.Host.Step();
    }

    private static void Stroke(SdkHost sdk, params Vector2[] points)
    {
        var input = sdk.Runtime.GetSystem<InputSystem>();
        input.InjectPointerDown(points[0]);
        sdk.Host.Step();
        foreach (var point in points.Skip(1))
        {
            input.InjectPointerMove(point);
            sdk.Host.Step();
        }

        input.InjectPointerUp(points[^1]);
        sdk.Host.Step(2);
    }

    [Fact]
    public void The_toggle_key_opens_and_closes_the_panel_and_the_movement_keys_do_not()
    {
        var (sdk, panel) = Start();
        using (sdk)
        {
            foreach (var key in new[] { Key.A, Key.W, Key.S, Key.D })
            {
                Press(sdk, key);
            }

            Assert.True(panel.Hidden);
            Press(sdk, TesterGUI.ToggleKey);
            Assert.False(panel.Hidden);
            Press(sdk, TesterGUI.ToggleKey);
            Assert.True(panel.Hidden);
        }
    }

    [Fact]
    public void One_stroke_through_the_corners_of_the_sequence_toggles_the_panel_and_a_lifted_finger_starts_over()
    {
        var (sdk, panel) = Start();
        using (sdk)
        {
            var (w, h) = (Tolvane.Engine.Rendering.Screen.Width, Tolvane.Engine.Rendering.Screen.Height);
            var topLeft = new Vector2(w * 0.05f, h * 0.05f);
            var topRight = new Vector2(w * 0.95f, h * 0.05f);
            var bottomRight = new Vector2(w * 0.95f, h * 0.95f);
            var bottomLeft = new Vector2(w * 0.05f, h * 0.95f);
            var middle = new Vector2(w * 0.5f, h * 0.5f);
            Assert.Equal(ScreenCorner.TopLeft, panel.CornerOf(topLeft));
            Assert.Equal(ScreenCorner.BottomRight, panel.CornerOf(bottomRight));
            Assert.Equal(ScreenCorner.None, panel.CornerOf(middle));

            Stroke(sdk, topLeft, topRight, bottomRight);
            Stroke(sdk, bottomLeft, topLeft);
            Assert.True(panel.Hidden);

            Stroke(sdk, topLeft, middle, topRight, middle, bottomRight, bottomLeft, topLeft);
            Assert.False(panel.Hidden);
        }
    }

    [Theory]
    [InlineData("tl;tr;br;bl;tl", "TL,TR,BR,BL,TL", null)]
    [InlineData("UL;UR;DR;DL;UL;", "TL,TR,BR,BL,TL", null)]
    [InlineData("", "", "Sequence is empty! You must enter a sequence!")]
    [InlineData("TL;XX;", "", "Sequence is invalid. Not possible to unlock screen with this sequence.")]
    public void The_unlock_sequence_is_normalised_and_a_bad_one_only_logs(string sequence, string codes, string? error)
    {
        var (sdk, panel) = Start();
        using (sdk)
        {
            panel.Sequence = sequence;
            panel.CheckSequence();
            Assert.Equal(codes.Length == 0 ? [] : codes.Split(','), panel.SequenceCodes);
            if (error is not null)
            {
                Assert.Contains(error, sdk.Errors);
            }
        }
    }

    [Fact]
    public void Opened_the_panel_logs_the_facades_events_and_its_buttons_ask_the_sdk()
    {
        var (sdk, panel) = Start();
        using (sdk)
        {
            Press(sdk, TesterGUI.ToggleKey);
            var buttons = sdk.Facade.GetComponentsInChildren<Button>().Select(b => b.Name).ToList();
            Assert.Equal(
                ["Show Video", "Show Interstitial", "Show Banner", "Hide Banner", "Exit Tester Mode", "Firebase Log Event", "Firebase Fetch RemoteConfig", "Firebase Set Custom", "Firebase Crashlytics SetUser Id",
#if DEBUG
                "CRASH TEST",
#endif
                "Applovin ShowMediationDebugger"],
                buttons);

            Click(sdk, "Firebase Log Event");
            var (name, parameters) = sdk.Analytics.Events.Last();
            Assert.Equal("testEvent", name);
            Assert.Equal<object>([1.0, "val2", 15], parameters!.Values);

            Click(sdk, "Show Video");
            sdk.Host.Step();
            Assert.Contains("TestOstrun :: VideoFailEvent", panel.Lines);
            Assert.Contains("TestOstrun :: VideoFailEvent", sdk.Infos);
        }
    }

#if DEBUG
    [Fact]
    public void The_crash_test_reports_the_crash_and_ends_the_game_in_order()
    {
        var (sdk, _) = Start();
        using (sdk)
        {
            Press(sdk, TesterGUI.ToggleKey);
            Click(sdk, "CRASH TEST");

            Assert.Equal(["exception This is a test crash, ignore.", "crash test"], sdk.Crashlytics.Calls.TakeLast(2));
            Assert.True(sdk.Runtime.HasShutDown);
        }
    }
#endif

    private static void Click(SdkHost sdk, string name)
    {
        var button = sdk.Facade.GetComponentsInChildren<Button>().Single(b => b.Name == name);
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        var center = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        var input = sdk.Runtime.GetSystem<InputSystem>();
        input.InjectPointerDown(center);
        sdk.Host.Step();
        input.InjectPointerUp(center);
        sdk.Host.Step();
    }
}
