using System.Diagnostics;
using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Prefs;

namespace Tolvane.PrefsWriter;

/// <summary>
/// Child process of the preference kill test: opens the store at the given path, then changes it
/// every frame, forever, until it is killed. Each frame writes a counter one above the last saved
/// one and a set of keys derived from it (see <see cref="PrefsState"/>), so any file that reads back
/// can be checked for being one whole saved state. Like the game, it first takes the lock of the
/// file's folder ("locked" and exit 4 when another holds it). With "--start-child" it also starts a
/// long-lived child of its own (as the game starts a browser) and prints "child PID" first. Prints
/// "ready N" once the first save is done.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "--start-child"))
        {
            Console.Error.WriteLine("usage: Tolvane.PrefsWriter PREFS_FILE [--start-child]");
            return 2;
        }

        using var folderLock = DataDirectoryLock.TryTake(Path.GetDirectoryName(Path.GetFullPath(args[0]))!);
        if (folderLock is null)
        {
            Console.Out.WriteLine("locked");
            return 4;
        }

        if (args.Length == 2)
        {
            var sleeper = new ProcessStartInfo("sleep", "60") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            using var child = Process.Start(sleeper)!;
            Console.Out.WriteLine("child " + child.Id.ToString(CultureInfo.InvariantCulture));
        }

        var log = new EngineLog();
        var warnings = 0;
        log.Subscribe(e => warnings += e.Kind >= LogKind.Warning ? 1 : 0);
        var store = PreferenceStore.Open(args[0], log);
        if (warnings > 0)
        {
            // The parent checks the file before each start; a warning here means a torn save.
            Console.Out.WriteLine("warned");
            return 3;
        }

        var runtime = new Runtime(new RuntimeOptions { Preferences = store, Seed = 1, DataDirectory = Path.GetDirectoryName(Path.GetFullPath(args[0])) });
        runtime.MakeCurrent();
        var counter = store.GetInt(PrefsState.CounterKey);
        var announced = false;
        while (true)
        {
            counter++;
            PrefsState.Write(store, counter);
            runtime.Frame(1f / 60f);
            if (!announced)
            {
                announced = true;
                Console.Out.WriteLine("ready " + counter.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }
    }
}
