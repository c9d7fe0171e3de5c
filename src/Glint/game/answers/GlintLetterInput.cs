using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// One key of the answer keyboard. Enabled, a press flies its letter into the answer; disabled
/// (its letter sits in a slot, or the remove-letters hint took it away) its letter and face shrink
/// away, leaving the key's dim place. The key's own image is that place and takes the presses,
/// so a quick second press on a key just used reaches it and uses a twin key instead.
/// </summary>
public sealed class GlintLetterInput : Component
{
    /// <summary>A second press within this time of a key's use goes to another key with its letter.</summary>
    public const float DoublePressWindow = 0.5f;

    public Label? letterTextField;
    public Image? backgroundImage;
    public bool isDisabled;
    public float disabledTimestamp;
    public bool wasPowerUpInitiated;
    public Command? animationCommandLetter;
    public Command? animationCommandBackground;
    private string _cachedLetter = string.Empty;

    /// <summary>The key's letter, upper case.</summary>
    public string Letter => _cachedLetter;

    public void SetLetter(string letter)
    {
        _cachedLetter = letter.ToUpperInvariant();
        if (letterTextField is not null) letterTextField.Text = _cachedLetter;
    }

    protected override void Awake() => SceneObject.GetOrAddComponent<PointerTrigger>().PointerDown += _ => UseMe(false, -1);

    public void Enable(float delay)
    {
        if (!isDisabled) return;
        isDisabled = false;
        Animate(Vector3.Zero, Vector3.One, 0.35f, delay);
    }

    public void Disable()
    {
        isDisabled = true;
        disabledTimestamp = Time.GameTime;
        Animate(null, Vector3.Zero, 0.25f, 0f);
    }

    private void Animate(Vector3? from, Vector3 to, float duration, float delay)
    {
        animationCommandLetter?.Cancel();
        animationCommandBackground?.Cancel();
        animationCommandLetter = ScaleFace(letterTextField, from, to, duration, delay);
        animationCommandBackground = ScaleFace(backgroundImage, from, to, duration, delay);
    }

    private static Command? ScaleFace(Component? face, Vector3? from, Vector3 to, float duration, float delay)
    {
        if (face is null) return null;
        if (from is { } start) face.Transform.LocalScale = start;
        var tween = new SceneObjectTweenScaleTo(face.SceneObject, to, duration, EaseType.QuadOut, delay, true, null);
        tween.Execute();
        return tween;
    }

    /// <summary>A press (or a hint, with <paramref name="powerUpInitiated"/>) asks to place the letter, into slot <paramref name="index"/> or the first free one (−1).</summary>
    public void UseMe(bool powerUpInitiated, int index)
    {
        var keyboard = KeyboardManager.inScene ? KeyboardManager.Instance : null;
        if (isDisabled)
        {
            if (Time.GameTime - disabledTimestamp < DoublePressWindow) keyboard?.TryDoubleLetterPress(Letter);
            return;
        }
        var manager = GlintGameManager.inScene ? GlintGameManager.Instance : null;
        if (manager is null) return;
        wasPowerUpInitiated = powerUpInitiated;
        if (!manager.Answer(this, index)) return;
        // On the full keyboard a key serves every copy of its letter that the answer needs.
        if (keyboard is null || !keyboard.HasCopyLeft(this)) Disable();
    }

    protected override void OnDestroy()
    {
        animationCommandLetter?.Cancel();
        animationCommandBackground?.Cancel();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["letter"] = Letter,
        ["used"] = isDisabled,
    };
}
