namespace Engine;

/// <summary>
/// The window the game is drawn in, as its components see it: its size in pixels and the
/// displays there are. The host reports the size before each frame (and once before the scene is
/// built); a minimised window may report 0 × 0, which layout components must leave alone.
/// Without a host the screen has no size.
/// </summary>
public sealed class Screen
{
    private (int Width, int Height)[] _otherDisplays = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// Raised, on the main thread before the frame runs, when the reported size differs from the
    /// last one. Each handler runs guarded, so one that throws does not keep the others from
    /// hearing of the new size.
    /// </summary>
    public event Action? SizeChanged;

    /// <summary>How many displays there are; display 0 is the game's window.</summary>
    public int DisplayCount => 1 + _otherDisplays.Length;

    /// <summary>The rendering size of a display in pixels; display 0 is the window.</summary>
    public (int Width, int Height) DisplaySize(int index)
    {
        if (index == 0) return (Width, Height);
        if (index < 0 || index >= DisplayCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _otherDisplays[index - 1];
    }

    /// <summary>Sets the displays beside the window (the desktop draws on its window only; tests may add some).</summary>
    public void SetOtherDisplays(params (int Width, int Height)[] sizes) => _otherDisplays = sizes.ToArray();

    /// <summary>The host's report of the window's size; raises <see cref="SizeChanged"/> when it changed.</summary>
    public void Report(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        var handlers = SizeChanged;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList()) Log.Guard((Action)d);
    }
}
