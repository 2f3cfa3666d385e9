/*
 * Compares raylib's polled state with what the previous call remembered and injects the
 * differences into the InputSystem. Feed works in a fixed order: screen size, focus loss, pointer,
 * then keys, for which it walks the table that BuildKeyMap fills once. The size, focus and pointer
 * fields carry state between calls, so one instance has to see the frames in turn.
 */
using System.Numerics;
using Raylib_cs;
using Tolvane.Engine.Input;

namespace Tolvane.Desktop;

/// <summary>
/// Turns raylib's mouse and keyboard into the engine's input events, once per frame before the
/// engine frame (raylib gathered them while presenting the last one). The left mouse button is
/// pointer 0, a touch; the window's size goes in as the screen size. Losing focus releases all.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyMap();

    /// <summary>Every engine key with the raylib key that reports it.</summary>
    internal static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => s_keys;

    private bool _pointerDown;
    private Vector2 _lastPointer;
    private bool _focused = true;
    private int _width;
    private int _height;

    public void Feed(InputSystem input)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // Both fields start at 0, so the first call with a nonzero window size reports it; a side
        // of 0 is sent as 1.
        if (width != _width || height != _height)
        {
            _width = width;
            _height = height;
            input.InjectScreenSize(Math.Max(1, width), Math.Max(1, height));
        }

        var focused = Raylib.IsWindowFocused();
        // Only the change from focused to unfocused releases, not each unfocused frame. Clearing
        // _pointerDown keeps a later button release from injecting a pointer up as well, and a
        // button still held then needs a new press.
        if (!focused && _focused)
        {
            input.InjectReleaseAll();
            _pointerDown = false;
        }

        _focused = focused;

        var position = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_pointerDown)
        {
            input.InjectPointerDown(position);
            _pointerDown = true;
        }
        else if (_pointerDown && position != _lastPointer)
        {
            input.InjectPointerMove(position);
        }

        // Tested after press and move, so a frame that both moves and releases injects the move
        // first, then the up at the same position.
        if (_pointerDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            input.InjectPointerUp(position);
            _pointerDown = false;
        }

        _lastPointer = position;

        foreach (var (key, code) in s_keys)
        {
            if (Raylib.IsKeyPressed(code))
            {
                input.InjectKeyDown(key);
            }

            if (Raylib.IsKeyReleased(code))
            {
                input.InjectKeyUp(key);
            }
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Adding i relies on both enums numbering the letters consecutively: i = 25 must give Z in
        // each.
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        map.AddRange(
        [
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return [.. map];
    }
}
