using Tolvane.Engine.Core;
using Veltrix.Configuration;
using Veltrix.Engine;
using Veltrix.FilteredLoggerConfigurator;
using Veltrix.Localization;
using Veltrix.Services;
using Veltrix.Utilities;
using ConfigTree = Veltrix.Configuration.Config;

namespace Veltrix;

/// <summary>
/// The framework's facade: one slot per service, the configuration, start and stop. It sets
/// itself up on first use (explicitly, never in a static constructor, so a failure there does not
/// poison the type): load the configuration and, when "servicesFacade/initializeCoreAutomatically"
/// is on, start every service in dependency order. Its state is kept per engine runtime like the
/// game's managers (the game runs one; each test its own), and once for code that runs with no
/// runtime current. Main thread.
/// </summary>
public static class Core
{
    private static readonly RuntimeScoped<CoreState> s_states = new(() => new CoreState());

    public static event Action? WillInitialize
    {
        add => S.WillInitialize += value;
        remove => S.WillInitialize -= value;
    }

    public static event Action? InitializationSucceeded
    {
        add => S.InitializationSucceeded += value;
        remove => S.InitializationSucceeded -= value;
    }

    public static event Action? InitializationFailed
    {
        add => S.InitializationFailed += value;
        remove => S.InitializationFailed -= value;
    }

    public static event Action? WillDeinitialize
    {
        add => S.WillDeinitialize += value;
        remove => S.WillDeinitialize -= value;
    }

    public static event Action? Deinitialized
    {
        add => S.Deinitialized += value;
        remove => S.Deinitialized -= value;
    }

    public static IDataService? Data
    {
        get => S.Data;
        set => S.Data = value;
    }

    public static IBehaviourHostService? BehaviourHost
    {
        get
        {
            EnsureSetUp();
            return S.BehaviourHost;
        }

        set => S.BehaviourHost = value;
    }

    public static IActivityService? Activity
    {
        get => S.Activity;
        set => S.Activity = value;
    }

    public static IStateService? States
    {
        get => S.States;
        set => S.States = value;
    }

    public static IInputService? Input
    {
        get => S.Input;
        set => S.Input = value;
    }

    public static IAssetsService? Assets
    {
        get => S.Assets;
        set => S.Assets = value;
    }

    public static IAdvertsService? Adverts
    {
        get => S.Adverts;
        set => S.Adverts = value;
    }

    public static IAudioService? Audio
    {
        get => S.Audio;
        set => S.Audio = value;
    }

    public static ILocalizationService? Localization
    {
        get => S.Localization;
        set => S.Localization = value;
    }

    /// <summary>Read-only alias of <see cref="Localization"/>.</summary>
    public static ILocalizationService? Locale => Localization;

    public static IPluginsService? Plugins
    {
        get => S.Plugins;
        set => S.Plugins = value;
    }

    public static IUIService? UI
    {
        get => S.UI;
        set => S.UI = value;
    }

    public static ILoggerConfiguratorService? LoggerConfigurator
    {
        get => S.LoggerConfigurator;
        set => S.LoggerConfigurator = value;
    }

    public static IDateTimeProvider? DateTime
    {
        get => S.DateTime;
        set => S.DateTime = value;
    }

    public static IRemoteConfigHandler? RemoteConfigHandler
    {
        get => S.RemoteConfigHandler;
        set => S.RemoteConfigHandler = value;
    }

    /// <summary>The loaded configuration tree; none before set-up and after a stop.</summary>
    public static ConfigTree? Config
    {
        get
        {
            EnsureSetUp();
            return S.Config;
        }

        set => S.Config = value;
    }

    public static bool IsInitialized => EnsureSetUp()?.IsInitialized ?? false;

    public static bool IsInitializing => EnsureSetUp()?.IsInitializing ?? false;

    public static bool IsDeinitializing => S.IsDeinitializing;

    public static bool IsShuttingDown => S.IsShuttingDown;

