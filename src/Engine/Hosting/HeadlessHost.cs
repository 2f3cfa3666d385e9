using Tolvane.Engine.Core;
using Tolvane.Engine.Prefs;

namespace Tolvane.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window, one fixed real time step per frame. Tests build a scene, step
/// frames or seconds, and read the state; the runtime is current on the test's call context.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(RuntimeOptions? options = null, float frameSeconds = 1f / 60f)
    {
        options ??= new RuntimeOptions
        {
            Seed = 1,
            DataDirectory = Path.Combine(Path.GetTempPath(), "tolvane-headless", Guid.NewGuid().ToString("N")),
            Preferences = PreferenceStore.InMemory(),
            UrlOpener = new RecordingUrlOpener(),
        };
        Runtime = new Runtime(options);
        Runtime.MakeCurrent();
        FrameSeconds = frameSeconds;
    }

    public Runtime Runtime { get; }

    /// <summary>Real seconds each frame advances.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Called once per frame between the late handlers and the end of frame (as drawing is).</summary>
    public Action? Draw { get; set; }

    /// <summary>Registers and loads a scene built by <paramref name="build"/> (as the game's launch does).</summary>
    public void LoadScene(Action<Runtime> build, string name = "Test")
    {
        Runtime.AddScene(new SceneDefinition(name, build));
        Runtime.LoadSceneNow(Runtime.Scenes.Count - 1);
    }

    /// <summary>Runs <paramref name="frames"/> frames; after a frame that asked to quit, shuts the runtime down (as the window does) and stops.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Runtime.HasShutDown; i++)
        {
            Runtime.Frame(FrameSeconds, Draw);
            if (Runtime.QuitRequested)
            {
                Runtime.Shutdown();
            }
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling((seconds / FrameSeconds) - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }
}

/// <summary>URL opener that records instead of opening (tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string url) => Opened.Add(url);
}
