using System.Globalization;
using Tolvane.PlimmServer;

// Started by hand: serves the test catalog on 127.0.0.1 until Enter or Ctrl+C, printing each
// request. With --game-data DIR it first points the game's data folder DIR at this server (its
// stored configuration patch and remote values), so `--data-dir DIR` runs of the game show its ads;
// --every N makes every N-th ad a cross-promotion one (1 by default: all, while one is ready).
var port = 8765;
var every = 1;
string? gameData = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p):
            port = p;
            i++;
            break;
        case "--game-data" when i + 1 < args.Length:
            gameData = args[++i];
            break;
        case "--every" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1:
            every = n;
            i++;
            break;
        default:
            Console.Error.WriteLine("usage: Tolvane.PlimmServer [--port N] [--game-data DIR] [--every N]");
            return 2;
    }
}

using var server = new PlimmTestServer(port);
server.RequestReceived += r => Console.WriteLine($"{r.ReceivedUtc:HH:mm:ss.fff} {r.Method} {r.Path}{r.Query}");
if (gameData is not null)
{
    GameConfig.PointAt(Path.GetFullPath(gameData), server.BaseUrl, every);
    Console.WriteLine($"pointed the game data folder {Path.GetFullPath(gameData)} at this server");
}

Console.WriteLine($"Plimm test server on {server.BaseUrl} (Enter or Ctrl+C stops it)");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
_ = Task.Run(() =>
{
    Console.In.ReadLine();
    stop.Set();
});
stop.Wait();
return 0;
