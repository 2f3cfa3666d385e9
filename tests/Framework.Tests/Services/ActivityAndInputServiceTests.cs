/*
 * Checks that the activity and input services start together and report only real changes of
 * state. One test starts the core with a manual configuration, sends focus and pause notices
 * through the host runtime, and then blocks and unblocks input for two owners. It ends by stopping
 * the core and sending one more notice. The constructor and Dispose reset the static core state
 * around it.
 */
using Veltrix.Engine;
using Veltrix.Input;
using Veltrix.Services;
using Veltrix.Tests.Configuration;
using Veltrix.Utilities;

namespace Veltrix.Tests.Services;

public sealed class ActivityAndInputServiceTests : IDisposable
{
    /// <summary>
    /// Names no handler types for the two services, so they must be found by their default names
    /// among the types given below.
    /// </summary>
    private const string Manual = "{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"remoteConfigHandlerTypeName\":\"\"},\"diagnostics\":{\"throwExceptions\":false}}";

    public ActivityAndInputServiceTests()
    {
        TestRuntime.Begin();
        Core.ResetForTests();
    }

    public void Dispose()
    {
        Core.ResetForTests();
        Core.ServiceTypeSource = null;
        Exceptions.Deinitialize();
    }

    [Fact]
    public void Both_start_from_their_default_names_and_fill_their_slots()
    {
        using var fixture = new ConfigFixture(Manual);
        using var recorder = new EngineLogRecorder();
        Core.ServiceTypeSource = () =>
        [
            typeof(IActivityService), typeof(ActivityService), typeof(IInputService), typeof(InputService),
            typeof(IBehaviourHostService), typeof(BehaviourHostService),
        ];

        Core.Initialize();

        Assert.True(Core.IsInitialized);
        Assert.Empty(recorder.Errors);
        Assert.IsType<ActivityService>(Core.Activity);
        Assert.IsType<InputService>(Core.Input);
        var host = recorder.Host;

        var activity = new List<bool>();
        Core.Activity!.ActiveChanged += activity.Add;
        Assert.True(Core.Activity.IsActive);
        host.Runtime.NotifyFocus(false);
        host.Runtime.NotifyPause(true);
        // Focus is back but the pause still holds, so the application stays inactive until both
        // allow it. Four notices therefore give two events, false and then true.
        host.Runtime.NotifyFocus(true);
        Assert.False(Core.Activity.IsActive);
        host.Runtime.NotifyPause(false);
        Assert.True(Core.Activity.IsActive);
        Assert.Equal([false, true], activity);

        var input = new List<bool>();
        Core.Input!.InputEnabledChanged += input.Add;
        object popup = new(), ad = new();
        Core.Input.Block(popup);
        // Blocking twice with the same owner counts once: a single Unblock(popup) clears it, and
        // then only the ad holds input back.
        Core.Input.Block(popup);
        Core.Input.Block(ad);
        Core.Input.Unblock(popup);
        Assert.False(Core.Input.IsInputEnabled);
        Core.Input.Unblock(ad);
        Assert.True(Core.Input.IsInputEnabled);
        Assert.Equal([false, true], input);

        // After a stop the host's events no longer reach the old service.
        var old = Core.Activity;
        Core.Deinitialize();
        host.Runtime.NotifyPause(true);
        Assert.Equal([false, true], activity);
        // Keeps the old service reachable until here, so the missing event cannot be explained by
        // its having been collected.
        GC.KeepAlive(old);
    }
}
