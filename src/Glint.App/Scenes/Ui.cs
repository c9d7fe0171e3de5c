using System.Numerics;
using Engine;
using KorvoUtilities;

namespace Glint.App.Scenes;

/// <summary>The look's colours and sizes, and small builders for interface objects placed in canvas units.</summary>
internal static class Ui
{
    public static readonly Color Background = Color.FromHex("#FAF7F0");
    public static readonly Color PanelColor = Color.FromHex("#FFFFFF");
    public static readonly Color Text = Color.FromHex("#2B2B33");
    public static readonly Color TextSecondary = Color.FromHex("#676767");
    public static readonly Color Primary = Color.FromHex("#93C834");
    public static readonly Color Secondary = Color.FromHex("#4FA3E0");
    public static readonly Color Coins = Color.FromHex("#F2B705");
    public static readonly Color Stars = Color.FromHex("#FFC83D");
    public static readonly Color Wrong = Color.FromHex("#E4572E");

    /// <summary>
    /// The high-contrast look: the palette's hues at their darkest shades, so that white text on
    /// a coloured button and a coloured text on white both stand at 7:1 or more; pale fills of
    /// tiles to white; every shadowed tile, key, slot and card outlined in the text colour.
    /// </summary>
    public static readonly InterfaceTheme HighContrast = new(
    [
        (TextSecondary, Color.FromHex("#45454D")),
        (Primary, Color.FromHex("#3D5516")),
        (Secondary, Color.FromHex("#154E79")),
        (Wrong, Color.FromHex("#8A2D11")),
        // A hinted letter of the answer row, a letter board's coin tile, a mystery category's fill.
        (Color.FromHex("#9EC54F"), Color.FromHex("#3D5516")),
        (Color.FromHex("#F7C400"), Color.FromHex("#5E4A00")),
        (Color.FromHex("#9B6FD1"), Color.FromHex("#5B3A93")),
        // Idle tiles of the boards, and the word search's cell lines, which outline its cells.
        (Color.FromHex("#DFDFDF"), PanelColor),
        (Color.FromHex("#D5D5D5"), PanelColor),
        (Color.FromHex("#BDB8AE"), Text),
        // The timer gate's grey, under its dark countdown.
        (Color.FromHex("#B9B2A6"), Color.FromHex("#E6E1D6")),
    ])
    {
        PanelOutlineWidth = 3f,
        PanelOutlineColor = Text,
    };

    /// <summary>The keyboard focus ring's width, and in the high-contrast look.</summary>
    public const float FocusRingWidth = 6f;

    public const float HighContrastFocusRingWidth = 8f;

    public const float Margin = 48f;
    public const float CornerRadius = 36f;
    public const float TitleSize = 96f;
    public const float ButtonTextSize = 56f;
    public const float BodySize = 44f;

    /// <summary>The smallest type: 14 pixels in the smallest window the game opens (388 × 691, the first window of a 768-pixel-high screen).</summary>
    public const float CaptionSize = 41f;

    /// <summary>No text shrinks to fit below this (a caption's size).</summary>
    public const float SmallestText = CaptionSize;

    /// <summary>
    /// Draws every text of the scene at the player's text size (in per cent of the type scale).
    /// A larger text shrinks to fit no further than 14 pixels times its size in a window 900
    /// pixels high, and never below the built smallest size.
    /// </summary>
    public static void ApplyTextSize(Scene scene, int percent)
    {
        var factor = percent / 100f;
        // A hair over, so that rounding leaves none under.
        var unitsPerPixel = Engine.Canvas.DefaultReferenceResolution.Y / 900f * 1.002f;
        TextScale.SetForInterface(scene, factor, MathF.Max(1f / factor, 14f * unitsPerPixel / SmallestText));
    }

    /// <summary>
    /// The root of interface space, scaled into the window by the safe area: the whole reference
    /// canvas fits, matching the window's height when it is wider than the canvas, else its width.
    /// </summary>
    public static SceneObject Canvas(string name = "Canvas")
    {
        var o = new SceneObject(name, isInterface: true);
        o.AddComponent<Engine.Canvas>();
        o.AddComponent<SafeZoneCanvasScaler>().ReferenceResolution = Engine.Canvas.DefaultReferenceResolution;
        // There from the start, so that the layouts built below it follow the player's text size when it changes.
        o.AddComponent<TextScale>();
        return o;
    }

    /// <summary>An interface object whose centre is at <paramref name="center"/> (canvas units, from the parent's bottom-left).</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var o = new SceneObject(name, isInterface: true);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = o.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        return o;
    }

    /// <summary>An interface object filling its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0)
    {
        var o = new SceneObject(name, isInterface: true);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.RectTransform.Stretch(inset, inset, inset, inset);
        return o;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 center, Vector2 size, Color color, float radius = CornerRadius, bool shadow = true)
    {
        var image = Node(parent, name, center, size).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.Shadow = shadow;
        return image;
    }

    /// <summary>A pop-up's card: a panel that grows (and moves what it holds) to make room for larger text.</summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var card = Panel(parent, name, center, size, PanelColor).SceneObject;
        card.AddComponent<Reflow>();
        return card;
    }

    public static Label Label(SceneObject parent, string name, string text, Vector2 center, Vector2 size, float fontSize,
        Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Node(parent, name, center, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = alignment;
        label.MinFontSize = MathF.Min(fontSize, SmallestText);
        return label;
    }

    /// <summary>The look of keyboard focus: a 6-unit sky outline around the control (8 in high contrast), see-through and not hit by the pointer.</summary>
    public static Image FocusOutline(SceneObject o)
    {
        var ring = o.AddComponent<Image>();
        ring.Color = Color.Clear;
        ring.OutlineWidth = FocusRingWidth;
        ring.OutlineColor = Secondary;
        ring.RaycastTarget = false;
        o.AddComponent<FocusRingLook>().ring = ring;
        return ring;
    }

    /// <summary>The focus ring of a screen's or pop-up's focus group, which places it around the focused control (hidden while nothing has focus).</summary>
    public static RectTransform FocusRing(SceneObject parent)
    {
        var ring = FocusOutline(Node(parent, "FocusRing", Vector2.Zero, new Vector2(10f)));
        ring.SceneObject.SetActive(false);
        return ring.RectTransform;
    }

    /// <summary>A rounded button with a white caption; at least the look's minimum touch target.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 center, Vector2 size, Color color)
    {
        size = Vector2.Max(size, new Vector2(120f));
        var background = Panel(parent, name, center, size, color, radius: MathF.Min(CornerRadius * 1.5f, size.Y / 2f));
        var button = background.SceneObject.AddComponent<Button>();
        var text = Fill(background.SceneObject, "Caption", 16f).AddComponent<Label>();
        text.Text = caption;
        text.FontSize = ButtonTextSize;
        text.Bold = true;
        text.Color = Color.White;
        text.MinFontSize = SmallestText;
        return button;
    }
}

/// <summary>A focus ring as wide as the look asks: thicker in high contrast, from the frame the look changes.</summary>
internal sealed class FocusRingLook : Component
{
    public Image? ring;

    protected override void LateUpdate()
    {
        if (ring is null) return;
        var width = ReferenceEquals(Runtime.Theme, Ui.HighContrast) ? Ui.HighContrastFocusRingWidth : Ui.FocusRingWidth;
        if (ring.OutlineWidth != width) ring.OutlineWidth = width;
    }
}
