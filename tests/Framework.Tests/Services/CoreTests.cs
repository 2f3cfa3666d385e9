/*
 * Checks how Core picks, orders, starts and stops services, and how it reports what goes wrong. A
 * test packs a JSON configuration with ConfigFixture, hands Core a list of candidate types through
 * ServiceTypeSource, then starts it and compares the entries the services left in ServiceJournal
 * with an exact order. EngineLogRecorder supplies the log lines to compare. Core's state outlives
 * a single call, so the constructor and Dispose reset it around each test, and both the
 * configuration and the type source must be in place before Initialize runs.
 */
using Veltrix.Configuration;
using Veltrix.Tests.Configuration;
using Veltrix.Utilities;

namespace Veltrix.Tests.Services;

public sealed class CoreTests : IDisposable
{
    /// <summary>
    /// Automatic start is off, so looking at Core does not start it and each test chooses the
    /// moment. With throwExceptions false, a bad service type surfaces as a logged error that the
    /// test can read.
    /// </summary>
    private const string Manual = "{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"remoteConfigHandlerTypeName\":\"\"},\"diagnostics\":{\"throwExceptions\":false}}";

    /// <summary>
    /// Mixes interfaces, their implementations and the abstract JournalService, so Core has to work
    /// out which types to create. Of these eight, four are expected to start.
    /// </summary>
    private static readonly Type[] s_ordered = [typeof(ITestStore), typeof(MemoryStore), typeof(DiskStore), typeof(ITestClock), typeof(TestClock), typeof(Scheduler), typeof(Reporter), typeof(JournalService)];

    public CoreTests()
    {
        // Must come first: the two resets below act on whichever runtime is current.
        TestRuntime.Begin();
        Core.ResetForTests();
        ServiceJournal.Clear();
    }

    public void Dispose()
    {
        Core.ResetForTests();
        Core.ServiceTypeSource = null;
        Exceptions.Deinitialize();
    }

    [Fact]
    public void Services_start_in_dependency_order_and_stop_in_reverse()
    {
        using var fixture = new ConfigFixture(Manual);
        using var recorder = new EngineLogRecorder();
        Core.ServiceTypeSource = () => s_ordered;
        var lifecycle = new List<string>();
        Core.WillInitialize += () => lifecycle.Add("will initialize");
        Core.InitializationSucceeded += () => lifecycle.Add("succeeded");
        Core.WillDeinitialize += () => lifecycle.Add("will deinitialize");
        Core.Deinitialized += () => lifecycle.Add("deinitialized");
        // Three states matter here: null means the callback has not run, false a reported failure,
        // true a success.
        bool? outcome = null;

        Assert.Null(Core.GetService<ITestClock>());
        Core.Initialize(result => outcome = result);

        Assert.True(outcome);
        Assert.True(Core.IsInitialized);
        Assert.False(Core.IsInitializing);
        // The clock precedes Scheduler, which requires it, and Reporter asks to come after
        // Scheduler. DiskStore is absent because ITestStore resolves to one implementation,
        // MemoryStore by default.
        Assert.Equal(["start MemoryStore", "start TestClock", "start Scheduler", "start Reporter"], ServiceJournal.Events);
        Assert.IsType<TestClock>(Core.GetService<ITestClock>());
        Assert.IsType<MemoryStore>(Core.GetService<ITestStore>());
        Assert.Contains("'Core' initialization finished with success.", recorder.Infos);
        Assert.Contains("Will initialize service synchronously: ITestStore", recorder.Infos);
        Assert.Contains("Initialize service of type 'Veltrix.Tests.Services.Scheduler'", recorder.Infos);

        var again = false;
        // Starting an initialized Core does not run the callback, so a caller must not wait on it.
        // Deinitialize differs: its callback runs even when there is nothing to stop, as the end
        // of this test shows.
        Core.Initialize(_ => again = true);
        Assert.False(again);

        // Drops the start entries so that the next comparison sees stops alone.
        ServiceJournal.Clear();
        var stopped = false;
        Core.Deinitialize(() => stopped = true);
        Assert.True(stopped);
        Assert.Equal(["stop Reporter", "stop Scheduler", "stop TestClock", "stop MemoryStore"], ServiceJournal.Events);
        Assert.False(Core.IsInitialized);
        Assert.Null(Core.Config);
        Assert.Equal(["will initialize", "succeeded", "will deinitialize", "deinitialized"], lifecycle);

        // Without this, the warning could have come from the first shutdown rather than the
        // repeated one.
        recorder.Clear();
        var second = false;
        Core.Deinitialize(() => second = true);
        Assert.True(second);
        Assert.Contains("Cannot start deinitialization process until Core is initialized.", recorder.Warnings);
    }

