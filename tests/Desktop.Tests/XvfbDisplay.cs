using System.Diagnostics;

namespace Tolvane.Desktop.Tests;

/// <summary>
/// The X display window tests draw on: $DISPLAY when set, otherwise an Xvfb of our own on a free
/// display number (Xvfb picks it and reports it through -displayfd), stopped when the tests end.
/// When neither exists, <see cref="Display"/> is null and <see cref="Reason"/> says why.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Reason = "no X display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb xauth, or run .ci/run)";
            return;
        }

        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(arg);
        }

        _server = Process.Start(start);
        if (_server is null)
        {
            Reason = "Xvfb would not start";
            return;
        }

        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            Reason = "Xvfb did not report a display within 20 s";
            Stop();
            return;
        }

        Display = $":{number}";
    }

    /// <summary>The display to draw on (":99"), or null when there is none.</summary>
    public string? Display { get; }

    public string? Reason { get; }

    public void Dispose() => Stop();

    private void Stop()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server?.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Window";
}
