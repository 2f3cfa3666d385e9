using Tolvane.Engine.Core;
using Tolvane.Framework.Configuration;
using Tolvane.Framework.Localization;
using Tolvane.Framework.Logging;
using ConfigTree = Tolvane.Framework.Configuration.Config;

namespace Tolvane.Framework.Services;

/// <summary>
/// The framework's facade: one slot per service, the configuration, start and stop. It sets
/// itself up on first use (explicitly, never in a static constructor, so a failure there does not
/// poison the type): load the configuration and, when "servicesFacade/initializeCoreAutomatically"
/// is on, start every service in dependency order. Main thread.
/// </summary>
public static class Core
{
    private static readonly object s_gate = new();
    private static CoreInitializer? s_initializer;
    private static bool s_settingUp;
    private static SceneObject? s_scene;
    private static IBehaviourHostService? s_behaviourHost;
    private static ConfigTree? s_config;
    private static bool s_isDeinitializing;
    private static bool s_isShuttingDown;

    public static event Action? WillInitialize;

    public static event Action? InitializationSucceeded;

    public static event Action? InitializationFailed;

    public static event Action? WillDeinitialize;

    public static event Action? Deinitialized;

    public static IDataService? Data { get; set; }

    public static IBehaviourHostService? BehaviourHost
    {
        get
        {
            EnsureSetUp();
            return s_behaviourHost;
        }

        set => s_behaviourHost = value;
    }

    public static IActivityService? Activity { get; set; }

    public static IStateService? States { get; set; }

    public static IInputService? Input { get; set; }

    public static IAssetsService? Assets { get; set; }

    public static IAdvertsService? Adverts { get; set; }

    public static IAudioService? Audio { get; set; }

    public static ILocalizationService? Localization { get; set; }

    /// <summary>Read-only alias of <see cref="Localization"/>.</summary>
    public static ILocalizationService? Locale => Localization;

    public static IPluginsService? Plugins { get; set; }

    public static IUIService? UI { get; set; }

    public static ILoggerConfiguratorService? LoggerConfigurator { get; set; }

    public static IDateTimeProvider? DateTime { get; set; }

    public static IRemoteConfigHandler? RemoteConfigHandler { get; set; }

    /// <summary>The loaded configuration tree; none before set-up and after a stop.</summary>
    public static ConfigTree? Config
    {
        get
        {
            EnsureSetUp();
            return s_config;
        }

        set => s_config = value;
    }

    public static bool IsInitialized => EnsureSetUp()?.IsInitialized ?? false;

    public static bool IsInitializing => EnsureSetUp()?.IsInitializing ?? false;

    public static bool IsDeinitializing => s_isDeinitializing;

    public static bool IsShuttingDown => s_isShuttingDown;

    /// <summary>The framework's own root object "Core", kept across scene loads; made again when destroyed.</summary>
    public static SceneObject Scene
    {
        get
        {
            if (s_scene is null || s_scene.IsDestroyed)
            {
                s_scene = new SceneObject("Core");
                EngineObject.DontDestroyOnLoad(s_scene);
            }

            return s_scene;
        }
    }

    /// <summary>The configuration when the framework is set up, without setting it up.</summary>
    internal static ConfigTree? LoadedConfig => s_config;

    /// <summary>Tests list their own service classes here instead of every known one.</summary>
    internal static Func<IEnumerable<Type>>? ServiceTypeSource { get; set; }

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

        WillInitialize?.Invoke();
        initializer.LoadLocalConfig();
        initializer.Initialize(result =>
        {
            if (result)
            {
                States?.Run();
                InitializationSucceeded?.Invoke();
            }
            else
            {
                InitializationFailed?.Invoke();
            }

            callback?.Invoke(result);
        });
    }

    public static void Deinitialize() => Deinitialize(null);

    /// <summary>Stops and releases every service in reverse order and drops the configuration; the framework's objects are destroyed.</summary>
    public static void Deinitialize(Action? callback)
    {
        var initializer = EnsureSetUp()!;
        WillDeinitialize?.Invoke();
        s_isDeinitializing = true;
        void Continue()
        {
            if (s_scene is not null && !s_scene.IsDestroyed)
            {
                foreach (var child in s_scene.Transform.Children.ToList())
                {
                    EngineObject.Destroy(child.SceneObject);
                }
            }

            initializer.Deinitialize(true, () =>
            {
                s_isDeinitializing = false;
                Deinitialized?.Invoke();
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
        s_isShuttingDown = true;
        WillDeinitialize?.Invoke();
        s_isDeinitializing = true;
        initializer.Deinitialize(clearServiceInstances, () =>
        {
            s_isDeinitializing = false;
            s_isShuttingDown = false;
            Deinitialized?.Invoke();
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

    /// <summary>Forgets everything (tests start each case from a fresh process state).</summary>
    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_initializer = null;
            s_settingUp = false;
        }

        s_scene = null;
        s_config = null;
        s_isDeinitializing = false;
        s_isShuttingDown = false;
        WillInitialize = null;
        InitializationSucceeded = null;
        InitializationFailed = null;
        WillDeinitialize = null;
        Deinitialized = null;
        foreach (var property in typeof(Core).GetProperties(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public))
        {
            if (property.CanWrite)
            {
                property.SetValue(null, null);
            }
        }
    }

    /// <summary>
    /// First use: make the initializer, load the configuration and start automatically when
    /// configured. Re-entrant calls during set-up see the initializer already made.
    /// </summary>
    private static CoreInitializer? EnsureSetUp()
    {
        var initializer = s_initializer;
        if (initializer is not null)
        {
            return initializer;
        }

        lock (s_gate)
        {
            if (s_initializer is not null)
            {
                return s_initializer;
            }

            if (s_settingUp)
            {
                return null;
            }

            s_settingUp = true;
            initializer = new CoreInitializer(typeof(Core), ServiceTypeSource);
            s_initializer = initializer;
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
            s_settingUp = false;
        }

        return initializer;
    }
}