    [Fact]
    public void Each_runtime_has_its_own_core()
    {
        using var fixture = new ConfigFixture(Manual);
        using var recorder = new EngineLogRecorder();
        Core.ServiceTypeSource = () => s_ordered;
        Core.Initialize();
        Assert.True(Core.IsInitialized);
        Assert.IsType<TestClock>(Core.GetService<ITestClock>());

        // The other runtime reads the same text, through its own loader: configuration is per runtime too.
        var other = new Tolvane.Engine.Hosting.HeadlessHost();
        // Constructing the second host made it current, so this loader is set for that host and
        // the next two checks look at its Core, which nobody has started.
        ConfigTools.PackedResourceLoader = name => name == "Core/config" ? fixture.PackedText : null;
        Assert.False(Core.IsInitialized);
        Assert.Null(Core.GetService<ITestClock>());

        // Switching back finds the first Core still running, and leaves the first runtime current
        // for Dispose to reset.
        recorder.Host.Runtime.MakeCurrent();
        Assert.True(Core.IsInitialized);
        // Keeps the second host reachable up to here, so it cannot be collected while the checks
        // on switching run.
        GC.KeepAlive(other);
    }

    /// <summary>
    /// A null in the second column means no service starts, and in the third that no error is
    /// logged. Process is a real .NET type, yet it gets the same "not found" answer as the
    /// nonexistent GoneStore, because a name in the configuration must not reach arbitrary types.
    /// NotAStore is found but refused for not implementing ITestStore.
    /// </summary>
    [Theory]
    [InlineData("Veltrix.Tests.Services.DiskStore", "start DiskStore", null)]
    [InlineData("", "start MemoryStore", null)]
    [InlineData("Veltrix.Tests.Services.GoneStore", null, "The reflected type Veltrix.Tests.Services.GoneStore was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'")]
    [InlineData("Veltrix.Tests.Services.NotAStore", null, "Exception has not been thrown! 'Veltrix.Tests.Services.NotAStore' is not an implementation of 'Veltrix.Tests.Services.ITestStore'. Invalid 'Services Facade Config'.")]
    [InlineData("System.Diagnostics.Process, System.Diagnostics.Process", null, "The reflected type System.Diagnostics.Process, System.Diagnostics.Process was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'")]
    public void The_configuration_chooses_among_known_implementations_only(string configured, string? started, string? error)
    {
        // The slice cuts the final brace of Manual so that a "tests" section can be appended
        // before closing the object again. Its path, tests/servicesConfig/storeType, is the key
        // declared on ITestStore.
        using var fixture = new ConfigFixture(Manual[..^1] + ",\"tests\":{\"servicesConfig\":{\"storeType\":\"" + configured + "\"}}}");
        using var recorder = new EngineLogRecorder();
        Core.ServiceTypeSource = () => [typeof(ITestStore), typeof(MemoryStore), typeof(DiskStore)];
        // This counter is an ordinary static, not kept per runtime, so it is zeroed before the
        // start that is being watched.
        NotAStore.Constructed = 0;

        Core.Initialize();

        // A store that cannot be resolved is logged and left out; it does not fail the start.
        Assert.True(Core.IsInitialized);
        Assert.Equal(started is null ? [] : [started], ServiceJournal.Events);
        Assert.Equal(error is null ? [] : [error], recorder.Errors);
        Assert.Equal(0, NotAStore.Constructed);
    }

