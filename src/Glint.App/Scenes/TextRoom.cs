using System.Numerics;
using Engine;

namespace Glint.App.Scenes;

/// <summary>
/// Measures texts as they are drawn at the player's text size, so that the builders' layouts
/// can make room for them: a box grows to hold its text before the text shrinks.
/// </summary>
internal static class TextRoom
{
    /// <summary>How much larger than built the label's text is drawn.</summary>
    public static float Scale(Component c) => TextScale.Of(c.SceneObject);

    /// <summary>The text scale around <paramref name="o"/>, before its own layout scale: how much larger it would want to be.</summary>
    public static float Around(RectTransform o) => o.Parent is { } parent ? TextScale.Of(parent.SceneObject) : 1f;

    /// <summary>The height of one line of the label at the size it is drawn at.</summary>
    public static float LineHeight(Label label) => label.FontSize * Scale(label) * TextLayout.LineHeightEm;

    /// <summary>The height of one line of a label that shrinks to fit, at the smallest it may be drawn at.</summary>
    public static float SmallestLineHeight(Label label) =>
        MathF.Min(LineHeight(label), label.MinFontSize * TextScale.MinimumOf(label.SceneObject) * TextLayout.LineHeightEm);

    /// <summary>The width of <paramref name="text"/> (the label's own by default) on one line, at the size it is drawn at.</summary>
    public static float Width(Label label, string? text = null)
    {
        text ??= label.Text;
        if (text.Length == 0) return 0f;
        var metrics = label.Runtime.TextMetrics;
        var size = label.FontSize * Scale(label);
        return metrics is IStyledTextMetrics styled ? styled.Measure(text, size, label.Bold).X : metrics.Measure(text, size).X;
    }

    /// <summary>How many lines the label's text takes at <paramref name="width"/>, wrapped at its drawn size.</summary>
    public static int Lines(Label label, float width, string? text = null) =>
        TextLayout.Build(text ?? label.Text, new Rect(0f, 0f, width, 1e6f), label.FontSize * Scale(label), label.Bold, label.Alignment,
            false, label.FontSize, true, label.Runtime.TextMetrics).Lines.Count;

    /// <summary>The height the label's text takes at <paramref name="width"/>, wrapped at its drawn size.</summary>
    public static float Height(Label label, float width, string? text = null) => Lines(label, width, text) * LineHeight(label);

    /// <summary>
    /// A label's box for the text size: as wide as built, as tall as its lines need (and at least
    /// as built), about its pivot.
    /// </summary>
    public static void FitLabel(Label label, Vector2 built)
    {
        var height = Scale(label) <= 1f ? built.Y : MathF.Max(built.Y, Height(label, built.X) + 8f);
        Size(label.RectTransform, new Vector2(built.X, height));
    }

    /// <summary>
    /// A button's size for its caption at the text size: wider as far as <paramref name="maxWidth"/>
    /// for a caption that would wrap or shrink, taller for one that wraps; never smaller than built.
    /// The caption fills the button less the insets it was built with.
    /// </summary>
    public static void FitButton(RectTransform button, Label caption, Vector2 built, float maxWidth, string? sample = null)
    {
        // The caption is stretched over the button: what it leaves around itself stays.
        var insets = button.Size - caption.RectTransform.Rect.Size;
        var size = built;
        if (Scale(caption) > 1f)
        {
            var text = Width(caption, sample);
            size.X = Math.Clamp(text + insets.X, built.X, MathF.Max(built.X, maxWidth));
            size.Y = MathF.Max(built.Y, Height(caption, size.X - insets.X, sample) + insets.Y);
        }
        Size(button, size);
    }

    /// <summary>Sets a rectangle's size and keeps its anchored position; a no-op when nothing changes.</summary>
    public static void Size(RectTransform rt, Vector2 size)
    {
        if (rt.SizeDelta != size) rt.SizeDelta = size;
    }

