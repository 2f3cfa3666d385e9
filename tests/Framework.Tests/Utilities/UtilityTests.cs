/*
 * Covers the smaller utilities: type lookup by current and former names, file paths and file
 * access, the main-thread queue, hashing, the switchable exception reporting and the named
 * receiver objects. The types at the top are specimens for the lookup tests, so their names,
 * attributes and inheritance are part of the expectations. Several utilities keep static state, so
 * tests set it up first and the thread and exception tests put it back afterwards. Errors that a
 * utility logs instead of throwing are read through a log recorder.
 */
using Veltrix.Configuration;
using Veltrix.Utilities;
using FrameworkApplication = Veltrix.Utilities.Application;

namespace Veltrix.Tests.Utilities;

[FormerlyKnownAs("Veltrix.Tests.OldGadget")]
public sealed class Gadget
{
    public int size;
}

/// <summary>
/// The former name is written without the generic arity, yet lookups use it with "`1" appended.
/// </summary>
[FormerlyKnownAs("Veltrix.Tests.OldCrate")]
public sealed class Crate<T>
{
    public T? content;
}

public abstract class GadgetBase;

public sealed class SmallGadget : GadgetBase;

public sealed class TinyGadget : GadgetBase;

public interface IGadgetKind;

/// <summary>
/// Derives from the same base as the other two but also carries the interface, which lets the
/// exclusion filter be told apart from the base-type filter.
/// </summary>
public sealed class KindedGadget : GadgetBase, IGadgetKind;

public sealed class ReflectionUtilityTests
{
    /// <summary>
    /// Former names must work alone, as an array element, as a generic definition and as a generic
    /// argument, also combined. The Process and File rows name real types and still expect null:
    /// being loadable is not enough to be resolved. An empty name gives null as well.
    /// </summary>
    [Theory]
    [InlineData("Veltrix.Tests.Utilities.Gadget", typeof(Gadget))]
    [InlineData("Veltrix.Tests.Utilities.Gadget, Tolvane.Framework.Tests, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null", typeof(Gadget))]
    [InlineData("Veltrix.Tests.OldGadget", typeof(Gadget))]
    [InlineData("Veltrix.Tests.OldGadget[]", typeof(Gadget[]))]
    [InlineData("System.Int32", typeof(int))]
    [InlineData("System.Collections.Generic.List`1[[Veltrix.Tests.Utilities.Gadget, Tolvane.Framework.Tests]], System.Private.CoreLib", typeof(List<Gadget>))]
    [InlineData("Veltrix.Tests.OldCrate`1[[Veltrix.Tests.Utilities.Gadget, Tolvane.Framework.Tests]], Tolvane.Framework.Tests", typeof(Crate<Gadget>))]
    [InlineData("Veltrix.Tests.OldCrate`1[[Veltrix.Tests.OldGadget, Tolvane.Framework.Tests]], Tolvane.Framework.Tests", typeof(Crate<Gadget>))]
    [InlineData("Veltrix.Tests.OldCrate`1[[System.Int32]][], Tolvane.Framework.Tests", typeof(Crate<int>[]))]
    [InlineData("System.Diagnostics.Process, System.Diagnostics.Process", null)]
    [InlineData("System.IO.File", null)]
    [InlineData("", null)]
    public void Names_resolve_only_to_known_types(string name, Type? expected) =>
        Assert.Equal(expected, ReflectionUtility.GetTypeIncludingFormerNames(name));

    [Fact]
    public void A_generic_name_without_assembly_is_reported_and_gives_none()
    {
        Exception? reported = null;
        void OnWouldThrow(Exception e) => reported = e;
        var diagnostics = new PropertyTree();
        // With the switch off, the error is passed to WouldThrow instead of being thrown, which
        // lets the lookup go on to return null.
        diagnostics.AddProperty("throwExceptions", "false");
        Exceptions.Initialize(diagnostics);
        Exceptions.WouldThrow += OnWouldThrow;
        try
        {
            Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames("Unknown.Box`1[[System.Int32]]"));
        }
        finally
        {
            // Undone in finally so that a failed assertion does not leave the handler or the
            // settings behind for other tests.
            Exceptions.WouldThrow -= OnWouldThrow;
            Exceptions.Deinitialize();
        }

