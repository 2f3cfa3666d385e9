/*
 * Supplies the small services that the Core tests feed to the framework, each shaped to exercise
 * one rule of ordering, selection or failure. Most derive from JournalService, which writes a line
 * to ServiceJournal on start and stop, so a test can compare the sequence as plain text. The
 * attributes carry the meaning: they state requirements, ordering, the configuration key and
 * whether a failure counts.
 */
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.Tests.Services;

/// <summary>What the test services of the current runtime did, in order.</summary>
internal static class ServiceJournal
{
    /// <summary>
    /// Held per runtime so that test classes running side by side do not write into each other's
    /// list.
    /// </summary>
    private static readonly RuntimeScoped<List<string>> s_events = new(() => []);

    /// <summary>
    /// Returns the live list, so a reference kept across Clear will appear empty.
    /// </summary>
    public static IReadOnlyList<string> Events => s_events.Current;

    public static void Add(string entry) => s_events.Current.Add(entry);

    public static void Clear() => s_events.Current.Clear();
}

public abstract class JournalService : CoreService
{
    /// <summary>
    /// GetType gives the concrete class, so a derived service gets its own name in the journal
    /// without any code.
    /// </summary>
    protected override void Initialize() => ServiceJournal.Add("start " + GetType().Name);

    protected override void Deinitialize() => ServiceJournal.Add("stop " + GetType().Name);
}

/// <summary>
/// The first argument is the path of the setting that selects the store, the second the type used
/// when that setting names none.
/// </summary>
[ServiceTypeKey("tests/servicesConfig/storeType", "Veltrix.Tests.Services.MemoryStore")]
[ServiceInitializationConfiguration(true)]
public interface ITestStore : ICoreService;

public sealed class MemoryStore : JournalService, ITestStore;

public sealed class DiskStore : JournalService, ITestStore;

/// <summary>A known class that is no store: naming it as the store must not construct it.</summary>
public sealed class NotAStore
{
    public NotAStore() => Constructed++;

    public static int Constructed { get; set; }
}

[ServiceIdentifyingType]
public interface ITestClock : ICoreService;

public sealed class TestClock : JournalService, ITestClock;

[RequiredServices(typeof(ITestClock))]
public sealed class Scheduler : JournalService;

[InitializeAfterServices(typeof(Scheduler))]
public sealed class Reporter : JournalService;

[RequiredServices(typeof(CycleB))]
public sealed class CycleA : JournalService;

[RequiredServices(typeof(CycleA))]
public sealed class CycleB : JournalService;

/// <summary>Leads into a cycle of three without being part of it.</summary>
[RequiredServices(typeof(LoopOne))]
public sealed class LoopEntry : JournalService;

[RequiredServices(typeof(LoopTwo))]
public sealed class LoopOne : JournalService;

[RequiredServices(typeof(LoopThree))]
public sealed class LoopTwo : JournalService;

[RequiredServices(typeof(LoopOne))]
public sealed class LoopThree : JournalService;

/// <summary>
/// Requirements are given as strings here, which allows naming a type that does not exist.
/// </summary>
[RequiredServices("Tolvane.Nowhere.Missing", "Veltrix.Tests.Services.TestClock")]
public sealed class NeedsMissing : JournalService
{
    public NeedsMissing() => ServiceJournal.Add("made NeedsMissing");
}

public sealed class FirstStep : JournalService;

/// <summary>
/// With true, a failure of this service fails the whole start, unless the configuration lists the
/// type as ignored.
/// </summary>
[ServiceInitializationConfiguration(true)]
[RequiredServices(typeof(FirstStep))]
public sealed class FailingStep : JournalService
{
    protected override void Initialize()
    {
        ServiceJournal.Add("start FailingStep");
        throw new InvalidOperationException("cannot start");
    }
}

[RequiredServices(typeof(FailingStep))]
public sealed class LastStep : JournalService;

/// <summary>
/// With false, the exception is passed over and the remaining services still start.
/// </summary>
[ServiceInitializationConfiguration(false)]
[RequiredServices(typeof(FirstStep))]
public sealed class TolerantFailingStep : JournalService
{
    protected override void Initialize() => throw new InvalidOperationException("cannot start either");
}

public sealed class SlowService : AsyncCoreService
{
    /// <summary>
    /// Static, so a test can finish the start without holding the instance. There is room for one
    /// callback: a second start before Finish would replace the first.
    /// </summary>
    private static Action<bool>? s_pending;

    public static void Finish(bool result)
    {
        var pending = s_pending;
        // Cleared before the call, so that a start triggered by the callback can store its own,
        // and a repeated Finish does nothing.
        s_pending = null;
        pending?.Invoke(result);
    }

    protected override void Initialize(Action<bool> callback)
    {
        ServiceJournal.Add("start SlowService");
        s_pending = callback;
    }

    protected override void Deinitialize(Action callback)
    {
        ServiceJournal.Add("stop SlowService");
        callback();
    }
}

[RequiredServices(typeof(SlowService))]
public sealed class AfterSlow : JournalService;