    public static void Place(RectTransform rt, Vector2 position)
    {
        if (rt.AnchoredPosition != position) rt.AnchoredPosition = position;
    }
}

/// <summary>
/// Grows a small part (a count's badge, a caption under a button) with the text size around it,
/// up to <see cref="Max"/>: it is drawn larger as a whole, so its text keeps the room it had. A
/// caption grows down from its top, a badge about its middle.
/// </summary>
internal sealed class GrowsWithText : Component
{
    private IDisposable? _textScale;

    public float Max { get; set; } = 2f;

    /// <summary>A label that grows taller for its lines instead, as wide as built.</summary>
    private Label? _taller;
    private Vector2 _built;

    /// <summary>Makes the label as tall as its lines need at the text size (never less than built), from its top edge when <paramref name="fromTop"/>.</summary>
    public static GrowsWithText Taller(Label label, bool fromTop = true)
    {
        var grows = On(label.RectTransform, 1f, fromTop);
        grows._taller = label;
        grows._built = label.RectTransform.SizeDelta;
        return grows;
    }

    /// <summary>Marks <paramref name="o"/> to grow with the text, from its top edge when <paramref name="fromTop"/>.</summary>
    public static GrowsWithText On(RectTransform o, float max = 2f, bool fromTop = false)
    {
        if (fromTop && o.Pivot.Y != 1f)
        {
            // The same place, held at its top edge.
            var position = o.AnchoredPosition + new Vector2(0f, o.SizeDelta.Y * (1f - o.Pivot.Y));
            o.Pivot = new Vector2(o.Pivot.X, 1f);
            o.AnchoredPosition = position;
        }
        var grows = o.SceneObject.GetOrAddComponent<GrowsWithText>();
        grows.Max = max;
        return grows;
    }

    protected override void OnEnable()
    {
        _textScale = TextScale.Follow(SceneObject, Apply);
        Apply();
    }

    protected override void OnDisable()
    {
        _textScale?.Dispose();
        _textScale = null;
    }

    private void Apply()
    {
        if (_taller is not null) TextRoom.FitLabel(_taller, _built);
        else Transform.LayoutScale = Math.Clamp(TextRoom.Around(RectTransform), 1f, Max);
    }
}

/// <summary>
/// A sign whose message changes as it shows (the refused letter's): at a larger text it grows
/// wider, as far as <see cref="MaxWidth"/>, then wraps and grows taller, so the message keeps
/// the size the player chose. As built at 100 %.
/// </summary>
internal sealed class FitsItsMessage : Component
{
    private const float Inset = 20f;
    private const float Padding = 16f;

    public Label? Message { get; set; }

    public float MaxWidth { get; set; } = 1040f;

    private Vector2 _built;
    private Vector2 _builtMessage;
    private string? _fitted;
    private float _scale;

    protected override void Awake() => _built = RectTransform.SizeDelta;

    protected override void LateUpdate()
    {
        if (Message is null) return;
        var scale = TextRoom.Scale(Message);
        // The message is set while the sign shows: fitted once per message and text size.
        if (ReferenceEquals(_fitted, Message.Text) && scale == _scale) return;
        if (_fitted is null) _builtMessage = Message.RectTransform.SizeDelta;
        _fitted = Message.Text;
        _scale = scale;
        var size = _built;
        var messageSize = _builtMessage;
        Message.Wrap = scale > 1f;
        if (scale > 1f)
        {
            size.X = Math.Clamp(TextRoom.Width(Message) + 2f * Inset, _built.X, MathF.Max(_built.X, MaxWidth));
            messageSize = new Vector2(size.X - 2f * Inset, TextRoom.Height(Message, size.X - 2f * Inset));
            size.Y = MathF.Max(_built.Y, messageSize.Y + Padding);
        }
        TextRoom.Size(RectTransform, size);
        TextRoom.Size(Message.RectTransform, messageSize);
        TextRoom.Place(Message.RectTransform, size / 2f);
    }
}