    /// <summary>The framework's own root object "Core", kept across scene loads; made again when destroyed.</summary>
    public static SceneObject Scene
    {
        get
        {
            var state = S;
            if (state.Scene is null || state.Scene.IsDestroyed)
            {
                state.Scene = new SceneObject("Core");
                EngineObject.DontDestroyOnLoad(state.Scene);
            }

            return state.Scene;
        }
    }

    /// <summary>The configuration when the framework is set up, without setting it up.</summary>
    internal static ConfigTree? LoadedConfig => S.Config;

    /// <summary>Tests list their own service classes here instead of every known one.</summary>
    internal static Func<IEnumerable<Type>>? ServiceTypeSource
    {
        get => S.ServiceTypeSource;
        set => S.ServiceTypeSource = value;
    }

    public static void Initialize() => Initialize(null);

    /// <summary>
    /// Order: <see cref="WillInitialize"/>; the configuration; the services one at a time; then on
    /// success the state service runs and <see cref="InitializationSucceeded"/> is raised, on failure
    /// <see cref="InitializationFailed"/>; then <paramref name="callback"/> with the outcome. Nothing
    /// happens (and no callback) while starting or started.
    /// </summary>
    public static void Initialize(Action<bool>? callback)
    {
        var initializer = EnsureSetUp()!;
        if (initializer.IsInitialized || initializer.IsInitializing)
        {
            return;
        }

        var state = S;
        state.RaiseWillInitialize();
        initializer.LoadLocalConfig();
        initializer.Initialize(result =>
        {
            if (result)
            {
                States?.Run();
                state.RaiseInitializationSucceeded();
            }
            else
            {
                state.RaiseInitializationFailed();
            }

            callback?.Invoke(result);
        });
    }

    public static void Deinitialize() => Deinitialize(null);

    /// <summary>Stops and releases every service in reverse order and drops the configuration; the framework's objects are destroyed.</summary>
    public static void Deinitialize(Action? callback)
    {
        var initializer = EnsureSetUp()!;
        var state = S;
        state.RaiseWillDeinitialize();
        state.IsDeinitializing = true;
        void Continue()
        {
            if (state.Scene is { IsDestroyed: false } scene)
            {
                foreach (var child in scene.Transform.Children.ToList())
                {
                    EngineObject.Destroy(child.SceneObject);
                }
            }

            initializer.Deinitialize(true, () =>
            {
                state.IsDeinitializing = false;
                state.RaiseDeinitialized();
                callback?.Invoke();
            });
        }

        if (States is { } states)
        {
            states.Shutdown(Continue);
        }
        else
        {
            Continue();
        }
    }

    public static void ShutDown(bool clearServiceInstances) => ShutDown(clearServiceInstances, null);

    /// <summary>Stops every service in reverse order; instances are released only when <paramref name="clearServiceInstances"/>.</summary>
    public static void ShutDown(bool clearServiceInstances, Action? callback)
    {
        var initializer = EnsureSetUp()!;
        var state = S;
        state.IsShuttingDown = true;
        state.RaiseWillDeinitialize();
        state.IsDeinitializing = true;
        initializer.Deinitialize(clearServiceInstances, () =>
        {
            state.IsDeinitializing = false;
            state.IsShuttingDown = false;
            state.RaiseDeinitialized();
            callback?.Invoke();
        });
    }

    /// <summary>The first listed service assignable to <typeparamref name="T"/> (its instance may still be empty during start-up); none before start-up.</summary>
    public static T? GetService<T>() where T : class
    {
        var list = EnsureSetUp()?.CoreServiceInitializers;
        if (list is null)
        {
            return null;
        }

        foreach (var initializer in list)
        {
            if (initializer.ServiceType is { } type && typeof(T).IsAssignableFrom(type))
            {
                return initializer.ServiceInstance as T;
            }
        }

        return null;
    }

    /// <summary>Hands a back request to the window service, else the state service.</summary>
    public static void RequestBack()
    {
        if (UI?.BackRequestHandler is { } handler)
        {
            handler();
        }
        else
        {
            States?.RequestBack();
        }
    }

