using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// The sign that a typed letter was not taken: a coral pill that pops up for a moment with what
/// went wrong ("“R” doesn't fit", or that the onboarding wants a tap first), with the wrong
/// answer's sound. The boards and the keyboard call <see cref="Refuse"/>; a sign still showing
/// is replaced by the newer one.
/// </summary>
public sealed class RefusedLetterSign : Component
{
    public const string TapFirstText = "Tap the picture first";

    public Label? text;
    public float shownSeconds = 1.1f;
    private Command? _showing;

    public static string DoesNotFit(char letter) => "“" + char.ToUpperInvariant(letter) + "” doesn't fit";

    /// <summary>Shows the sign of the scene in <paramref name="runtime"/>, if it has one.</summary>
    public static void Refuse(Runtime runtime, string message)
    {
        AudioManager.Instance?.PlayIncorrectAnswer();
        runtime.Scene.FindObjectOfType<RefusedLetterSign>(includeInactive: true)?.Show(message);
    }

    public void Show(string message)
    {
        if (text is not null) text.Text = message;
        _showing?.Cancel();
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
        Transform.LocalScale = new Vector3(1f, 0f, 1f);
        var o = SceneObject;
        var showing = new SerialCommand(
            new SceneObjectTweenScaleTo(o, Vector3.One, 0.15f, EaseType.BackOut, 0f, true, null),
            new WaitCommand(shownSeconds),
            new SceneObjectTweenScaleTo(o, new Vector3(1f, 0f, 1f), 0.1f, EaseType.QuadOut, 0f, true, null),
            new SimpleCommand(() =>
            {
                // Ended here, not cancelled by the hiding.
                _showing = null;
                o.SetActive(false);
            }));
        _showing = showing;
        showing.Execute();
    }

    public bool Showing => SceneObject.ActiveSelf;

    protected override void OnDisable()
    {
        var running = _showing;
        _showing = null;
        running?.Cancel();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["text"] = text?.Text,
    };
}
