using System.Numerics;

namespace Engine;

/// <summary>Keys the game reads from a physical keyboard.</summary>
public enum Key
{
    None,
    Escape,
    Back,
    Enter,
    Backspace,
    Space,
    Left,
    Right,
    Up,
    Down,
    Tab,
    Delete,

    /// <summary>Either Shift key; read as held, with Tab (Shift+Tab goes back).</summary>
    Shift,
}

/// <summary>What the host saw of the devices since the previous frame.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in canvas units (y up), or null when unknown.</summary>
    public Vector2? PointerPosition { get; set; }

    /// <summary>Whether the primary button is held at the end of the frame.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Presses that happened during the frame (a press and release inside one frame count).</summary>
    public int PointerPresses { get; set; }

    public int PointerReleases { get; set; }

    public List<Key> KeysPressed { get; } = new();

    public List<Key> KeysHeld { get; } = new();

    public string Text { get; set; } = string.Empty;

    /// <summary>Empties the frame, for a host that fills the same one every frame.</summary>
    public void Clear()
    {
        PointerPosition = null;
        PointerHeld = false;
        PointerPresses = PointerReleases = 0;
        KeysPressed.Clear();
        KeysHeld.Clear();
        Text = string.Empty;
    }
}

/// <summary>
/// The primary pointer's and the keyboard's state for the current frame, filled by the host
/// before the frame runs. Edges (pressed, released) are true for exactly one frame. The keyboard's
/// state is the engine's to read: the event system offers keys and text to handlers
/// (see <see cref="EventSystem"/>), and game code may not read them here (the build bans it).
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly List<Key> _pressedInOrder = new();
    private Vector2? _queuedPosition;
    private bool _queuedHeld;
    private int _queuedPresses;
    private int _queuedReleases;
    private readonly List<Key> _queuedKeys = new();
    private readonly HashSet<Key> _queuedHeldKeys = new();
    private string _queuedText = string.Empty;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>Text typed during the frame.</summary>
    public string Text { get; private set; } = string.Empty;

    public bool IsKeyPressed(Key key) => _pressed.Contains(key);

    public bool IsKeyHeld(Key key) => _held.Contains(key);

    /// <summary>The keys that went down during the frame, each once, in the order pressed.</summary>
    public IReadOnlyList<Key> KeysPressed => _pressedInOrder;

    /// <summary>Queues a host's observations; the next frame sees them.</summary>
    public void Submit(InputFrame frame)
    {
        if (frame.PointerPosition is { } p) _queuedPosition = p;
        _queuedHeld = frame.PointerHeld;
        _queuedPresses += frame.PointerPresses;
        _queuedReleases += frame.PointerReleases;
        _queuedKeys.AddRange(frame.KeysPressed);
        _queuedHeldKeys.Clear();
        foreach (var k in frame.KeysHeld) _queuedHeldKeys.Add(k);
        _queuedText += frame.Text;
    }

    // Synthetic input for tests and automation: the same path the host uses.

    public void MovePointer(Vector2 canvasPosition) => _queuedPosition = canvasPosition;

    public void PressPointer(Vector2 canvasPosition)
    {
        _queuedPosition = canvasPosition;
        _queuedHeld = true;
        _queuedPresses++;
    }

    public void ReleasePointer(Vector2? canvasPosition = null)
    {
        if (canvasPosition is { } p) _queuedPosition = p;
        _queuedHeld = false;
        _queuedReleases++;
    }

    public void PressKey(Key key) => _queuedKeys.Add(key);

    public void TypeText(string text) => _queuedText += text;

    internal void BeginFrame()
    {
        var previous = PointerPosition;
        if (_queuedPosition is { } p) PointerPosition = p;
        PointerDelta = PointerPosition - previous;
        PointerPressed = _queuedPresses > 0;
        PointerReleased = _queuedReleases > 0;
        PointerHeld = _queuedHeld || (PointerPressed && !PointerReleased);
        if (PointerPressed && PointerReleased) PointerHeld = _queuedHeld;
        _pressed.Clear();
        _pressedInOrder.Clear();
        foreach (var k in _queuedKeys)
        {
            if (_pressed.Add(k)) _pressedInOrder.Add(k);
        }
        _held.Clear();
        foreach (var k in _queuedHeldKeys) _held.Add(k);
        foreach (var k in _pressed) _held.Add(k);
        Text = _queuedText;
        _queuedPresses = 0;
        _queuedReleases = 0;
        _queuedKeys.Clear();
        _queuedText = string.Empty;
    }
}
