using System.Globalization;
using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// A number that counts towards its target instead of jumping: each frame it steps by its rate,
/// which doubles after every step (0 to 100 reads 1, 3, 7, 15, 31, 63, 100), or, slowly, by one
/// every 0.05 s. Writing the target starts again at a rate of 1; writing the current value shows
/// it at once. Under calm motion it shows the target at once.
/// </summary>
public class IntegerDisplay : Component
{
    public const float SlowStepSeconds = 0.05f;

    public Label? label;
    public bool slowCount;

    /// <summary>Put before the number ("+" for a reward).</summary>
    public string prefix = string.Empty;

    private float _targetScore;
    private float _currentScore = -1f;
    private int _rate = 1;
    private float _lastTick;

    public float TargetScore
    {
        get => _targetScore;
        set
        {
            _targetScore = value;
            _rate = 1;
        }
    }

    public float CurrentScore
    {
        get => _currentScore;
        set
        {
            _currentScore = value;
            if (label is not null) label.Text = prefix + ((int)value).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>True while the number is still on its way to the target.</summary>
    public bool Counting => _currentScore != _targetScore;

    protected override void Awake() => label ??= GetComponent<Label>() ?? GetComponentInChildren<Label>(includeInactive: true);

    protected override void Update()
    {
        // Calm motion shows the end value at once.
        if (Runtime.ReducedMotion)
        {
            if (_currentScore != _targetScore) CurrentScore = _targetScore;
            return;
        }
        var now = Time.GameTime;
        if (slowCount && now - _lastTick < SlowStepSeconds) return;
        _lastTick = now;
        if (_targetScore > _currentScore) CurrentScore = MathF.Min(_currentScore + _rate, _targetScore);
        else if (_targetScore < _currentScore) CurrentScore = MathF.Max(_currentScore - _rate, _targetScore);
        else return;
        if (!slowCount) _rate *= 2;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["current"] = (int)_currentScore,
        ["target"] = (int)_targetScore,
    };
}

/// <summary>An <see cref="IntegerDisplay"/> that follows one wallet value; it counts only the changes made while it shows.</summary>
public abstract class WalletDisplay : IntegerDisplay
{
    private GlintGameManager? _manager;

    protected abstract WalletValue Value { get; }

    protected override void Awake()
    {
        base.Awake();
        _manager = GlintGameManager.Instance;
        if (_manager is null) return;
        TargetScore = Wallet.Read(_manager, Value);
        Wallet.Follow(_manager, Value, OnChanged, true);
    }

    private void OnChanged(int amount) => TargetScore = amount;

    protected override void OnEnable()
    {
        if (_manager is null) return;
        TargetScore = Wallet.Read(_manager, Value);
        CurrentScore = TargetScore;
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) Wallet.Follow(_manager, Value, OnChanged, false);
    }
}

/// <summary>The coin balance, counting up as coins arrive.</summary>
public sealed class GlintCoins : WalletDisplay
{
    protected override WalletValue Value => WalletValue.Coins;
}

/// <summary>The star balance, counting up as stars arrive.</summary>
public sealed class GlintStars : WalletDisplay
{
    protected override WalletValue Value => WalletValue.Stars;
}

/// <summary>The party points.</summary>
public sealed class IQText : WalletDisplay
{
    protected override WalletValue Value => WalletValue.PartyPoints;
}

/// <summary>
/// A floating "+n": it rises 50 units over 1.5 s and fades out over its second half, then goes
/// back to where it started, empty.
/// </summary>
public sealed class ScoreIndicator : Component
{
    public Label? text;
    public Vector3 startPosition;
    private Color _startColor;
    private Command? _animation;

    protected override void Awake()
    {
        text ??= GetComponent<Label>();
        _startColor = text?.Color ?? Color.White;
        if (startPosition == Vector3.Zero) startPosition = Transform.LocalPosition;
    }

    public void AnimateBonusPoints(int amountToAdd)
    {
        if (text is null) return;
        _animation?.Cancel();
        Reset();
        text.Text = "+" + amountToAdd.ToString(CultureInfo.InvariantCulture);
        var label = text;
        var run = new SerialCommand(
            new ParallelCommand(
                new SceneObjectTweenMoveTo(SceneObject, startPosition + new Vector3(0, 50f, 0), 1.5f, EaseType.QuadOut, 0f, isLocalTransform: true),
                new SerialCommand(new WaitCommand(0.75f), new SceneObjectColorTint<Label>(label, 0.75f, _startColor.WithAlpha(0f), EaseType.SineIn))),
            new SimpleCommand(Reset));
        run.CanceledEvent += _ => Reset();
        _animation = run;
        run.Execute();
    }

    private void Reset()
    {
        Transform.LocalEulerAngles = Vector3.Zero;
        Transform.LocalPosition = startPosition;
        if (text is null) return;
        text.Color = _startColor;
        text.Text = string.Empty;
    }

    protected override void OnDisable()
    {
        var running = _animation;
        _animation = null;
        running?.Cancel();
    }
}

/// <summary>A "+n" rising from the coin counter each time coins arrive while it shows.</summary>
public sealed class CoinGainIndicator : Component
{
    public ScoreIndicator? indicator;
    private GlintGameManager? _manager;
    private int _last;

    protected override void Awake()
    {
        _manager = GlintGameManager.Instance;
        if (_manager is null) return;
        _last = _manager.Coins;
        _manager.OnCoinsChange += Changed;
    }

    protected override void OnEnable() => _last = _manager?.Coins ?? 0;

    private void Changed(int coins)
    {
        var gained = coins - _last;
        _last = coins;
        if (gained > 0 && IsLive) indicator?.AnimateBonusPoints(gained);
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.OnCoinsChange -= Changed;
    }
}
