using System.Globalization;

namespace Tolvane.Desktop;

/// <summary>What the command line asks of one run of the window.</summary>
internal sealed record DesktopOptions
{
    /// <summary>The user's data directory (saves); the platform default when null.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>PNG written after <see cref="Frames"/> frames, then the window closes; null runs until closed.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot; with no screenshot, the window closes after this many when set.</summary>
    public int? Frames { get; init; }

    public int? Seed { get; init; }

    /// <summary>Loads the demonstration scene instead of the game's first scene.</summary>
    public bool Demo { get; init; }

    /// <summary>Loads the demonstration scene crowded to 500 primitives (frame-rate checks).</summary>
    public bool Crowd { get; init; }

    /// <summary>The game scene with its pools full once the survivor lands (a stress load for frame-rate checks).</summary>
    public bool FullPools { get; init; }

    /// <summary>Prints the measured frames per second when the window closes.</summary>
    public bool ReportFps { get; init; }

    /// <summary>Draws as fast as it can instead of at the target frame rate (to measure headroom).</summary>
    public bool Uncapped { get; init; }

    /// <summary>A developer's joystick replay ("frames dx dy" lines); frames then run at a fixed 1/60 s.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Developer option: a folder whose data files (resources.json, buildables.json, tuning.json) replace the packed ones.</summary>
    public string? GameDataDirectory { get; init; }

    /// <summary>The privacy popup accepts at once instead of waiting for a click (automated runs; a script implies it).</summary>
    public bool AcceptPrivacy { get; init; }

    /// <summary>Whether the privacy popup waits for a person's click.</summary>
    public bool AsksForPrivacy => !AcceptPrivacy && ScriptPath is null;

    /// <summary>Window size in pixels (width, height).</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public const int DefaultScreenshotFrames = 120;

    /// <summary>Frames to run before stopping: <see cref="Frames"/>, the screenshot default, or unbounded (null).</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath is null ? null : DefaultScreenshotFrames);
}

/// <summary>Parses the desktop command line. Errors name the offending argument; nothing here touches the window.</summary>
internal static class CommandLine
{
    public const string Usage =
        "usage: Tolvane [--data-dir DIR] [--screenshot FILE.png] [--frames N] [--seed N] [--demo] [--crowd] [--full-pools] [--fps] [--uncapped] [--size WxH] [--script FILE] [--accept-privacy] [--game-data DIR]";

    /// <summary>The options, or null with <paramref name="error"/> saying what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--demo":
                    options = options with { Demo = true };
                    continue;
                case "--crowd":
                    options = options with { Crowd = true };
                    continue;
                case "--full-pools":
                    options = options with { FullPools = true };
                    continue;
                case "--fps":
                    options = options with { ReportFps = true };
                    continue;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    continue;
                case "--accept-privacy":
                    options = options with { AcceptPrivacy = true };
                    continue;
                case "--data-dir" or "--screenshot" or "--frames" or "--seed" or "--size" or "--script" or "--game-data":
                    break;
                default:
                    error = $"unknown argument '{Printable(arg)}'";
                    return null;
            }

            if (i + 1 >= args.Count || args[i + 1].Length == 0)
            {
                error = $"{arg} needs a value";
                return null;
            }

            var value = args[++i];
            switch (arg)
            {
                case "--data-dir":
                    options = options with { DataDirectory = value };
                    break;
                case "--script":
                    options = options with { ScriptPath = value };
                    break;
                case "--game-data":
                    options = options with { GameDataDirectory = value };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot writes a PNG, so its file must end in .png, but is '{Printable(value)}'";
                        return null;
                    }

                    options = options with { ScreenshotPath = value };
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"--frames must be a whole number of at least 1, but is '{Printable(value)}'";
                        return null;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed must be a whole number, but is '{Printable(value)}'";
                        return null;
                    }

                    options = options with { Seed = seed };
                    break;
                case "--size":
                    var parts = value.Split('x');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
                        || width is < 64 or > 8192 || height is < 64 or > 8192)
                    {
                        error = $"--size must be WIDTHxHEIGHT with each side 64 to 8192 pixels, but is '{Printable(value)}'";
                        return null;
                    }

                    options = options with { Width = width, Height = height };
                    break;
            }
        }

        return options;
    }

    /// <summary>
    /// <paramref name="text"/> safe to print to a terminal: control and bidirectional formatting
    /// characters are written as \uXXXX escapes (an echoed escape sequence could repaint the
    /// terminal, a right-to-left override reverse what follows), and text past
    /// <paramref name="maxLength"/> characters is cut with "...".
    /// </summary>
    public static string Printable(string text, int maxLength = 80)
    {
        ArgumentNullException.ThrowIfNull(text);
        var builder = new System.Text.StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            if (builder.Length >= maxLength)
            {
                builder.Append("...");
                break;
            }

            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder.Append(c).Append(text[++i]);
            }
            else if (char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
            {
                builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }
}