    /// <summary>
    /// Each row pairs a type list with the exact message. In the second, LoopEntry leads to
    /// LoopOne, but the reported path begins and ends at LoopOne, so only the members of the cycle
    /// are named.
    /// </summary>
    public static TheoryData<Type[], string> Cycles => new()
    {
        { [typeof(CycleA), typeof(CycleB)], "Cyclic dependency found on item 'Veltrix.Tests.Services.CycleA - found as CycleA': CycleA -> CycleB -> CycleA" },
        { [typeof(LoopEntry), typeof(LoopOne), typeof(LoopTwo), typeof(LoopThree)], "Cyclic dependency found on item 'Veltrix.Tests.Services.LoopOne - found as LoopOne': LoopOne -> LoopTwo -> LoopThree -> LoopOne" },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_cycle_is_raised_with_its_path_and_a_later_start_may_succeed(Type[] services, string message)
    {
        using var fixture = new ConfigFixture(Manual);
        using var recorder = new EngineLogRecorder();
        Core.ServiceTypeSource = () => services;

        // A cycle reaches the caller as an exception even though the configuration sets
        // throwExceptions to false.
        var error = Assert.Throws<InvalidOperationException>(Core.Initialize);

        Assert.Equal(message, error.Message);
        // The exception must not leave Core marked as starting, and since the order is settled
        // before any start, the journal stays empty.
        Assert.False(Core.IsInitializing);
        Assert.Empty(ServiceJournal.Events);

        Core.ResetForTests();
        Core.ServiceTypeSource = () => [typeof(TestClock)];
        Core.Initialize();
        Assert.True(Core.IsInitialized);
    }

    [Fact]
    public void A_missing_requirement_fails_before_any_service_is_made()
    {
        using var fixture = new ConfigFixture(Manual);
        using var recorder = new EngineLogRecorder();
        Core.ServiceTypeSource = () => [typeof(NeedsMissing), typeof(TestClock)];
        var failed = false;
        bool? outcome = null;
        Core.InitializationFailed += () => failed = true;

        Core.Initialize(result => outcome = result);

        Assert.False(outcome);
        Assert.True(failed);
        Assert.False(Core.IsInitializing);
        // NeedsMissing writes an entry from its constructor, so an empty journal proves it was not
        // even constructed, let alone started.
        Assert.Empty(ServiceJournal.Events);
        // NeedsMissing names two requirements, and the message lists only the absent one, since
        // TestClock was supplied.
        Assert.Equal(
            ["Cannot Initialize Core. Services required by 'Veltrix.Tests.Services.NeedsMissing' are not set up correctly.\nMissing required services: 'Tolvane.Nowhere.Missing', \nCheck Service Facade Config Node, install missing services or remove redundant implementations of services."],
            recorder.Errors);
    }

    [Fact]
    public void A_failing_service_stops_those_started_before_it_and_start_can_be_retried()
    {
        using var fixture = new ConfigFixture(Manual);
        using var recorder = new EngineLogRecorder();
        // Listed out of order on purpose: FailingStep needs FirstStep, and LastStep needs
        // FailingStep, so the sequence must come from the requirements.
        Core.ServiceTypeSource = () => [typeof(TestClock), typeof(LastStep), typeof(FailingStep), typeof(FirstStep)];
        bool? outcome = null;

        Core.Initialize(result => outcome = result);

        Assert.False(outcome);
        // FailingStep records its attempt and then throws. The two services already running are
        // stopped in reverse, FailingStep itself gets no stop, and LastStep is never reached.
        Assert.Equal(["start TestClock", "start FirstStep", "start FailingStep", "stop FirstStep", "stop TestClock"], ServiceJournal.Events);
        Assert.False(Core.IsInitializing);
        Assert.False(Core.IsInitialized);
        Assert.Contains("Core initialization failed. Service that failed to initialize is 'Veltrix.Tests.Services.FailingStep'", recorder.Errors);
        Assert.Contains("'Core' initialization finished with failure.", recorder.Infos);
        // After a failed start even a service that had started successfully can no longer be
        // fetched.
        Assert.Null(Core.GetService<FirstStep>());

        ServiceJournal.Clear();
        Core.ServiceTypeSource = () => [typeof(FirstStep)];
        Core.ResetForTests();
        Core.Initialize(result => outcome = result);
        Assert.True(outcome);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failures_that_are_tolerated_or_ignored_pass_over(bool ignoreByName)
    {
        // Two routes to the same result: FailingStep is marked as essential but listed by name as
        // ignorable, while TolerantFailingStep carries the tolerance in its own attribute.
        var facade = ignoreByName
            ? "{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"remoteConfigHandlerTypeName\":\"\",\"ignoredInitializationFailureTypes\":[\"Veltrix.Tests.Services.FailingStep\"]}}"
            : Manual;
        using var fixture = new ConfigFixture(facade);
        using var recorder = new EngineLogRecorder();
        Core.ServiceTypeSource = () => [ignoreByName ? typeof(FailingStep) : typeof(TolerantFailingStep), typeof(FirstStep), typeof(Reporter)];
        bool? outcome = null;

        Core.Initialize(result => outcome = result);

        Assert.True(outcome);
        // Scheduler is not in the list, yet Reporter starts, so InitializeAfterServices only
        // orders services and does not require them. The whole journal is not compared because
        // FailingStep writes an entry before throwing and TolerantFailingStep writes none.
        Assert.Contains("start Reporter", ServiceJournal.Events);
    }

    [Fact]
    public void Asynchronous_services_are_awaited()
    {
        using var fixture = new ConfigFixture(Manual);
        using var recorder = new EngineLogRecorder();
        Core.ServiceTypeSource = () => [typeof(AfterSlow), typeof(SlowService)];
        bool? outcome = null;

        Core.Initialize(result => outcome = result);

        // Initialize has returned while SlowService still holds its callback, so the start is
        // pending: no outcome yet, and AfterSlow not started.
        Assert.Null(outcome);
        Assert.True(Core.IsInitializing);
        Assert.Equal(["start SlowService"], ServiceJournal.Events);
        // Instances exist before their turn to start, so a service fetched during initialization
        // may not be ready for use.
        Assert.NotNull(Core.GetService<AfterSlow>());
        Assert.Contains("Will initialize service asynchronously: SlowService", recorder.Infos);

        // The rest of the start runs inside this call, which is why the results can be checked
        // right after it.
        SlowService.Finish(true);

        Assert.True(outcome);
        Assert.Equal(["start SlowService", "start AfterSlow"], ServiceJournal.Events);
        Core.Deinitialize();
        Assert.Equal("stop SlowService", ServiceJournal.Events[^1]);
    }

    [Fact]
    public void First_use_starts_the_services_when_the_configuration_asks()
    {
        // Leaves out initializeCoreAutomatically, which shows that starting automatically is the
        // default. The test never calls Initialize itself.
        using var fixture = new ConfigFixture("{\"servicesFacade\":{\"remoteConfigHandlerTypeName\":\"\"}}");
        using var recorder = new EngineLogRecorder();
        Core.ServiceTypeSource = () => [typeof(TestClock)];

        Core.RuntimeInitializeOnLoad();

        Assert.True(Core.IsInitialized);
        Assert.Equal(["start TestClock"], ServiceJournal.Events);
        Assert.NotNull(Core.Config);
    }

    [Fact]
    public void A_remote_handler_that_is_not_one_is_not_made()
    {
        using var fixture = new ConfigFixture("{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"remoteConfigHandlerTypeName\":\"Veltrix.Tests.Services.NotAStore\"}}");
        using var recorder = new EngineLogRecorder();
        // With no candidate types at all, Core still initializes, so the single error expected
        // below can only concern the handler.
        Core.ServiceTypeSource = () => [];
        NotAStore.Constructed = 0;

        Core.Initialize();

        Assert.True(Core.IsInitialized);
        Assert.Equal(0, NotAStore.Constructed);
        Assert.Null(Core.RemoteConfigHandler);
        Assert.Single(recorder.Errors);
    }
}