        Assert.Equal("Invalid type name exception for type 'Unknown.Box`1[[System.Int32]]'. Generic types names are required to have assembly name specified", reported?.Message);
    }

    [Fact]
    public void Inheriting_types_leave_out_abstract_types_interfaces_and_the_base()
    {
        // The list is exact and ordered, so adding another concrete type derived from GadgetBase
        // to this assembly means changing this line.
        Assert.Equal([typeof(SmallGadget), typeof(TinyGadget), typeof(KindedGadget)], ReflectionUtility.GetInheritingTypes(typeof(GadgetBase)));
        Assert.Equal([typeof(SmallGadget), typeof(TinyGadget)], ReflectionUtility.GetInheritingTypes(typeof(GadgetBase), excludingDerivingFrom: [typeof(IGadgetKind)]));
        Assert.Contains(typeof(GadgetBase), ReflectionUtility.GetInheritingTypes(typeof(GadgetBase), includeAbstract: true, includeBaseType: true));
    }

    [Fact]
    public void Former_names_added_at_run_time_resolve()
    {
        ReflectionUtility.AddFormerTypeName(typeof(SmallGadget), "Legacy.Small");
        Assert.Equal(typeof(SmallGadget), ReflectionUtility.GetTypeIncludingFormerNames("Legacy.Small"));
        Assert.Equal(typeof(SmallGadget), ReflectionUtility.CreateInstance("Legacy.Small")?.GetType());
    }
}

