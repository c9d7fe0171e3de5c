using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>What a word in the preview is, besides its colour: a word found or the answer, or a word refused.</summary>
public enum WordSignal
{
    None = 0,
    Right = 1,
    Wrong = 2,
}

/// <summary>The marks beside a word preview (a tick, a cross), so that what the word's colour says is not said by colour alone.</summary>
public sealed class WordSignalMarks : Component
{
    public SceneObject? right;
    public SceneObject? wrong;

    public WordSignal Shown { get; private set; }

    public void Show(WordSignal signal)
    {
        Shown = signal;
        if (right is not null && right.ActiveSelf != (signal == WordSignal.Right)) right.SetActive(signal == WordSignal.Right);
        if (wrong is not null && wrong.ActiveSelf != (signal == WordSignal.Wrong)) wrong.SetActive(signal == WordSignal.Wrong);
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?> { ["signal"] = Shown.ToString() };
}

/// <summary>The word preview above a board: its text, and the pill behind it that fits the text and hides when there is none.</summary>
public static class WordPreview
{
    /// <summary>
    /// With a pill the text is white on the pill's <paramref name="colour"/>; without one the
    /// text itself takes the colour. The preview's marks show <paramref name="signal"/> beside the word.
    /// </summary>
    public static void Set(Label? preview, Image? pill, string text, Color colour, WordSignal signal = WordSignal.None)
    {
        if (preview is null) return;
        preview.Text = text;
        preview.GetComponent<WordSignalMarks>()?.Show(text.Length == 0 ? WordSignal.None : signal);
        if (pill is null)
        {
            preview.Color = colour;
            return;
        }
        preview.Color = Color.White;
        pill.Color = text.Length == 0 ? Color.Clear : colour;
        var lines = text.Split('\n');
        var longest = lines.Max(l => l.Length);
        var size = preview.FontSize * TextScale.Of(preview.SceneObject);
        // Each line's own height and a little more: a prompt of two lines stays in the band between the board and the answer row.
        preview.RectTransform.SizeDelta = new Vector2(MathF.Max(size * 2.5f, longest * size * 0.62f + size * 1.4f),
            size * (TextLayout.LineHeightEm * lines.Length + 0.1f));
        pill.CornerRadius = size * 0.75f;
    }

    /// <summary>
    /// A refused word's shake: side to side by <paramref name="distance"/> about <paramref name="start"/>
    /// and back, 0.4 s; under calm motion the word stays still for as long.
    /// </summary>
    public static Command Shake(Runtime runtime, SceneObject label, Vector3 start, float distance)
    {
        if (runtime.ReducedMotion) return new WaitCommand(0.4f);
        var side = new Vector3(distance, 0, 0);
        return new SerialCommand(
            new SceneObjectTweenMoveTo(label, start + side, 0.1f, EaseType.QuadOut, 0f, true),
            new SceneObjectTweenMoveTo(label, start - side, 0.1f, EaseType.QuadOut, 0f, true),
            new SceneObjectTweenMoveTo(label, start + side, 0.1f, EaseType.QuadOut, 0f, true),
            new SceneObjectTweenMoveTo(label, start, 0.1f, EaseType.QuadOut, 0f, true));
    }
}

/// <summary>The line through the tiles of a word being linked.</summary>
public static class LinkLine
{
    /// <summary>
    /// Through the tiles' centres (at depth 91), plus a loose end (at depth 89) that the board
    /// moves with a dragging pointer, at the last tile until it does; nothing for no tiles.
    /// </summary>
    public static void Through(LineRenderer? line, IReadOnlyList<Component> tiles, float width)
    {
        if (line is null) return;
        line.Width = width;
        line.PositionCount = tiles.Count == 0 ? 0 : tiles.Count + 1;
        for (var i = 0; i < tiles.Count; i++) line.SetPosition(i, At(tiles[i], 91f));
        if (tiles.Count > 0) line.SetPosition(tiles.Count, At(tiles[^1], 89f));
    }

    private static Vector3 At(Component tile, float z)
    {
        var p = tile.Transform.Position;
        return new Vector3(p.X, p.Y, z);
    }
}
