using Engine;
using Engine.Desktop;

namespace Glint.App;

/// <summary>
/// Tells the player, in plain words, what went wrong with their saved progress or the game's
/// files: in the window as a card with one "OK" (one message at a time, in order), and always as a
/// line on standard error, which is all a run without a window has.
/// </summary>
/// <param name="bridge">The window's device bridge, which draws the card; null without a window.</param>
internal sealed class PlayerMessages(DesktopDeviceBridge? bridge, TextWriter stderr)
{
    private readonly Queue<(string Title, string Text, Action? Closed)> _waiting = new();
    private readonly DesktopDeviceBridge? _bridge = bridge;
    private bool _showing;

    /// <summary>True when the messages are shown in a window, not only written out.</summary>
    public bool InWindow => _bridge is not null;

    /// <summary>Shows a message; <paramref name="closed"/> runs when the player closed it (at once without a window).</summary>
    public void Tell(string title, string text, Action? closed = null)
    {
        stderr.WriteLine($"glint: {text}");
        if (_bridge is null)
        {
            closed?.Invoke();
            return;
        }
        _waiting.Enqueue((title, text, closed));
        ShowNext();
    }

    private void ShowNext()
    {
        if (_showing || _bridge is null || !_waiting.TryDequeue(out var next)) return;
        _showing = true;
        _bridge.ShowPopupWithCallback(next.Title, next.Text, "OK", isDismissible: true, () =>
        {
            _showing = false;
            next.Closed?.Invoke();
            ShowNext();
        });
    }
}
