/*
 * Starts the built executable with command-line switches and judges it by what it leaves behind:
 * exit code, console text, a screenshot, and files in its data directory. Each test skips when no
 * display is available, runs the program to its end through DesktopProcess.Run, and checks the
 * exit code first so that a crash shows its stderr. Pixels then reads a screenshot back, and
 * FpsLine picks the frame rate out of standard output.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Xunit.Abstractions;

namespace Tolvane.Desktop.Tests;

/// <summary>Runs the real window under X (Xvfb when there is no display) and checks what it drew.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed partial class WindowTests(XvfbDisplay x, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A limit against hangs, not a speed check: a run past it is killed and throws
    /// TimeoutException.
    /// </summary>
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts with an empty
    /// directory and no save from another.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("tolvane-window-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Without --size the window must come out at 540 by 960, the default; the second case shows
    /// that the switch is obeyed.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, 540, 960)]
    [InlineData("360x640", 360, 640)]
    public void Screenshot_shows_the_demonstration_at_the_window_size(string? size, int width, int height)
    {
        Skip.If(x.Display is null, x.Reason);
        // The test never creates the 'shots' directory, so the program has to make it before
        // writing the picture.
        var shot = Path.Combine(_temp, "shots", "demo.png");
        string[] args = ["--demo", "--screenshot", shot, "--frames", "20", "--seed", "1", "--data-dir", Path.Combine(_temp, "data")];
        if (size is not null)
        {
            args = [.. args, "--size", size];
        }

        var run = DesktopProcess.Run(args, x.Display, s_timeout);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.StandardError}");
        var pixels = Pixels.Load(shot);
        Assert.Equal((width, height), (pixels.Width, pixels.Height));
        // Two checks, because either alone can be fooled: a few stray pixels could bring 20
        // colours to an almost empty frame, and two flat halves would pass the share test. At 540
        // by 960 there are 129,600 samples, so more than 1.5 %, about 1,944, must differ from the
        // commonest colour.
        Assert.True(pixels.DistinctColours >= 20, $"only {pixels.DistinctColours} colours: the frame looks blank");
        Assert.True(pixels.CommonestShare < 0.985, $"one colour covers {pixels.CommonestShare:P0} of the frame");
    }

    [SkippableFact]
    public void Game_scene_starts_and_runs_without_engine_errors()
    {
        Skip.If(x.Display is null, x.Reason);
        var shot = Path.Combine(_temp, "game.png");

        var data = Path.Combine(_temp, "data");

        var run = DesktopProcess.Run(["--screenshot", shot, "--frames", "60", "--seed", "1", "--data-dir", data], x.Display, s_timeout);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.StandardError}");
        // The program can log an exception and still exit with 0, so both streams are searched as
        // well.
        Assert.DoesNotContain("Exception", run.StandardError + run.StandardOutput, StringComparison.Ordinal);
        Assert.Equal((540, 960), (Pixels.Load(shot).Width, Pixels.Load(shot).Height));

        // A first start reports the level and starts the publisher's framework from its packed configuration.
        var analytics = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        // Both parts must stand on the same line, as each line of the file holds one event.
        Assert.Contains(analytics, line => line.Contains("\"event\":\"level_start\"", StringComparison.Ordinal) && line.Contains("\"level_id\":0", StringComparison.Ordinal));
        var log = File.ReadAllText(Path.Combine(data, "tolvane.log"));
        Assert.Contains("'Core' initialization finished with success.", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The capped run shows whether the 60 fps target is held, the uncapped one how much room there
    /// is above it.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_per_second_of_500_primitives_with_the_HUD(bool uncapped)
    {
        Skip.If(x.Display is null, x.Reason);
        string[] args = ["--crowd", "--fps", "--frames", "300", "--data-dir", Path.Combine(_temp, "data")];
        if (uncapped)
        {
            args = [.. args, "--uncapped"];
        }

        var run = DesktopProcess.Run(args, x.Display, s_timeout);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.StandardError}");
        var match = FpsLine().Match(run.StandardOutput);
        Assert.True(match.Success, $"no fps line in: {run.StandardOutput}");
        output.WriteLine((uncapped ? "uncapped: " : "at the 60 fps target: ") + match.Value);
        // The invariant culture reads the point as the decimal sign whatever the machine's locale.
        var fps = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);

        // Loose floor: the figure is for reading; this only catches a renderer that collapsed.
        Assert.True(fps > 15, match.Value);
    }

    /// <summary>
    /// Group 1 is the number that the test parses; the trailing .* only carries the rest of the
    /// line into the test output.
    /// </summary>
    [GeneratedRegex(@"fps ([0-9.]+) over \d+ frames.*")]
    private static partial Regex FpsLine();

    /// <summary>A sampled reading of a PNG (every other pixel), enough to tell a drawn frame from a blank one.</summary>
    private sealed record Pixels(int Width, int Height, int DistinctColours, double CommonestShare)
    {
        /// <summary>
        /// Reads every second column of every second row, a quarter of the pixels. An image of zero
        /// size leaves counts empty, so Max throws and the test fails.
        /// </summary>
        public static Pixels Load(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            var image = Raylib.LoadImage(path);
            try
            {
                var counts = new Dictionary<int, int>();
                var samples = 0;
                for (var y = 0; y < image.Height; y += 2)
                {
                    for (var px = 0; px < image.Width; px += 2)
                    {
                        var c = Raylib.GetImageColor(image, px, y);
                        // Packs red, green and blue into one integer as the dictionary key; alpha
                        // is left out, so pixels that differ only in alpha count as one colour.
                        var key = (c.R << 16) | (c.G << 8) | c.B;
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                        samples++;
                    }
                }

                return new Pixels(image.Width, image.Height, counts.Count, counts.Values.Max() / (double)samples);
            }
            finally
            {
                // The image's pixels live in native memory that the garbage collector doesn't
                // free, hence the finally.
                Raylib.UnloadImage(image);
            }
        }
    }
}
