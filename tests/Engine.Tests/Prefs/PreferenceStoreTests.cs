/*
 * Exercises PreferenceStore, a typed key-value store, from reads in memory down to the exact text
 * on disk. File tests mostly set values, save, then open a second store on the same path, so that
 * the values checked come from the file and not from memory. Problems are checked through
 * _entries, which gathers what the store logs: a clean run leaves it empty. The tests of saves at
 * frame end and at quit drive a HeadlessHost whose store lies in the same directory. xUnit builds
 * a new instance for each test case, theory rows included, so folder and log start fresh.
 */
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Prefs;

namespace Tolvane.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "tolvane-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> _entries = [];
    private readonly EngineLog _log;

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(_directory);
        _log = new EngineLog { EchoToConsole = false };
        _log.Subscribe(_entries.Add);
    }

    private string FilePath => Path.Combine(_directory, PreferenceStore.DefaultFileName);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// The host's store is opened by directory while the tests reopen it by FilePath; both must
    /// lead to the same file for the saves made by the host to be seen.
    /// </summary>
    private HeadlessHost HostWithFile() =>
        new(new RuntimeOptions { Seed = 1, DataDirectory = _directory, Preferences = PreferenceStore.OpenInDirectory(_directory, _log), UrlOpener = new RecordingUrlOpener() });

    /// <summary>
    /// Reads do not convert between types: the text "7" read as an int gives -1, and the int 7 read
    /// as a float gives -1.5. The last row shows that a second set replaces the type along with the
    /// value.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, int, float, string> TypedReads => new()
    {
        // stored as; expected reads as int (default -1), float (default -1.5), text (default "none")
        { "int", s => s.SetInt("k", 7), 7, -1.5f, "none" },
        { "float", s => s.SetFloat("k", 2.25f), -1, 2.25f, "none" },
        { "text", s => s.SetString("k", "7"), -1, -1.5f, "7" },
        { "nothing", _ => { }, -1, -1.5f, "none" },
        { "int, then deleted", s => { s.SetInt("k", 7); s.DeleteKey("k"); }, -1, -1.5f, "none" },
        { "int, then all deleted", s => { s.SetInt("k", 7); s.DeleteAll(); }, -1, -1.5f, "none" },
        { "int, then text", s => { s.SetInt("k", 7); s.SetString("k", "x"); }, -1, -1.5f, "x" },
    };

    [Theory]
    [MemberData(nameof(TypedReads))]
    public void A_key_read_as_another_type_than_stored_gives_the_default(string storedAs, Action<PreferenceStore> set, int asInt, float asFloat, string asText)
    {
        var store = PreferenceStore.InMemory();
        set(store);
        Assert.Equal(asInt, store.GetInt("k", -1));
        Assert.Equal(asFloat, store.GetFloat("k", -1.5f));
        Assert.Equal(asText, store.GetString("k", "none"));
        // HasKey ignores the type, so it is true wherever a value is left at the end. The rows are
        // matched by name: a new or renamed row that leaves a value stored must be listed here
        // too.
        Assert.Equal(storedAs is "int" or "float" or "text" or "int, then text", store.HasKey("k"));
    }

    [Fact]
    public void Values_survive_a_reopen_bit_for_bit()
    {
        var store = PreferenceStore.Open(FilePath, _log);
        store.SetInt("GunId", -1);
        store.SetFloat("playerSpeedKey", 0.1f);
        store.SetFloat("nan", float.NaN);
        store.SetString("tutorialDataKey", """{"TypeList":[0],"IsCompletedList":[true]}""");
        store.SetString("label", "修建锯木厂 ");
        store.Save();

        var reopened = PreferenceStore.Open(FilePath, _log);
        Assert.Equal(-1, reopened.GetInt("GunId"));
        // 0.1 has no exact binary form, so comparing the bits catches a float that was rounded on
        // its way through the file.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(reopened.GetFloat("playerSpeedKey")));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal("""{"TypeList":[0],"IsCompletedList":[true]}""", reopened.GetString("tutorialDataKey"));
        Assert.Equal("修建锯木厂 ", reopened.GetString("label"));
        Assert.Empty(_entries);
    }

    [Fact]
    public void The_store_saves_at_the_end_of_a_frame_that_changed_something_and_only_then()
    {
        var host = HostWithFile();
        var store = host.Runtime.Prefs;
        host.Step(3);
        // Opening a store and running frames without a change must not even create the file.
        Assert.Equal(0, store.SaveCount);
        Assert.False(File.Exists(FilePath));

        // Writer sets the value in its Update on each frame, so SaveCount tells real changes from
        // repeated sets: 1 after the first 5, still 1 after three more frames of 5, and 2 after
        // the 6.
        var writer = new SceneObject("writer").AddComponent<Writer>();
        writer.Value = 5;
        host.Step();
        Assert.Equal(1, store.SaveCount);
        Assert.Equal(5, PreferenceStore.Open(FilePath, _log).GetInt("value"));

        // The same value again is no change.
        host.Step(3);
        Assert.Equal(1, store.SaveCount);
        writer.Value = 6;
        host.Step();
        Assert.Equal(2, store.SaveCount);
        Assert.Equal(6, PreferenceStore.Open(FilePath, _log).GetInt("value"));
    }

    [Fact]
    public void The_store_saves_at_quit()
    {
        var host = HostWithFile();
        host.Step();
        // Set after the last Step, so no end of frame follows and Shutdown has to do the save.
        Preferences.SetString("settings", "on");
        host.Runtime.Shutdown();
        Assert.Equal("on", PreferenceStore.Open(FilePath, _log).GetString("settings"));
    }

    /// <summary>
    /// The rows fail at different depths: no usable JSON, JSON of the wrong shape or format name,
    /// and a right frame around a bad entry. For instance, 99999999999 is valid JSON but above
    /// int.MaxValue, 2147483647. One bad entry is enough for the whole file to be set aside.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("""{"format":"tolvane-prefs-1","entries":{"a":{"i":1},"b":{"i""") },
        { "not json", Encoding.UTF8.GetBytes("garbage\n") },
        { "zeros", new byte[64] },
        { "invalid UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "another format", Encoding.UTF8.GetBytes("""{"format":"other","entries":{}}""") },
        { "a bare list", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "an int too large", Encoding.UTF8.GetBytes("""{"format":"tolvane-prefs-1","entries":{"a":{"i":99999999999}}}""") },
        { "a float that is null", Encoding.UTF8.GetBytes("""{"format":"tolvane-prefs-1","entries":{"a":{"f":null}}}""") },
        { "an entry without a value", Encoding.UTF8.GetBytes("""{"format":"tolvane-prefs-1","entries":{"a":{}}}""") },
        { "an entry that is a number", Encoding.UTF8.GetBytes("""{"format":"tolvane-prefs-1","entries":{"a":5}}""") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_corrupt_file_is_kept_aside_and_the_game_starts_from_defaults(string name, byte[] content)
    {
        _ = name;
        File.WriteAllBytes(FilePath, content);

        var store = PreferenceStore.Open(FilePath, _log);

        Assert.Empty(store.Keys);
        Assert.Equal(1, store.GetInt("FirstOpen", 1));
        var aside = Assert.Single(Directory.GetFiles(_directory, PreferenceStore.DefaultFileName + ".corrupt-*"));
        // The kept file must match byte for byte, so that a player's data could still be recovered
        // by hand.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Matches(@"\.corrupt-\d{8}-\d{6}$", aside);
        var warning = Assert.Single(_entries);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Contains($"kept the file as '{aside}' and started from defaults", warning.Message);

        // Play goes on and saves a fresh file beside the kept one.
        store.SetInt("FirstOpen", 0);
        store.Save();
        Assert.Equal(0, PreferenceStore.Open(FilePath, _log).GetInt("FirstOpen", 1));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Two_corrupt_files_in_one_second_are_both_kept()
    {
        File.WriteAllText(FilePath, "first");
        // This open moves the first file aside, which frees the path for the second one. The two
        // opens come so close together that they may want the same aside name, and the second must
        // not overwrite the first.
        PreferenceStore.Open(FilePath, _log);
        File.WriteAllText(FilePath, "second");
        var store = PreferenceStore.Open(FilePath, _log);

        // The contents are compared, not the names, and sorted because GetFiles promises no order.
        var kept = Directory.GetFiles(_directory, "*.corrupt-*").Select(File.ReadAllText).Order().ToList();
        Assert.Equal(["first", "second"], kept);
        Assert.True(store.SavingEnabled);
    }

    [Fact]
    public void A_temporary_file_left_by_a_cut_save_is_dropped_and_the_last_whole_file_read()
    {
        var store = PreferenceStore.Open(FilePath, _log);
        store.SetInt("a", 1);
        store.Save();
        // Stands for a save stopped halfway: the cut text is in the temporary file while the real
        // file still holds a = 1. Open has to read the real one and delete the other without
        // logging, since nothing was lost.
        File.WriteAllText(FilePath + ".tmp", """{"format":"tolvane-prefs-1","entr""");

        var reopened = PreferenceStore.Open(FilePath, _log);

        Assert.Equal(1, reopened.GetInt("a"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(_entries);
    }

    [Fact]
    public void The_saved_file_is_one_compact_object_with_typed_entries_in_key_order()
    {
        var store = PreferenceStore.Open(FilePath, _log);
        store.SetString("b", "x");
        store.SetInt("a", 3);
        store.SetFloat("c", 0.5f);
        store.Save();
        // Keys set as b, a, c come out as a, b, c, so equal contents give equal text. The inner
        // name carries the type: i for an int, s for a text, f for a float. Floats are written as
        // text; JSON has no number for NaN, which must survive a reopen.
        Assert.Equal("""{"format":"tolvane-prefs-1","entries":{"a":{"i":3},"b":{"s":"x"},"c":{"f":"0.5"}}}""", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_failed_save_keeps_the_changes_logs_once_and_retries()
    {
        // A plain file where the parent folder should be makes the save fail without relying on
        // permissions, which differ between systems and users.
        var blocker = Path.Combine(_directory, "blocked");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = PreferenceStore.Open(Path.Combine(blocker, "prefs.json"), _log);
        store.SetInt("a", 1);
        store.Save();
        store.SaveIfChanged();
        store.SaveIfChanged();

        // SaveCount counts saves that succeeded, so three failed attempts leave it at 0, and
        // together they log one error.
        Assert.Equal(0, store.SaveCount);
        var error = Assert.Single(_entries);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Equal(1, store.GetInt("a"));

        File.Delete(blocker);
        // Nothing is set again before this call, so it saves only if the failed attempts left the
        // change marked as unsaved. The store must also create the missing folder itself.
        store.SaveIfChanged();
        Assert.Equal(1, store.SaveCount);
        Assert.Equal(1, PreferenceStore.Open(Path.Combine(blocker, "prefs.json"), _log).GetInt("a"));
    }

    [Fact]
    public void Saves_from_two_threads_at_once_never_fail_and_the_file_ends_with_the_last_values()
    {
        // The framework saves a consent answer from whatever thread the answer came on, while the
        // main thread saves at the end of its frame.
        var store = PreferenceStore.Open(FilePath, _log);
        // Each thread has its own key, t0 or t1, and counts from 0 to 199. If a save could put an
        // older snapshot over a newer one, a key might end below 199 in the file.
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                store.SetInt("t" + t, i);
                store.Save();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(_entries);
        var read = PreferenceStore.Open(FilePath, _log);
        Assert.Equal(199, read.GetInt("t0"));
        Assert.Equal(199, read.GetInt("t1"));
    }

    [Fact]
    public void A_text_cut_inside_a_character_pair_is_refused_by_name_and_never_breaks_a_save()
    {
        var store = PreferenceStore.Open(FilePath, _log);
        store.SetString("ok", "fine");
        // Index 0 is 'a', 1 is 'b' and 2 is the first half of a pair with no second half. The
        // Split below drops the parameter name that ArgumentException adds to its message.
        var e = Assert.Throws<ArgumentException>(() => store.SetString("label", "ab\uD83D"));
        Assert.Equal("`value` of key 'label' is not valid text: a lone surrogate at index 2.", e.Message.Split(" (Parameter")[0]);
        // The refused text must not have entered the store, so this save still works and writes
        // the earlier key.
        store.Save();
        Assert.Equal("fine", PreferenceStore.Open(FilePath, _log).GetString("ok"));
        Assert.False(store.HasKey("label"));
    }

    /// <summary>
    /// The int is read from key "k" and the float from key "f", so a row can spoil one and leave
    /// the other at its default. Both ends of a range are allowed: 10 passes for 0..10 and 0.1 for
    /// 0.1..10. The type counts as well: the int 2 lies within 0.1..10 but is refused as a float.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, int, float, string?> RangedReads => new()
    {
        // stored as; expected reads of GetInt("k", 1, 0, 10), GetFloat("k", 1, 0.1, 10), and the warning (null: none)
        { "nothing", _ => { }, 1, 1f, null },
        { "in range", s => { s.SetInt("k", 10); s.SetFloat("f", 0.1f); }, 10, 0.1f, null },
        { "int below", s => s.SetInt("k", -50), 1, 1f, "Saved value 'k' is -50, not within 0..10; playing with the default 1." },
        { "int above", s => s.SetInt("k", int.MaxValue), 1, 1f, "Saved value 'k' is 2147483647, not within 0..10; playing with the default 1." },
        { "float NaN", s => s.SetFloat("f", float.NaN), 1, 1f, "Saved value 'f' is NaN, not within 0.1..10; playing with the default 1." },
        { "float infinite", s => s.SetFloat("f", float.PositiveInfinity), 1, 1f, "Saved value 'f' is Infinity, not within 0.1..10; playing with the default 1." },
        { "float huge", s => s.SetFloat("f", 3.4e38f), 1, 1f, "Saved value 'f' is 3.4E+38, not within 0.1..10; playing with the default 1." },
        { "float negative", s => s.SetFloat("f", -50f), 1, 1f, "Saved value 'f' is -50, not within 0.1..10; playing with the default 1." },
        { "text for an int", s => s.SetString("k", "7"), 1, 1f, "Saved value 'k' is a text, not within 0..10; playing with the default 1." },
        { "int for a float", s => s.SetInt("f", 2), 1, 1f, "Saved value 'f' is 2, not within 0.1..10; playing with the default 1." },
    };

    [Theory]
    [MemberData(nameof(RangedReads))]
    public void A_stored_value_out_of_its_range_reads_as_the_default_with_one_warning(string storedAs, Action<PreferenceStore> set, int asInt, float asFloat, string? warning)
    {
        _ = storedAs;
        var store = PreferenceStore.InMemory(_log);
        set(store);

        // Games may read a setting every frame, so three reads of the same bad value must give one
        // warning, not three.
        for (var read = 0; read < 3; read++)
        {
            Assert.Equal(asInt, store.GetInt("k", 1, 0, 10));
            Assert.Equal(asFloat, store.GetFloat("f", 1f, 0.1f, 10f));
        }

        Assert.Equal(warning is null ? [] : [warning], _entries.Select(e => e.Message));
        Assert.All(_entries, e => Assert.Equal(LogKind.Warning, e.Kind));

        // The bad value stays stored; a new good one reads at once, and a new bad one warns again.
        _entries.Clear();
        store.SetInt("k", 3);
        store.SetFloat("f", 2f);
        Assert.Equal((3, 2f), (store.GetInt("k", 1, 0, 10), store.GetFloat("f", 1f, 0.1f, 10f)));
        store.SetInt("k", 11);
        Assert.Equal(1, store.GetInt("k", 1, 0, 10));
        // One entry shows two things: the good values 3 and 2 were read silently, and setting 11
        // warned even in rows where "k" had already been warned about.
        Assert.Single(_entries);
    }

    [SkippableFact]
    public void A_pipe_in_the_saves_place_is_refused_at_once_and_never_written()
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes live outside the file system on Windows");
        MakeFifo(FilePath);

        // Opening a pipe to read can wait for a writer that does not come, so it runs on a task
        // with a time limit.
        var open = Task.Run(() => PreferenceStore.Open(FilePath, _log));
        Assert.True(open.Wait(TimeSpan.FromSeconds(10)), "opening the store hung on the pipe");
        var store = open.Result;

        Assert.False(store.SavingEnabled);
        Assert.Equal("a pipe, socket or device", PreferenceStore.DescribeNonFile(FilePath));
        var error = Assert.Single(_entries);
        Assert.Equal($"Preferences in '{FilePath}' cannot be used: it is a pipe, socket or device, not a file; playing from defaults without saving.", error.Message);
        store.SetInt("a", 1);
        store.Save();
        // Still a pipe after Save, so the store neither wrote to it nor put a file in its place.
        Assert.Equal("a pipe, socket or device", PreferenceStore.DescribeNonFile(FilePath));
    }

    [Fact]
    public void A_directory_in_the_saves_place_is_refused_and_kept()
    {
        // The inner folder makes a delete or a replacement visible at the end of the test.
        Directory.CreateDirectory(Path.Combine(FilePath, "inside"));

        var store = PreferenceStore.Open(FilePath, _log);

        Assert.False(store.SavingEnabled);
        Assert.Equal("a directory", PreferenceStore.DescribeNonFile(FilePath));
        // A path with nothing there gives null, which is not a problem: the store can create its
        // file.
        Assert.Null(PreferenceStore.DescribeNonFile(Path.Combine(_directory, "free")));
        Assert.Contains("it is a directory, not a file", Assert.Single(_entries).Message);
        store.Save();
        Assert.True(Directory.Exists(Path.Combine(FilePath, "inside")));
    }

    [Fact]
    public void A_directory_in_the_temporary_saves_place_is_moved_aside_so_saving_works()
    {
        var temporary = FilePath + ".tmp";
        Directory.CreateDirectory(Path.Combine(temporary, "left"));

        var store = PreferenceStore.Open(FilePath, _log);
        store.SetInt("a", 1);
        store.Save();

        Assert.Equal(1, PreferenceStore.Open(FilePath, _log).GetInt("a"));
        var aside = Assert.Single(Directory.GetDirectories(_directory, "*.tmp.stale-*"));
        // The folder inside must come along, which shows that the directory was moved whole and
        // not emptied.
        Assert.True(Directory.Exists(Path.Combine(aside, "left")));
        Assert.Contains($"moved it to '{aside}'", Assert.Single(_entries).Message);

        // One that appears while playing is moved aside by the next save.
        _entries.Clear();
        // The store is already open, so the check made by Open cannot catch this one; Save has to.
        // The second aside name must differ from the first even if both are made within moments of
        // each other.
        Directory.CreateDirectory(temporary);
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, PreferenceStore.Open(FilePath, _log).GetInt("a"));
        Assert.Equal(2, Directory.GetDirectories(_directory, "*.tmp.stale-*").Length);
        Assert.DoesNotContain(_entries, e => e.Kind == LogKind.Error);
    }

    [Fact]
    public void A_file_too_large_to_be_a_save_is_kept_aside()
    {
        using (var file = File.Create(FilePath))
        {
            // One byte over the limit, set by length so that the test need not write the content
            // itself.
            file.SetLength(PreferenceStore.MaxFileBytes + 1L);
        }

        var store = PreferenceStore.Open(FilePath, _log);

        Assert.Empty(store.Keys);
        Assert.True(store.SavingEnabled);
        Assert.Single(Directory.GetFiles(_directory, "*.corrupt-*"));
        // A file of zeros would be set aside as corrupt anyway, so the message is what shows that
        // the size was the reason.
        Assert.Contains($"larger than {PreferenceStore.MaxFileBytes} bytes", Assert.Single(_entries).Message);
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        // Without this check a failed mkfifo would leave the path free, and the test would go on
        // with no pipe to refuse.
        Assert.Equal(0, mkfifo.ExitCode);
    }

    private sealed class Writer : Behaviour
    {
        public int Value;

        /// <summary>
        /// Sets the value on each frame whether or not it changed, leaving it to the store to
        /// notice that nothing is new.
        /// </summary>
        protected internal override void Update() => Preferences.SetInt("value", Value);
    }
}
