/*
 * Launches Tolvane.dll from the test directory through the dotnet host, for tests that need the
 * real program. Start returns a live process with two background reads of its output; Run builds
 * on it, waits up to a timeout and gathers exit code and text into a ProcessResult.
 */
using System.Diagnostics;

namespace Tolvane.Desktop.Tests;

internal sealed record ProcessResult(int ExitCode, string StandardOutput, string StandardError);

/// <summary>Runs the built desktop executable (copied beside the tests) as a child process.</summary>
internal static class DesktopProcess
{
    public static ProcessResult Run(IEnumerable<string> args, string? display, TimeSpan timeout)
    {
        using var process = Start(args, display, out var output, out var error);
        if (!process.WaitForExit(timeout))
        {
            // Killing the whole tree closes the pipes' writing ends, so error.Result below can
            // complete instead of waiting for ever.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop executable ran longer than {timeout.TotalSeconds} s; stderr: {error.Result}");
        }

        // The overload with a timeout has already seen the exit; this one has no limit.
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Starts the executable and returns at once; its output is read in the background so it never blocks on a full pipe.</summary>
    public static Process Start(IEnumerable<string> args, string? display, out Task<string> output, out Task<string> error)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tolvane.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // With null the child inherits whatever DISPLAY the test run has.
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the desktop executable");
        // Closing the redirected input gives the child end-of-file at once if it reads from it.
        process.StandardInput.Close();
        output = process.StandardOutput.ReadToEndAsync();
        error = process.StandardError.ReadToEndAsync();
        return process;
    }
}