    /// <summary>Called once after the first scene's creation handlers: sets the framework up if nothing has touched it yet.</summary>
    public static void RuntimeInitializeOnLoad() => _ = IsInitialized;

    /// <summary>Forgets the state of the current runtime and the state kept without one (tests start each case afresh).</summary>
    internal static void ResetForTests()
    {
        s_states.WithoutRuntime.Reset();
        s_states.Current.Reset();
    }

    /// <summary>
    /// First use: make the initializer, load the configuration and start automatically when
    /// configured. Re-entrant calls during set-up see the initializer already made.
    /// </summary>
    private static CoreInitializer? EnsureSetUp()
    {
        var state = S;
        var initializer = state.Initializer;
        if (initializer is not null)
        {
            return initializer;
        }

        lock (state.Gate)
        {
            if (state.Initializer is not null)
            {
                return state.Initializer;
            }

            if (state.SettingUp)
            {
                return null;
            }

            state.SettingUp = true;
            initializer = new CoreInitializer(typeof(Core), ServiceTypeSource);
            state.Initializer = initializer;
        }

        try
        {
            initializer.LoadLocalConfig();
            if (initializer.ServicesFacadeConfigNode.initializeCoreAutomatically)
            {
                Initialize();
            }
        }
        finally
        {
            state.SettingUp = false;
        }

        return initializer;
    }

    /// <summary>The state of the current runtime (made on first use), or the one kept without a runtime.</summary>
    private static CoreState S => s_states.Current;

    /// <summary>Everything <see cref="Core"/> keeps for one runtime.</summary>
    private sealed class CoreState
    {
        public event Action? WillInitialize;

        public event Action? InitializationSucceeded;

        public event Action? InitializationFailed;

        public event Action? WillDeinitialize;

        public event Action? Deinitialized;

        public object Gate { get; } = new();

        public CoreInitializer? Initializer { get; set; }

        /// <summary>Kept across <see cref="Reset"/>: a test names its services once.</summary>
        public Func<IEnumerable<Type>>? ServiceTypeSource { get; set; }

        public bool SettingUp { get; set; }

        public SceneObject? Scene { get; set; }

        public ConfigTree? Config { get; set; }

        public bool IsDeinitializing { get; set; }

        public bool IsShuttingDown { get; set; }

        public IDataService? Data { get; set; }

        public IBehaviourHostService? BehaviourHost { get; set; }

        public IActivityService? Activity { get; set; }

        public IStateService? States { get; set; }

        public IInputService? Input { get; set; }

        public IAssetsService? Assets { get; set; }

        public IAdvertsService? Adverts { get; set; }

        public IAudioService? Audio { get; set; }

        public ILocalizationService? Localization { get; set; }

        public IPluginsService? Plugins { get; set; }

        public IUIService? UI { get; set; }

        public ILoggerConfiguratorService? LoggerConfigurator { get; set; }

        public IDateTimeProvider? DateTime { get; set; }

        public IRemoteConfigHandler? RemoteConfigHandler { get; set; }

        public void RaiseWillInitialize() => WillInitialize?.Invoke();

        public void RaiseInitializationSucceeded() => InitializationSucceeded?.Invoke();

        public void RaiseInitializationFailed() => InitializationFailed?.Invoke();

        public void RaiseWillDeinitialize() => WillDeinitialize?.Invoke();

        public void RaiseDeinitialized() => Deinitialized?.Invoke();

        public void Reset()
        {
            lock (Gate)
            {
                Initializer = null;
                SettingUp = false;
            }

            Scene = null;
            Config = null;
            IsDeinitializing = false;
            IsShuttingDown = false;
            WillInitialize = null;
            InitializationSucceeded = null;
            InitializationFailed = null;
            WillDeinitialize = null;
            Deinitialized = null;
            Data = null;
            BehaviourHost = null;
            Activity = null;
            States = null;
            Input = null;
            Assets = null;
            Adverts = null;
            Audio = null;
            Localization = null;
            Plugins = null;
            UI = null;
            LoggerConfigurator = null;
            DateTime = null;
            RemoteConfigHandler = null;
        }
    }
}
