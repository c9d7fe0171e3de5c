using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// One name on the picture-trivia board. A press picks it: the right name wins, a wrong one turns
/// coral with a cross and shakes (the player may pick again). The remove-letters hint can take a
/// wrong one away.
/// </summary>
public sealed class TriviaPickerAnswer : Component
{
    public static readonly Color IdleBackground = Color.FromHex("#D5D5D5");
    public static readonly Color IdleText = Color.FromHex("#676767");
    public static readonly Color WrongBackground = Color.FromHex("#E4572E");
    public static readonly Color RightBackground = Color.FromHex("#93C834");

    public enum Choice
    {
        Idle,
        Wrong,
        Right,
        Removed,
    }

    public Label? letter;
    public Image? background;

    /// <summary>The cross of a wrong pick, the tick of the right one, the keyboard's focus ring.</summary>
    public SceneObject? wrongMark;
    public SceneObject? rightMark;
    public SceneObject? focusRing;

    /// <summary>Its place in the list as shown (two columns, row by row).</summary>
    public int index;

    /// <summary>Where it sits on the board, at rest (a shake moves it for a moment): what the arrow keys measure.</summary>
    public Vector2 Home { get; set; }

    private Choice _choice;
    private bool _focused;
    private Command? _shake;
    private Vector3 _rest;

    public string Text => letter?.Text ?? string.Empty;

    public Choice State => _choice;

    /// <summary>Still there to be picked.</summary>
    public bool Available => _choice != Choice.Removed && SceneObject.ActiveSelf;

    public bool Focused
    {
        get => _focused;
        set
        {
            _focused = value;
            focusRing?.SetActive(value);
        }
    }

    private static TriviaPicker? Board => TriviaPicker.inScene ? TriviaPicker.Instance : null;

    protected override void Awake()
    {
        var trigger = SceneObject.GetOrAddComponent<PointerTrigger>();
        trigger.PointerDown += _ => Board?.Pick(this);
    }

    protected override void Start() => Show(_choice);

    protected override void OnDestroy() => StopShake();

    public void SetText(string text)
    {
        if (letter is not null) letter.Text = text;
    }

    /// <summary>Whether this is the name of the answer (the answer is stored without its blanks).</summary>
    public bool Names(string answer) =>
        answer.Length > 0 && string.Equals(PuzzleAnswer.Derive(Text), answer, StringComparison.Ordinal);

    public void Show(Choice choice)
    {
        _choice = choice;
        var (back, front) = choice switch
        {
            Choice.Wrong => (WrongBackground, Color.White),
            Choice.Right => (RightBackground, Color.White),
            _ => (IdleBackground, IdleText),
        };
        if (background is not null) background.Color = back;
        if (letter is not null) letter.Color = front;
        wrongMark?.SetActive(choice == Choice.Wrong);
        rightMark?.SetActive(choice == Choice.Right);
        if (choice == Choice.Removed)
        {
            StopShake();
            Focused = false;
            SceneObject.SetActive(false);
        }
    }

    /// <summary>A wrong pick shakes the button from side to side.</summary>
    public void Shake(float distance)
    {
        StopShake();
        _rest = Transform.LocalPosition;
        var side = new Vector3(distance, 0, 0);
        var o = SceneObject;
        var shake = new SerialCommand(
            new SceneObjectTweenMoveTo(o, _rest + side, 0.08f, EaseType.QuadOut, 0f, true),
            new SceneObjectTweenMoveTo(o, _rest - side, 0.08f, EaseType.QuadOut, 0f, true),
            new SceneObjectTweenMoveTo(o, _rest + side, 0.08f, EaseType.QuadOut, 0f, true),
            new SceneObjectTweenMoveTo(o, _rest, 0.08f, EaseType.QuadOut, 0f, true));
        shake.CompleteEvent += _ =>
        {
            if (_shake == shake) _shake = null;
        };
        _shake = shake;
        shake.Execute();
    }

    private void StopShake()
    {
        var running = _shake;
        if (running is null) return;
        _shake = null;
        running.Cancel();
        Transform.LocalPosition = _rest;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["index"] = index,
        ["text"] = Text,
        ["choice"] = _choice.ToString(),
        ["focused"] = _focused,
    };
}
