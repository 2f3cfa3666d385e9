/*
 * Checks DesktopInput.KeyMap, the table pairing engine keys with Raylib keys, from two sides:
 * sample pairs must be present as written, and the table's engine keys must match the Key enum
 * exactly.
 */
using Raylib_cs;
using Tolvane.Engine.Input;

namespace Tolvane.Desktop.Tests;

public sealed class DesktopInputTests
{
    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.D, KeyboardKey.D)]
    [InlineData(Key.S, KeyboardKey.S)]
    [InlineData(Key.W, KeyboardKey.W)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Up, KeyboardKey.Up)]
    [InlineData(Key.Left, KeyboardKey.Left)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.RightAlt, KeyboardKey.RightAlt)]
    public void Each_key_is_read_from_its_own_raylib_key(Key key, KeyboardKey raylib) =>
        Assert.Contains((key, raylib), DesktopInput.KeyMap);

    [Fact]
    public void Every_engine_key_is_mapped_once()
    {
        var mapped = DesktopInput.KeyMap.Select(k => k.Key).ToList();
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None);

        // Both lists are sorted but keep duplicates, so a key mapped twice, a key left out, or a
        // mapping for Key.None makes them differ.
        Assert.Equal(expected.Order(), mapped.Order());
    }
}