public sealed class FileUtilityTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvane-files-").FullName;

    public FileUtilityTests()
    {
        TestRuntime.Begin();
        FrameworkApplication.PersistentDataPath = _directory;
        // Only the path is set and the folder is not created; the read-only test relies on that to
        // show that nothing was written.
        FrameworkApplication.StreamingAssetsPath = Path.Combine(_directory, "streaming");
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// Empty parts are skipped and a slash is added only where one is missing, so "a/", "", "b"
    /// gives "a/b". A slash at the end of the last part is kept.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a/", "", "b" }, "a/b")]
    [InlineData(new[] { "a", "b/" }, "a/b/")]
    [InlineData(new[] { "a", "b", "c" }, "a/b/c")]
    [InlineData(new[] { "", "x" }, "x")]
    public void Combine_path_joins_with_slashes(string[] parts, string expected) => Assert.Equal(expected, FileUtility.CombinePath(parts));

    /// <summary>
    /// A path that already has a scheme is left alone, including a nested one such as "jar:file:".
    /// </summary>
    [Theory]
    [InlineData("/x/y", "file:///x/y")]
    [InlineData("http://h/x", "http://h/x")]
    [InlineData("jar:file:///a.apk!/assets", "jar:file:///a.apk!/assets")]
    public void File_protocol_is_added_only_when_missing(string path, string expected) => Assert.Equal(expected, FileUtility.FixPathFileProtocol(path));

    /// <summary>
    /// Only the package file's name before "!/" changes; the folder and the path inside the package
    /// stay as they are. A path without a package is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData("jar:file:///data/app/com.game-1/split_config.arm64.apk!/assets/a.txt", "jar:file:///data/app/com.game-1/base.apk!/assets/a.txt")]
    [InlineData("/plain/path.txt", "/plain/path.txt")]
    public void Base_package_path_replaces_the_package_name(string path, string expected) => Assert.Equal(expected, FileUtility.GetFilePathInBaseApk(path));

    [Fact]
    public void Unknown_target_directory_is_rejected() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => FileUtility.GetGlobalPathToFile("x", (FileUtility.TargetDirectory)9));

    [Fact]
    public void Files_are_written_read_moved_and_deleted_under_the_target_directory()
    {
        const FileUtility.TargetDirectory Persistent = FileUtility.TargetDirectory.PersistentDataPath;
        Assert.Null(FileUtility.ReadTextFile("deep/a.txt", Persistent));
        // The folder "deep" does not exist yet, so the write has to create it. The accented text
        // is read back through File, which shows that it was stored as UTF-8.
        FileUtility.WriteTextFile("deep/a.txt", "één", Persistent);
        Assert.Equal("één", File.ReadAllText(Path.Combine(_directory, "deep", "a.txt")));
        FileUtility.WriteTextFile("deep/b.txt", "b", Persistent);

        using var recorder = new EngineLogRecorder();
        // A move onto an existing file logs an error and leaves the source in place, which the
        // next move depends on.
        FileUtility.MoveFile("deep/a.txt", "deep/b.txt", Persistent);
        Assert.Equal(["Cannot move file to the occupied path."], recorder.Errors);
        FileUtility.MoveFile("deep/a.txt", "other/c.txt", Persistent);
        Assert.Equal("één", FileUtility.ReadTextFile("other/c.txt", Persistent));
        Assert.False(FileUtility.FileExists("deep/a.txt", Persistent));
        // The folder still holds b.txt, so the deletion has to include its contents.
        FileUtility.DeleteDirectory("deep", Persistent);
        Assert.False(FileUtility.DirectoryExists("deep", Persistent));
    }

    [Fact]
    public async Task Asynchronous_writes_call_back_when_finished()
    {
        var called = false;
        // The callback has run by the time the returned task completes, so the flag can be read
        // without a further wait.
        await FileUtility.WriteTextFileAsync("async.txt", "later", FileUtility.TargetDirectory.PersistentDataPath, () => called = true);
        Assert.True(called);
        Assert.Equal("later", File.ReadAllText(Path.Combine(_directory, "async.txt")));
    }

    [Fact]
    public void Streaming_assets_are_read_only()
    {
        using var recorder = new EngineLogRecorder();
        // Neither call throws; the refusal is visible only in the log, with one message for
        // writing and another for deleting.
        FileUtility.WriteTextFile("x.txt", "x", FileUtility.TargetDirectory.StreamingAssets);
        FileUtility.DeleteFile("x.txt", FileUtility.TargetDirectory.StreamingAssets);
        Assert.Equal(["You can't write to Streaming assets in runtime!", "You can't modify Streaming Assets in runtime!"], recorder.Errors);
        Assert.False(Directory.Exists(Path.Combine(_directory, "streaming")));
    }
}

public sealed class ThreadUtilityTests : IDisposable
{
    public ThreadUtilityTests()
    {
        TestRuntime.Begin();
        // Cleared before as well as after each test, so that a main thread or queue left by other
        // tests cannot change the result.
        ThreadUtility.Reset();
    }

    public void Dispose() => ThreadUtility.Reset();

    [Fact]
    public void Each_runtime_keeps_its_own_main_thread_and_drains_only_its_own_queue()
    {
        var first = new Tolvane.Engine.Hosting.HeadlessHost();
        ThreadUtility.SetMainThreadId();
        var ran = new List<string>();
        new Thread(() => ThreadUtility.ExecuteOnMainThread(() => ran.Add("first"))).Start();
        // The worker is not joined, so the test waits up to 5 s for its callback to appear in the
        // queue.
        SpinWait.SpinUntil(() => ThreadUtility.AwaitingCallbacks is not null, 5000);

        // Creating a host makes its runtime the current one. The thread is the same, but this
        // runtime has no main thread recorded and its queue is empty, so the drain must not touch
        // the first one's callback.
        var second = new Tolvane.Engine.Hosting.HeadlessHost();
        Assert.False(ThreadUtility.IsMainThread);
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Empty(ran);

        first.Runtime.MakeCurrent();
        Assert.True(ThreadUtility.IsMainThread);
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(["first"], ran);
        // Keeps the otherwise unused host reachable to the end, so it cannot be collected while
        // the first runtime is being checked.
        GC.KeepAlive(second);
    }

