/*
 * Shows logged exceptions on a screen label and holds two small button helpers. The log view
 * subscribes to the runtime's log in Awake, filters and appends entries as they arrive, and
 * unsubscribes in OnDestroy. The other two behaviours share no state with it: one sets the time
 * scale, the other writes info messages on clicks.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Timing;
using Tolvane.Engine.UI;

namespace Tolvane.Game.Screens;

/// <summary>An on-screen log of exceptions.</summary>
public sealed class DebugCheckManager : Behaviour
{
    /// <summary>
    /// Kept so OnDestroy hands Unsubscribe the delegate that Awake subscribed; null means Awake
    /// never ran.
    /// </summary>
    private Action<LogEntry>? _listener;

    /// <summary>The label the log is shown in.</summary>
    public Text? DebugText { get; set; }

    /// <summary>The clear button's response.</summary>
    public void Clear()
    {
        if (DebugText != null)
        {
            DebugText.Content = string.Empty;
        }
    }

    protected override void Awake()
    {
        _listener = OnLog;
        Runtime.Current.Log.Subscribe(_listener);
    }

    protected override void OnDestroy()
    {
        if (_listener is not null)
        {
            Runtime.Current.Log.Unsubscribe(_listener);
        }
    }

    private void OnLog(LogEntry entry)
    {
        // Info and warning entries stop here, as do exceptions that arrive while no label is set;
        // those are not kept for later.
        if (entry.Kind != LogKind.Exception || DebugText == null)
        {
            return;
        }

        // Text accumulates until Clear, each entry starting on a new line; without an exception
        // object the stack part is empty.
        DebugText.Content += "\n" + entry.Message + "  " + (entry.Exception?.StackTrace ?? string.Empty);
    }
}

/// <summary>Developer button that speeds the game up.</summary>
public sealed class TestButton : Behaviour
{
    /// <summary>
    /// Assigns rather than multiplies, so repeated presses stay at 3.
    /// </summary>
    public void UpgradeTimeScaleEvent() => Time.TimeScale = 3f;
}

/// <summary>A sample of wiring buttons from code.</summary>
public sealed class @test : Behaviour
{
    public Button? FirstButton { get; set; }

    public Button? SecondButton { get; set; }

    public Button? ThirdButton { get; set; }

    public void ManualButtonClick() => Log("You have clicked the manual button!");

    protected override void Start()
    {
        if (FirstButton is not null)
        {
            FirstButton.Clicked += () => Log("You have clicked the button!");
        }

        if (SecondButton is not null)
        {
            SecondButton.Clicked += () => Log("Hello");
        }

        if (ThirdButton is not null)
        {
            ThirdButton.Clicked += () =>
            {
                Log("Button clicked = " + 42);
                Log("You have clicked the button!");
            };
        }
    }

    private static void Log(string message) => Runtime.Current.Log.Info(message);
}
