/*
 * Checks the service that ties framework code to engine frames, and then the start of the whole
 * framework. The first class initializes a BehaviourHostService by hand and steps the recorder's
 * host to see when updates, queued actions, delayed calls and routines run. The second attaches
 * FrameworkStartup to a runtime, loads a scene and steps once, after which the core must be
 * running with its packed configuration. Both depend on static thread state, which they reset
 * before and after each test.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Veltrix.Configuration;
using Veltrix.Engine;
using Veltrix.FilteredLoggerConfigurator;
using Veltrix.Logging;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.Tests.Services;

public sealed class BehaviourHostServiceTests : IDisposable
{
    private readonly EngineLogRecorder _recorder = new();
    private readonly BehaviourHostService _service = new();

    public BehaviourHostServiceTests()
    {
        TestRuntime.Begin();
        ThreadUtility.Reset();
        // Makes the test's thread the main one, so that calls from other threads are queued for a
        // frame. It follows the reset, which would wipe it out, and precedes the service's
        // initialization.
        ThreadUtility.SetMainThreadId();
        ((ICoreServiceBase)_service).Initialize();
    }

    public void Dispose()
    {
        ThreadUtility.Reset();
        _recorder.Dispose();
    }

    [Fact]
    public void The_host_object_is_kept_across_loads_and_drains_the_queue_once_per_frame()
    {
        var host = _recorder.Host;
        var order = new List<string>();
        _service.Update += () => order.Add("update");
        _service.AfterUpdate += () => order.Add("after");
        // Queued from another thread, which is joined before the step, so the action is already
        // waiting when the frame begins. It must run between Update and AfterUpdate.
        var worker = new Thread(() => ThreadUtility.ExecuteOnMainThread(() => order.Add("queued")));
        worker.Start();
        worker.Join();

        // The scene load must not take the host object with it; the order list shows that Update
        // still ran afterwards, once for the single step.
        host.LoadScene(_ => GC.KeepAlive(new SceneObject("level")));
        host.Step();

        Assert.Equal(["update", "queued", "after"], order);
        var kept = host.Runtime.Find(BehaviourHostService.HostObjectName);
        Assert.NotNull(kept);
        Assert.True(kept!.KeptAcrossLoads);

        ((ICoreServiceBase)_service).Deinitialize();
        // The object is looked up only after one more frame, when its removal has taken effect.
        host.Step();
        Assert.Null(host.Runtime.Find(BehaviourHostService.HostObjectName));
    }

    [Fact]
    public void Delayed_calls_fire_after_their_time_and_the_same_delegate_may_wait_twice()
    {
        var host = _recorder.Host;
        var calls = new List<int>();
        void Ping() => calls.Add(Time.FrameCount);
        // The same delegate waits twice, for 0.5 and 0.25 seconds. After 0.2 seconds nothing has
        // fired, after 0.3 the shorter wait has, and after 0.55 both have.
        _service.InvokeAfter(0.5f, Ping);
        _service.InvokeAfter(0.25f, Ping);

        host.StepSeconds(0.2f);
        Assert.Empty(calls);
        host.StepSeconds(0.1f);
        Assert.Single(calls);
        host.StepSeconds(0.25f);
        Assert.Equal(2, calls.Count);

        // Both waits are used up, so there is nothing left to cancel and a warning is logged. The
        // expected text must match the logged one letter for letter.
        _service.CancelInvokeAfter(Ping);
        Assert.Equal(["Could not find delegate. Impossible to cancel invokation."], _recorder.Warnings);
    }

    [Fact]
    public void A_zero_delay_fires_next_frame_even_when_time_is_stopped()
    {
        var host = _recorder.Host;
        // With the time scale at zero, scaled delays stand still while real time goes on.
        Time.TimeScale = 0f;
        var fired = 0;
        var scaled = 0;
        _service.InvokeAfter(0f, () => fired++);
        _service.InvokeAfter(1f, () => scaled++);
        // Adds 10 where the zero delay adds 1, so the sum shows which calls ran: 1 after the first
        // frame, 11 once 0.2 real seconds have passed.
        _service.InvokeAfterRealtime(0.1f, () => fired += 10);
        // A zero delay still waits for the next frame and is not called on the spot.
        Assert.Equal(0, fired);

        host.Step();
        Assert.Equal(1, fired);
        host.StepSeconds(0.2f);
        Assert.Equal(11, fired);
        Assert.Equal(0, scaled);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Cancelled_calls_never_fire()
    {
        var host = _recorder.Host;
        var fired = false;
        void Fire() => fired = true;
        _service.InvokeAfter(0.1f, Fire);
        _service.CancelInvokeAfter(Fire);
        host.StepSeconds(0.5f);
        Assert.False(fired);
        // Cancelling a call that is still waiting finds it, so no warning appears, unlike
        // cancelling one that has already fired.
        Assert.Empty(_recorder.Warnings);
    }

    [Fact]
    public void Routines_with_a_finished_callback_report_their_end_and_can_be_stopped()
    {
        var host = _recorder.Host;
        var finished = new List<IEnumerator<Wait>>();
        var quick = Steps(2);
        _service.StartRoutine(quick, finished.Add);
        // Never reaches its end within the test, so it can only leave by being stopped.
        var endless = Steps(int.MaxValue);
        _service.StartRoutine(endless, finished.Add);

        // Three frames are enough for two waits and the step that ends the quick routine; the
        // endless one must not have reported.
        host.Step(3);
        Assert.Equal([quick], finished);

        // A stopped routine does not count as finished, so its callback stays silent in the frames
        // that follow.
        _service.StopRoutine(endless);
        host.Step(3);
        Assert.Equal([quick], finished);
    }

    /// <summary>
    /// Waits one frame per count and ends on the advance after the last wait.
    /// </summary>
    private static IEnumerator<Wait> Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return Wait.NextFrame;
        }
    }
}

/// <summary>
/// Starts the framework as an application would, with its packed configuration and the service
/// types of its own assembly. The core, the configuration cache, the journal and the thread state
/// are static, so they are cleared first.
/// </summary>
public sealed class FrameworkStartupTests : IDisposable
{
    public FrameworkStartupTests()
    {
        TestRuntime.Begin();
        Core.ResetForTests();
        ThreadUtility.Reset();
        ConfigTools.ResetConfigCache();
        ServiceJournal.Clear();
    }

    public void Dispose()
    {
        // A running core is shut down properly before the reset. The check is needed because a
        // test may fail before initialization.
        if (Core.IsInitialized)
        {
            Core.Deinitialize();
        }

        Core.ResetForTests();
        Core.ServiceTypeSource = null;
        ThreadUtility.Reset();
        ConfigTools.ResetConfigCache();
        Log.Replace(null);
        Exceptions.Deinitialize();
    }

    [Fact]
    public void The_packed_configuration_starts_the_framework_after_the_first_scene()
    {
        using var recorder = new EngineLogRecorder();
        var host = recorder.Host;
        Log.Replace(new Logger());
        // Limited to the framework's assembly, so that service types declared in the tests are not
        // picked up. Interfaces are included because the core pairs them with their
        // implementations.
        Core.ServiceTypeSource = () => ReflectionUtility.GetInheritingTypes(typeof(ICoreService), includeAbstract: true, includeInterfaces: true, customAssembly: typeof(Core).Assembly);
        // Both plugins are installed before the startup is attached, so that they are in place
        // when services begin to initialize.
        PlatformPlugins.Install<Veltrix.Privacy.IPrivacyPopupPlugin>(host.Runtime, new Consent.ManualPopup());
        PlatformPlugins.Install<Veltrix.Advertising.AdvertisingIdentifierStatusProvider>(host.Runtime, new Advertising.ManualAdvertisingProvider());
        FrameworkStartup.Attach(host.Runtime);
        Assert.Equal(host.Runtime.Application.PersistentDataPath, Veltrix.Utilities.Application.PersistentDataPath);

        // Starts as true, so the check for false also proves that the scene callback ran.
        var mainThreadDuringCreation = true;
        host.LoadScene(_ =>
        {
            GC.KeepAlive(new SceneObject("level"));
            mainThreadDuringCreation = ThreadUtility.IsMainThread;
        });
        Assert.False(mainThreadDuringCreation);
        // The scene is loaded but no configuration is; the startup does its work in the step
        // below.
        Assert.False(Core.LoadedConfig is not null);

        host.Step();

        Assert.True(ThreadUtility.IsMainThread);
        Assert.True(Core.IsInitialized);
        Assert.IsType<BehaviourHostService>(Core.BehaviourHost);
        Assert.IsType<LoggerConfiguratorService>(Core.LoggerConfigurator);
        Assert.IsType<PluginsRemoteConfigHandler>(Core.RemoteConfigHandler);
        Assert.True(ConfigTools.IsConfigFileUnchanged);
        // A copy, so the checks below all look at the same messages.
        var infos = recorder.Infos.ToList();
        Assert.Contains("Will initialize service synchronously: IBehaviourHostService", infos);
        Assert.Contains("Will initialize service asynchronously: ILoggerConfiguratorService", infos);
        // Takes the last message that begins with a quote, so the core's own success must come
        // after any other message of that form.
        Assert.Equal("'Core' initialization finished with success.", infos.Last(i => i.StartsWith('\'')));
        Assert.Empty(recorder.Errors);
        foreach (var key in new[] { "servicesFacade", "diagnostics", "logger", "PluginsRemoteHandlerConfig", "localization", "consent", "ads", "core_applicationMetadata", "core.default_pp_screen", "CrossPromo", "CrossPromo.Plimm", "CoreAssets", "activityConfig", "inputConfig" })
        {
            // The key is passed as the message, so a failure names the missing section.
            Assert.True(Core.Config!.ContainsPropertyTreeKey(key), key);
        }

        var ran = false;
        // Shows that the started framework runs the main-thread queue by itself: the action comes
        // from a worker and must have run after one frame.
        var worker = new Thread(() => ThreadUtility.ExecuteOnMainThread(() => ran = true));
        worker.Start();
        worker.Join();
        host.Step();
        Assert.True(ran);
    }
}
