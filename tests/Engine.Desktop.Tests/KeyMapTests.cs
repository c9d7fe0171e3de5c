/*
 * Checks the two ways into the engine's Key values: ToEngine for physical Raylib keys, which may
 * give none, one or several, and TryParse for names. Watched is checked against ToEngine, so a key
 * listed there without a mapping fails.
 */
using Engine;
using Raylib_cs;

namespace Engine.Desktop.Tests;

public class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.Enter, new[] { Key.Enter })]
    [InlineData(KeyboardKey.KpEnter, new[] { Key.Enter })]
    [InlineData(KeyboardKey.Backspace, new[] { Key.Backspace })]
    [InlineData(KeyboardKey.Escape, new[] { Key.Escape, Key.Back })]
    [InlineData(KeyboardKey.Back, new[] { Key.Back })]
    [InlineData(KeyboardKey.Left, new[] { Key.Left })]
    [InlineData(KeyboardKey.Delete, new[] { Key.Delete })]
    [InlineData(KeyboardKey.LeftShift, new[] { Key.Shift })]
    [InlineData(KeyboardKey.RightShift, new[] { Key.Shift })]
    [InlineData(KeyboardKey.A, new Key[0])]
    [InlineData(KeyboardKey.F5, new Key[0])]
    public void Maps_physical_keys_to_engine_keys(KeyboardKey key, Key[] expected)
    {
        // The arrays are compared in order, so Escape must give Key.Escape first and Key.Back
        // second. Unmapped keys give an empty array.
        Assert.Equal(expected, KeyMap.ToEngine(key));
    }

    [Fact]
    public void Every_watched_key_maps_to_something()
    {
        Assert.All(KeyMap.Watched, k => Assert.NotEmpty(KeyMap.ToEngine(k)));
    }

    [Theory]
    [InlineData("Enter", true, Key.Enter)]
    [InlineData("backspace", true, Key.Backspace)]
    [InlineData("ESCAPE", true, Key.Escape)]
    [InlineData("None", false, Key.None)]
    [InlineData("Shift", true, Key.Shift)]
    [InlineData("Control", false, Key.None)]
    [InlineData("7", false, Key.None)]
    public void Parses_key_names(string name, bool ok, Key expected)
    {
        // Case is ignored, but "None" and the number "7" are refused, which a plain Enum.TryParse
        // would let through for an enum.
        Assert.Equal(ok, KeyMap.TryParse(name, out var key));
        if (ok) Assert.Equal(expected, key);
    }
}
