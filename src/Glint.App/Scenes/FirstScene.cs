/*
 * Lays out a demo screen in canvas units and hands its parts to a controller component, which
 * creates the dots under the picture object and animates them. Build has to create the picture,
 * label and buttons before calling Setup, because Setup subscribes to the clicks and fills the dot
 * list that growing, recolouring and state reports all read. Start then triggers the first growth.
 * Typed text lives in one string, changed by the two input handlers and shown through a single
 * display method.
 */
using System.Numerics;
using Engine;

namespace Glint.App.Scenes;

/// <summary>
/// The first scene: the title, a picture of a few hundred coloured dots that grow in, a field
/// that shows what is typed, and two buttons (grow the dots again; new colours). It exercises
/// every part of the pipeline: world sprites through the camera in a cached picture, interface
/// panels with shadows, texts, buttons, pointer and keyboard input.
/// </summary>
internal static class FirstScene
{
    public const int DotCount = 320;

    /// <summary>The picture's square on the canvas.</summary>
    public static readonly Rect PictureArea = new(62.5f, 640f, 1000f, 1000f);

    public static void Build(Scene scene)
    {
        scene.Runtime.Camera.BackgroundColor = Ui.Background;

        var picture = new SceneObject("Picture");
        // Setup parents the dots to this object, so they are the content this cache covers.
        picture.AddComponent<RenderCache>().Area = PictureArea;

        var canvas = Ui.Canvas();
        var top = Canvas.DefaultReferenceResolution.Y - Ui.Margin;
        Ui.Label(canvas, "Title", "Glint", new Vector2(562.5f, top - 90f), new Vector2(1029f, 160f), Ui.TitleSize, Ui.Text, bold: true);
        Ui.Label(canvas, "Subtitle", "Guess the picture, dot by dot", new Vector2(562.5f, top - 200f), new Vector2(1029f, 64f), Ui.BodySize, Ui.TextSecondary);

        var field = Ui.Panel(canvas, "Field", new Vector2(562.5f, 470f), new Vector2(900f, 150f), Ui.PanelColor);
        var typed = Ui.Label(field.SceneObject, "Typed", FirstSceneController.Placeholder, Vector2.Zero, Vector2.Zero, Ui.ButtonTextSize, Ui.TextSecondary);
        // The label was created with zero position and size; its extent comes from these margins
        // inside the field.
        typed.RectTransform.Stretch(40f, 10f, 40f, 10f);

        var regrow = Ui.Button(canvas, "Regrow", "Regrow", new Vector2(320f, 220f), new Vector2(450f, 150f), Ui.Primary);
        var shuffle = Ui.Button(canvas, "Shuffle", "Colours", new Vector2(805f, 220f), new Vector2(450f, 150f), Ui.Secondary);

        var controller = canvas.AddComponent<FirstSceneController>();
        controller.Setup(picture, typed, regrow, shuffle);
    }
}

/// <summary>Grows the dots, answers the buttons and the keyboard, and reports its counts to automation.</summary>
internal sealed class FirstSceneController : Component, ITextInputHandler, IKeyPressHandler
{
    public const string Placeholder = "Type a word";
    private const float GrowSeconds = 0.35f;
    /// <summary>
    /// Delay between neighbouring dots, tied to the count so that the last one starts about 0.9 s
    /// in and finishes at about 1.25 s, however many dots there are.
    /// </summary>
    private const float Stagger = 0.9f / FirstScene.DotCount;

    // A picture's own palette: warm centre, cool rim.
    private static readonly Color[] s_palette =
    [
        Color.FromHex("#E4572E"), Color.FromHex("#F28A30"), Color.FromHex("#F2B705"), Color.FromHex("#93C834"),
        Color.FromHex("#3DB39E"), Color.FromHex("#4FA3E0"), Color.FromHex("#6C6FD1"), Color.FromHex("#B05FC7"),
    ];

    private readonly List<(SpriteRenderer Dot, float Diameter)> _dots = new();
    private Label? _typed;
    private string _text = string.Empty;
    private int _regrows;
    private int _shuffles;
    /// <summary>
    /// Stays null until the first focus callback, so a report can tell "not told yet" from false.
    /// </summary>
    private bool? _focused;
    private bool _paused;

