using Tolvane.Engine.Core;
using Veltrix.Utilities;

namespace Veltrix.Services;

/// <summary>
/// Hooks the framework into an engine runtime. Call <see cref="Attach"/> once, after the runtime is
/// made and before its first scene is loaded. Order of what follows:
/// 1. at once: the system locale, then the application paths;
/// 2. the first scene loads and runs its creation handlers (code there may already use <see cref="Core"/>);
/// 3. at the start of the first frame after that load: the main thread is recorded and <see cref="Core"/>
///    is touched, which sets it up (and starts its services) if nothing has yet.
/// From then on the per-frame host service drains <see cref="ThreadUtility.ExecuteOnMainThread"/>'s queue each frame.
/// </summary>
public static class FrameworkStartup
{
    /// <summary>Attaches the framework to <paramref name="runtime"/>; a second call for the same runtime does nothing.</summary>
    public static void Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!ReferenceEquals(Runtime.CurrentOrNull, runtime))
        {
            // The framework's state is kept per runtime and found through the current one.
            throw new InvalidOperationException("FrameworkStartup.Attach needs its runtime to be the current one.");
        }

        if (runtime.TryGetSystem<FrameworkStartupSystem>(out _))
        {
            return;
        }

        SystemLocaleProvider.Initialize();
        Utilities.Application.CacheRuntimeValues();

        // A configuration read before the paths were known (something logged early) missed the
        // file beside the executable and the stored patch: read it again on next use.
        Configuration.ConfigTools.ResetConfigCache();
        runtime.GetSystem<FrameworkStartupSystem>();
    }
}

/// <summary>Records the main thread and touches <see cref="Core"/> once the first scene has been created.</summary>
public sealed class FrameworkStartupSystem(Runtime runtime) : EngineSystem(runtime)
{
    private bool _done;

    /// <summary>True once the main thread was recorded and <see cref="Core"/> touched.</summary>
    public bool HasStarted => _done;

    protected override void BeginFrame()
    {
        if (_done || Runtime.SceneLoadCount == 0)
        {
            return;
        }

        _done = true;
        ThreadUtility.SetMainThreadId();
        Core.RuntimeInitializeOnLoad();
    }
}
