using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Timing;

namespace Tolvane.Game.Screens;

/// <summary>An on-screen log of exceptions.</summary>
public sealed class DebugCheckManager : Behaviour
{
    private Action<LogEntry>? _listener;

    /// <summary>The text shown on screen.</summary>
    public string DebugText { get; set; } = string.Empty;

    /// <summary>The clear button's response.</summary>
    public void Clear() => DebugText = string.Empty;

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
        if (entry.Kind != LogKind.Exception)
        {
            return;
        }

        DebugText += "\n" + entry.Message + "  " + (entry.Exception?.StackTrace ?? string.Empty);
    }
}

/// <summary>Developer button that speeds the game up.</summary>
public sealed class TestButton : Behaviour
{
    public void UpgradeTimeScaleEvent() => Time.TimeScale = 3f;
}

/// <summary>Something the player can click (a screen button).</summary>
public interface IClickable
{
    event Action Clicked;
}

/// <summary>A sample of wiring buttons from code.</summary>
public sealed class @test : Behaviour
{
    public IClickable? FirstButton { get; set; }

    public IClickable? SecondButton { get; set; }

    public IClickable? ThirdButton { get; set; }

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