    [Fact]
    public void Worker_callbacks_wait_for_the_drain_and_run_in_order()
    {
        using var recorder = new EngineLogRecorder();
        ThreadUtility.SetMainThreadId();
        var order = new List<string>();
        var worker = new Thread(() =>
        {
            ThreadUtility.ExecuteOnMainThread(() => order.Add("first"));
            // A callback that throws is logged as one error and must not stop those queued after
            // it.
            ThreadUtility.ExecuteOnMainThread(() => throw new InvalidOperationException("boom"));
            ThreadUtility.ExecuteOnMainThread(() =>
            {
                order.Add("second");
                // Queues from another thread while the drain is running, and the join makes sure
                // this happens before the drain ends. Such a callback waits for the next drain, so
                // callbacks that queue more work cannot keep one drain going forever.
                var late = new Thread(() => ThreadUtility.ExecuteOnMainThread(() => order.Add("next frame")));
                late.Start();
                late.Join();
            });
        });
        worker.Start();
        worker.Join();
        Assert.Empty(order);

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(["first", "second"], order);
        Assert.Single(recorder.Errors);
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(["first", "second", "next frame"], order);
    }

    [Fact]
    public void Main_thread_calls_before_the_first_drain_warn_and_run_at_once()
    {
        using var recorder = new EngineLogRecorder();
        ThreadUtility.SetMainThreadId();
        var runs = 0;
        // On the recorded main thread the action runs at once, but until a first drain has taken
        // place each call also warns that the queue may never be emptied.
        ThreadUtility.ExecuteOnMainThread(() => runs++);
        ThreadUtility.ExecuteOnMainThread(() => runs++);
        Assert.Equal(2, runs);
        Assert.Equal(2, recorder.Warnings.Count(w => w.Contains("ThreadUtility.InvokeAwaitingCallbacks", StringComparison.Ordinal)));

        ThreadUtility.InvokeAwaitingCallbacks();
        // Drops the two earlier warnings, so the last check sees only what the call after the
        // drain logs.
        recorder.Clear();
        ThreadUtility.ExecuteOnMainThread(() => runs++);
        Assert.Equal(3, runs);
        Assert.Empty(recorder.Warnings);
    }

    [Fact]
    public void Before_the_main_thread_is_recorded_every_call_queues()
    {
        var ran = false;
        // With no main thread recorded, even the test's own thread counts as a foreign one and its
        // call is queued.
        ThreadUtility.ExecuteOnMainThread(() => ran = true);
        Assert.False(ran);
        Assert.NotNull(ThreadUtility.AwaitingCallbacks);
    }

    [Fact]
    public void Worker_threads_report_their_result()
    {
        using var recorder = new EngineLogRecorder();
        // Named methods are passed rather than lambdas because the log lines checked below contain
        // the method's name.
        Assert.Equal("Success", RunAndWait(callback => ThreadUtility.RunMethodInThread(NoOp, callback)));
        Assert.Equal("Unexpected error", RunAndWait(callback => ThreadUtility.RunMethodInThread(Fail, callback)));
        Assert.Equal("Async task cancelled.", RunAndWait(callback => ThreadUtility.RunMethodInThreadAsync(() => Task.FromCanceled(new CancellationToken(true)), callback)));
        Assert.Contains("[Thread / NoOp] Started", recorder.Infos);
        Assert.Contains("[Thread / NoOp] Result: Success", recorder.Infos);

        // A null method still returns a thread that can be joined; the problem is reported through
        // the log.
        ThreadUtility.RunMethodInThread(null).Join();
        Assert.Contains("Target method passed to the thread is null", recorder.Errors);
    }

