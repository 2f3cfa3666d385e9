using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Input;

namespace Tolvane.Desktop;

/// <summary>
/// A developer's replay of joystick input (<c>--script FILE</c>): lines of "frames dx dy", the stick
/// held at (dx, dy) (each -1..1, +x screen right, +y screen up) for that many frames; "0 0" lets go.
/// A line "tap x y" taps the screen point at (x, y), fractions of the window's width and height
/// from its top-left corner, in three frames: the stick let go, the press, the release.
/// Blank lines and lines starting with '#' are skipped. The stick is a drag from a fixed press point
/// in the lower middle of the screen, fed through the input system like the mouse, so the joystick
/// shows as a player would see it; the first frame of a hold only presses. After the last line
/// the stick is let go.
/// </summary>
internal sealed class InputScript
{
    /// <summary>Frames a tap takes: the stick let go, the press, the release.</summary>
    public const int TapFrames = 3;

    private readonly List<(int Frames, Vector2 Stick, Vector2? Tap)> _steps;
    private int _step;
    private int _frameInStep;
    private bool _held;

    private InputScript(List<(int Frames, Vector2 Stick, Vector2? Tap)> steps) => _steps = steps;

    /// <summary>Total frames the script covers.</summary>
    public int TotalFrames => _steps.Sum(s => s.Frames);

    /// <summary>Parses <paramref name="text"/>; null with <paramref name="error"/> naming the bad line.</summary>
    public static InputScript? Parse(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        error = null;
        var steps = new List<(int, Vector2, Vector2?)>();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] == "tap")
            {
                if (parts.Length != 3
                    || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !(x is >= 0f and <= 1f)
                    || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !(y is >= 0f and <= 1f))
                {
                    error = $"line {lineNumber}: expected 'tap x y' with x, y within 0..1, but is '{CommandLine.Printable(line)}'";
                    return null;
                }

                steps.Add((TapFrames, Vector2.Zero, new Vector2(x, y)));
                continue;
            }

            if (parts.Length != 3
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var dx) || !(dx is >= -1f and <= 1f)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var dy) || !(dy is >= -1f and <= 1f))
            {
                error = $"line {lineNumber}: expected 'frames dx dy' with frames at least 1 and dx, dy within -1..1, but is '{CommandLine.Printable(line)}'";
                return null;
            }

            steps.Add((frames, new Vector2(dx, dy), null));
        }

        return new InputScript(steps);
    }

    /// <summary>Feeds this frame's stick into <paramref name="input"/>; call once per frame before the engine frame.</summary>
    public void Feed(InputSystem input, Joystick joystick, Vector2 screenSize)
    {
        var stick = Vector2.Zero;
        Vector2? tap = null;
        while (_step < _steps.Count && _frameInStep >= _steps[_step].Frames)
        {
            _step++;
            _frameInStep = 0;
        }

        if (_step < _steps.Count)
        {
            stick = _steps[_step].Stick;
            tap = _steps[_step].Tap;
            _frameInStep++;
        }

        var press = new Vector2(screenSize.X * 0.5f, screenSize.Y * 0.72f);
        if (tap is { } at)
        {
            if (_held)
            {
                input.InjectPointerUp(press);
                _held = false;
            }

            // The press waits a frame after the stick's release: one pointer cannot end and begin in one frame.
            var point = at * screenSize;
            if (_frameInStep == 2)
            {
                input.InjectPointerDown(point);
            }
            else if (_frameInStep == 3)
            {
                input.InjectPointerUp(point);
            }

            return;
        }

        if (stick == Vector2.Zero)
        {
            if (_held)
            {
                input.InjectPointerUp(press);
                _held = false;
            }

            return;
        }

        // The press goes in a frame ahead of the drag: a touch that begins and moves in one frame
        // would put the joystick's base under the knob.
        if (!_held)
        {
            input.InjectPointerDown(press);
            _held = true;
            return;
        }

        input.InjectPointerMove(press + (new Vector2(stick.X, -stick.Y) * joystick.RadiusPixels));
    }
}
