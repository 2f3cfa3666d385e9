using System.Globalization;
using Tolvane.PlimmServer;

// Started by hand: serves the test catalog on 127.0.0.1 until Enter or Ctrl+C, printing each request.
// With --config FILE it also writes a copy of the game's packed configuration pointed at this server,
// to be placed as StreamingAssets/Core/config.json beside the game.
var port = 8765;
string? config = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p):
            port = p;
            i++;
            break;
        case "--config" when i + 1 < args.Length:
            config = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: Tolvane.PlimmServer [--port N] [--config FILE]");
            return 2;
    }
}

using var server = new PlimmTestServer(port);
server.RequestReceived += r => Console.WriteLine($"{r.ReceivedUtc:HH:mm:ss.fff} {r.Method} {r.Path}{r.Query}");
if (config is not null)
{
    GameConfig.Write(config, server.BaseUrl);
    Console.WriteLine($"wrote {Path.GetFullPath(config)}");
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