    private static void NoOp()
    {
    }

    private static void Fail() => throw new InvalidOperationException("worker failed");

    private static string RunAndWait(Func<Action<string>, Thread> start)
    {
        string? result = null;
        // Join returns after the thread has ended, so a result set by the callback is visible
        // here. If the callback never ran, null is returned and the caller's comparison fails.
        start(r => result = r).Join();
        return result!;
    }
}

public sealed class SmallUtilityTests
{
    public SmallUtilityTests() => TestRuntime.Begin();

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "3ae69c2b2a4e5e0d4d6e4b0e2d4cbb7e")]
    public void Md5_is_lower_case_hex_of_utf8(string text, string digest)
    {
        if (text == "é")
        {
            // For this row the expected digest is computed from the UTF-8 bytes, which ties the
            // result to that encoding.
            digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("é"u8.ToArray()));
        }

        Assert.Equal(digest, CryptographyUtility.MD5(text));
    }

    [Fact]
    public void Exceptions_follow_the_live_switch()
    {
        var diagnostics = new PropertyTree();
        // The property is kept because changing its value later must take effect without a second
        // Initialize. The value is read without regard to case, as "TRUE" shows.
        var property = diagnostics.AddProperty("throwExceptions", "false")!;
        Exceptions.Initialize(diagnostics);
        try
        {
            Exception? seen = null;
            void OnWouldThrow(Exception e) => seen = e;
            Exceptions.WouldThrow += OnWouldThrow;
            Exceptions.Throw(new InvalidOperationException("soft"));
            Exceptions.WouldThrow -= OnWouldThrow;
            Assert.Equal("soft", seen?.Message);

            property.Value = "TRUE";
            Assert.Throws<InvalidOperationException>(() => Exceptions.Throw(new InvalidOperationException("hard")));
        }
        finally
        {
            Exceptions.Deinitialize();
        }
    }
}

public sealed class ProxyReceiver : Tolvane.Engine.Core.Behaviour
{
    public string? LastMessage { get; set; }
}

public sealed class ProxyHelper : Tolvane.Engine.Core.Component;

public sealed class NativeProxyUtilityTests
{
    [Fact]
    public void Receivers_are_named_objects_under_one_kept_parent()
    {
        using var recorder = new EngineLogRecorder();
        var components = 0;
        // The callback must run before the call returns, since the count it stores is checked
        // below without waiting.
        var receiver = NativeProxyUtility.GetOrAddNativeProxy<ProxyReceiver>("AdsReceiver", (_, all) => components = all.Count, typeof(ProxyHelper));

        // A second request under the same name finds the existing object and returns the same
        // instance instead of adding another.
        Assert.Same(receiver, NativeProxyUtility.GetOrAddNativeProxy<ProxyReceiver>("AdsReceiver"));
        Assert.Same(receiver, NativeProxyUtility.GetNativeProxy<ProxyReceiver>("AdsReceiver"));
        Assert.Equal("AdsReceiver", receiver.SceneObject.Name);
        Assert.Equal(NativeProxyUtility.ParentName, receiver.SceneObject.Transform.Parent!.SceneObject.Name);
        Assert.True(receiver.SceneObject.Transform.Root.SceneObject.KeptAcrossLoads);
        Assert.True(receiver.SceneObject.ActiveInHierarchy);
        Assert.Equal(3, components);
        Assert.NotNull(receiver.SceneObject.GetComponent<ProxyHelper>());

        // Removal reports whether there was something to remove, so the second call gives false.
        // Looking up a removed name gives null and does not create it again.
        Assert.True(NativeProxyUtility.RemoveNativeProxy<ProxyReceiver>("AdsReceiver"));
        Assert.False(NativeProxyUtility.RemoveNativeProxy<ProxyReceiver>("AdsReceiver"));
        Assert.Null(NativeProxyUtility.GetNativeProxy<ProxyReceiver>("AdsReceiver"));
    }
}
