using Quenmar.HyperCasual;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Lets the desktop stand-ins answer later, as a phone's plug-ins do: on the next frame or after
/// real seconds, on the main thread, never inside the call that asked. Routines run on a kept
/// object "DesktopPlugins", made in the runtime on first use.
/// </summary>
public sealed class DesktopScheduler
{
    public const string HostName = "DesktopPlugins";

    private PluginHost? _host;

    /// <summary>Runs <paramref name="action"/> in the next frame's routine phase.</summary>
    public void NextFrame(Action action) => Host.StartRoutine(WaitThen.Run(Wait.NextFrame, action));

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of real time have passed (it runs while the game is paused).</summary>
    public void AfterRealSeconds(float seconds, Action action) => Host.StartRoutine(WaitThen.Run(Wait.RealSeconds(seconds), action));

    private PluginHost Host
    {
        get
        {
            if (_host is null || _host.IsDestroyed)
            {
                var obj = new SceneObject(HostName);
                EngineObject.DontDestroyOnLoad(obj);
                _host = obj.AddComponent<PluginHost>();
            }

            return _host;
        }
    }

    private sealed class PluginHost : Behaviour;
}
