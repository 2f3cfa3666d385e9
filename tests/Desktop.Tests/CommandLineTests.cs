/*
 * Checks how the desktop game reads its arguments: most tests call CommandLine.Parse directly, and
 * the last one starts the real executable. Parse answers with either options or an error text. The
 * options then derive two values that depend on several arguments, AsksForPrivacy and FrameLimit,
 * which have tests of their own.
 */
using Tolvane.Desktop;

namespace Tolvane.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Messages are compared in full. 99999999999 is a whole number but too large for a 32-bit int,
    /// so it gets the same message as 1.5. Input quoted back is made printable, with control
    /// characters escaped, and cut: 100 nines come back as 80 and "...".
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--frames"], "--frames needs a value" },
        { ["--frames", "0"], "--frames must be a whole number of at least 1, but is '0'" },
        { ["--frames", "-5"], "--frames must be a whole number of at least 1, but is '-5'" },
        { ["--frames", "ten"], "--frames must be a whole number of at least 1, but is 'ten'" },
        { ["--seed", "1.5"], "--seed must be a whole number, but is '1.5'" },
        { ["--seed", "99999999999"], "--seed must be a whole number, but is '99999999999'" },
        { ["--screenshot", "shot.jpg"], "--screenshot writes a PNG, so its file must end in .png, but is 'shot.jpg'" },
        { ["--data-dir", ""], "--data-dir needs a value" },
        { ["--script"], "--script needs a value" },
        { ["--size", "540"], "--size must be WIDTHxHEIGHT with each side 64 to 8192 pixels, but is '540'" },
        { ["--size", "10x10"], "--size must be WIDTHxHEIGHT with each side 64 to 8192 pixels, but is '10x10'" },
        { ["--fullscreen"], "unknown argument '--fullscreen'" },
        { ["out.png"], "unknown argument 'out.png'" },
        { ["--game-data"], "--game-data needs a value" },
        { ["\u001b]0;owned\u0007"], "unknown argument '\\u001B]0;owned\\u0007'" },
        { ["--seed", new string('9', 100)], $"--seed must be a whole number, but is '{new string('9', 80)}...'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_line_names_what_is_wrong(string[] args, string expected)
    {
        var options = CommandLine.Parse(args, out var error);

        // A failed parse gives no partly filled options.
        Assert.Null(options);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Two values are edge cases: "a.PNG" shows that the ending is accepted in upper case, and
        // "-3" that a value may start with a dash.
        var options = CommandLine.Parse(
            ["--data-dir", "/tmp/d", "--screenshot", "a.PNG", "--frames", "7", "--seed", "-3", "--demo", "--size", "300x400", "--script", "walk.txt", "--game-data", "data", "--accept-privacy"],
            out var error);

        Assert.Null(error);
        Assert.Equal(
            new DesktopOptions { DataDirectory = "/tmp/d", ScreenshotPath = "a.PNG", Frames = 7, Seed = -3, Demo = true, Width = 300, Height = 400, ScriptPath = "walk.txt", GameDataDirectory = "data", AcceptPrivacy = true },
            options);
    }

    /// <summary>
    /// Either --accept-privacy or --script is enough to suppress the question.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--accept-privacy" }, false)]
    [InlineData(new[] { "--script", "walk.txt" }, false)]
    public void The_privacy_popup_waits_for_a_click_unless_the_run_is_automated(string[] args, bool asks) =>
        Assert.Equal(asks, CommandLine.Parse(args, out _)!.AsksForPrivacy);

    /// <summary>
    /// No screenshot and no --frames means no limit at all, given as null. An explicit --frames
    /// wins over the screenshot's default.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--screenshot", "a.png" }, DesktopOptions.DefaultScreenshotFrames)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "60" }, 60)]
    [InlineData(new[] { "--frames", "5" }, 5)]
    public void Frame_limit_defaults_to_120_only_for_a_screenshot(string[] args, int? limit)
    {
        var options = CommandLine.Parse(args, out _);

        Assert.Equal(limit, options!.FrameLimit);
    }

    /// <summary>
    /// The strings of each row are gathered into args. There is no display, so the refusal must
    /// come before a window is opened.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--bogus")]
    [InlineData("--seed")]
    public void Executable_exits_2_with_the_usage_line(params string[] args)
    {
        var run = DesktopProcess.Run(args, display: null, TimeSpan.FromSeconds(60));

        // Exit code 2 stands for a wrong command line; bad data files end with 1.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(CommandLine.Usage, run.StandardError, StringComparison.Ordinal);
    }
}
