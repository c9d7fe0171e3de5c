using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Which engine keys a physical key stands for.</summary>
public static class KeyMap
{
    private static readonly Key[] s_none = [];
    private static readonly Key[] s_escape = [Key.Escape, Key.Back];

    /// <summary>The keyboard keys the host watches for held state.</summary>
    public static readonly KeyboardKey[] Watched =
    [
        KeyboardKey.Escape, KeyboardKey.Back, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Backspace,
        KeyboardKey.Space, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.Tab, KeyboardKey.Delete, KeyboardKey.LeftShift, KeyboardKey.RightShift,
    ];

    /// <summary>
    /// The engine keys for a keyboard key. Escape is also the back key: on the phone the game
    /// leaves screens with the device's back key, and desktop players reach for Escape.
    /// </summary>
    public static Key[] ToEngine(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => s_escape,
        KeyboardKey.Back => [Key.Back],
        KeyboardKey.Enter or KeyboardKey.KpEnter => [Key.Enter],
        KeyboardKey.Backspace => [Key.Backspace],
        KeyboardKey.Space => [Key.Space],
        KeyboardKey.Left => [Key.Left],
        KeyboardKey.Right => [Key.Right],
        KeyboardKey.Up => [Key.Up],
        KeyboardKey.Down => [Key.Down],
        KeyboardKey.Tab => [Key.Tab],
        KeyboardKey.Delete => [Key.Delete],
        KeyboardKey.LeftShift or KeyboardKey.RightShift => [Key.Shift],
        _ => s_none,
    };

    /// <summary>Engine keys by name, case-insensitive ("Enter", "backspace"); for automation.</summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        // Names only: Enum.TryParse would also take numbers.
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None;
    }
}
