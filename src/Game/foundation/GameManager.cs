using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;

namespace Tolvane.Game.Foundation;

/// <summary>The application object: kept across scene loads, it sets up the frame rate, the screen and the game analytics SDK once.</summary>
public sealed class GameManager : Behaviour
{
    private static readonly RuntimeSlot<GameManager> s_instance = new();

    public static GameManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>
    /// Order: take the instance (a later copy removes only its component), keep the object across
    /// loads, 60 frames a second, keep the screen awake, start the game analytics SDK.
    /// </summary>
    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(this);
            return;
        }

        Instance = this;
        DontDestroyOnLoad(SceneObject);
        Time.TargetFrameRate = 60;
        Application.KeepScreenAwake = true;
        GameAnalytics.Initialize();
    }
}