    public void Setup(SceneObject picture, Label typed, Button regrow, Button shuffle)
    {
        _typed = typed;
        regrow.Clicked += Regrow;
        shuffle.Clicked += Shuffle;

        var camera = Runtime.Camera;
        var centre = camera.CanvasToWorld(FirstScene.PictureArea.Center);
        // In world units. 0.46 of the width puts the outermost centres 460 canvas units from the
        // middle of the 1000-wide square, leaving 40 for the dots' own radius.
        var maxRadius = FirstScene.PictureArea.Width * 0.46f / camera.PixelsPerUnit;
        // The golden angle, about 2.4 radians or 137.5 degrees; successive dots turned by it do
        // not line up in spokes.
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < FirstScene.DotCount; i++)
        {
            // A sunflower spiral: evenly spread dots, denser looking towards the rim.
            var t = (i + 0.5f) / FirstScene.DotCount;
            // The square root gives each dot an equal share of area: a quarter of the dots (t =
            // 0.25) fall within half the radius.
            var r = maxRadius * MathF.Sqrt(t);
            var a = i * golden;
            var dot = new SceneObject("Dot");
            dot.Transform.SetParent(picture.Transform, worldPositionStays: false);
            dot.Transform.LocalPosition = new Vector3(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a), 0);
            dot.Transform.LocalScale = Vector3.Zero;
            var sprite = dot.AddComponent<SpriteRenderer>();
            sprite.Sprite = Sprite.Disc;
            sprite.Color = PaletteAt(t, 0);
            // The full diameter is kept here because the scale starts at zero; it runs from about
            // 4.2 at the centre to 3.1 at the rim.
            _dots.Add((sprite, 3.1f + 1.1f * (1f - t)));
        }
    }

    protected override void Start() => Grow();

    /// <summary>
    /// Blends two neighbouring palette entries for t from 0 up to, but not including, 1. With eight
    /// colours, t = 0.5 gives x = 3.5, an even mix of entries 3 and 4; a shift of 1 makes that 4
    /// and 5, and the modulo wraps past the end.
    /// </summary>
    private static Color PaletteAt(float t, int shift)
    {
        var x = t * (s_palette.Length - 1);
        var i = (int)MathF.Floor(x);
        var a = s_palette[(i + shift) % s_palette.Length];
        var b = s_palette[(i + 1 + shift) % s_palette.Length];
        return Color.Lerp(a, b, x - i);
    }

    private void Grow()
    {
        for (var i = 0; i < _dots.Count; i++)
        {
            var (dot, diameter) = _dots[i];
            // Reset at once, not when the delayed tween begins; otherwise a regrow would leave
            // later dots at full size until their turn.
            dot.Transform.LocalScale = Vector3.Zero;
            Tween.ScaleTo(dot.Transform, new Vector3(diameter, diameter, 1f), GrowSeconds)
                .SetEase(Ease.QuadOut)
                .SetDelay(i * Stagger)
                .Start();
        }
    }

    private void Regrow()
    {
        _regrows++;
        Grow();
    }

    private void Shuffle()
    {
        _shuffles++;
        for (var i = 0; i < _dots.Count; i++)
        {
            var dot = _dots[i].Dot;
            // The same t as in Setup, so each dot keeps its place in the gradient while the shift
            // moves the colours along.
            var t = (i + 0.5f) / _dots.Count;
            Tween.ColorTo(dot, () => dot.Color, c => dot.Color = c, PaletteAt(t, _shuffles), 0.4f)
                .SetEase(Ease.SineInOut)
                .SetDelay(t * 0.3f)
                .Start();
        }
    }

    public bool OnTextInput(string text)
    {
        _text += text;
        // Keeps the newest 24 characters: a 25th pushes out the first.
        if (_text.Length > 24) _text = _text[^24..];
        ShowText();
        return true;
    }

    /// <summary>Backspace takes the last letter back; Enter or Escape clears the field.</summary>
    public bool OnKeyPressed(KeyEventData key)
    {
        // Backspace on an empty field falls through to the last branch and is reported as not
        // handled, whereas Enter and Escape count as handled even then.
        if (key.Key == Key.Backspace && _text.Length > 0) _text = _text[..^1];
        else if (key.Key is Key.Enter or Key.Escape) _text = string.Empty;
        else return false;
        ShowText();
        return true;
    }

    private void ShowText()
    {
        if (_typed is null) return;
        // The placeholder is only displayed, never stored, so the reported text stays empty.
        _typed.Text = _text.Length == 0 ? Placeholder : _text;
        _typed.Color = _text.Length == 0 ? Ui.TextSecondary : Ui.Text;
    }

    protected override void OnApplicationFocus(bool focused) => _focused = focused;

    protected override void OnApplicationPause(bool paused) => _paused = paused;

    public override IReadOnlyDictionary<string, object?> DescribeState()
    {
        var grown = 0;
        foreach (var (dot, diameter) in _dots)
        {
            // Reads the live scale, so the count falls after a regrow and climbs back; the small
            // tolerance absorbs float rounding at the tween's end.
            if (dot.Transform.LocalScale.X >= diameter - 1e-3f) grown++;
        }
        return new Dictionary<string, object?>
        {
            ["dots"] = _dots.Count,
            ["grown"] = grown,
            ["regrows"] = _regrows,
            ["shuffles"] = _shuffles,
            ["typed"] = _text,
            ["focused"] = _focused,
            ["paused"] = _paused,
        };
    }
}
