using System.Globalization;
using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// The play button and the timer gate that replaces it for four hours when a gated category
/// becomes current ("Unlocks in" and the time left, with a video that opens it early). The gate
/// runs once per gated category: "TimerGateCategory" holds the category index it last started
/// for. Its start is stored as local time with its offset under "TimerGateStartTime", read with
/// the invariant culture and parsed once per stored text. The gate never runs longer than four
/// hours from now: a start later than now (the clock was set back) counts from now, and a start
/// that does not read opens the gate (the next gate writes a fresh one).
/// </summary>
public sealed class GlintPlayButton : Component
{
    public const int TimerGateSeconds = 4 * 3600;

    public SceneObject? PlayButton;
    public SceneObject? TimerGatePlayButton;
    public Label? timerText;
    public int timerActive;

    /// <summary>Bursts of 60 as either button shows; optional.</summary>
    public ParticleBurst? playButtonParticles;
    public ParticleBurst? timerGateParticles;

    private string? _parsedText;
    private DateTimeOffset? _parsedStart;
    private Command? _showing;

    private static GlintGameManager? Manager => GlintGameManager.inScene ? GlintGameManager.Instance : null;

    private ISettingsStore Settings => Runtime.Settings;

    protected override void Awake()
    {
        if (Manager?.adsManager is { } ads) ads.openTimerGate = ShowPlayButton;
        DetermineWhichPlayButtonToShow();
    }

    protected override void OnEnable() => DetermineWhichPlayButtonToShow();

    protected override void Start() => DetermineWhichPlayButtonToShow();

    protected override void Update()
    {
        if (!TimerGateActive()) return;
        DetermineWhichPlayButtonToShow();
        if (TimerGateActive() && timerText is not null) timerText.Text = CountdownText(TimeRemainingForTimerGate());
    }

    protected override void OnDestroy()
    {
        StopShowing();
        if (Manager?.adsManager is { } ads && ads.openTimerGate == ShowPlayButton) ads.openTimerGate = null;
    }

    /// <summary>
    /// Seconds left on the stored gate, or null while none runs (or its start does not read):
    /// what the reminders ask when the game loses focus, whether or not the button exists.
    /// </summary>
    public static int? StoredGateSecondsRemaining(ISettingsStore settings, FrameTime time)
    {
        if (settings.GetInt(StoredKeyNames.TimerActive, 0) == 0) return null;
        if (StoredDateTime.Parse(settings.GetString(StoredKeyNames.TimerGateStartTime, " ")) is not { } start) return null;
        var passed = (int)(StoredDateTime.WholeSeconds(StoredDateTime.Now(time)) - start).TotalSeconds;
        return Math.Clamp(TimerGateSeconds - passed, 0, TimerGateSeconds);
    }

    /// <summary>
    /// "Unlocks in" and the hours left, else the minutes, else the seconds, each counted up to the
    /// next whole one, so a gate just begun says "Unlocks in 4 h" and none says 0 before it opens.
    /// </summary>
    public static string CountdownText(int secondsRemaining)
    {
        var s = Math.Max(0, secondsRemaining);
        static string Up(int seconds, int unit) => ((seconds + unit - 1) / unit).ToString(CultureInfo.InvariantCulture);
        var text = s >= 3600 ? Up(s, 3600) + " h" : s >= 60 ? Up(s, 60) + " min" : s.ToString(CultureInfo.InvariantCulture) + " s";
        return "Unlocks in " + text;
    }

    public void DetermineWhichPlayButtonToShow()
    {
        timerActive = Settings.GetInt(StoredKeyNames.TimerActive, 0);
        if (timerActive == 1 && GateStart() is { } start && SecondsSince(start) < TimerGateSeconds)
        {
            ShowTimerGateButton();
        }
        else if (timerActive != 1 && CategoryHasTimerGate()
                 && Settings.GetInt(StoredKeyNames.TimerGateCategory, 0) < (Manager?.CurrentCategoryIndex ?? 0))
        {
            BeginTimerGate();
        }
        else
        {
            ShowPlayButton();
        }
    }

    public void BeginTimerGate()
    {
        var now = StoredDateTime.WholeSeconds(StoredDateTime.Now(Time));
        Settings.SetString(StoredKeyNames.TimerGateStartTime, StoredDateTime.Format(now));
        Settings.SetInt(StoredKeyNames.TimerGateCategory, Manager?.CurrentCategoryIndex ?? 0);
        Settings.SetInt(StoredKeyNames.TimerActive, 1);
        timerActive = 1;
        ShowTimerGateButton();
        if (timerText is not null) timerText.Text = CountdownText(TimeRemainingForTimerGate());
    }

    public void ShowTimerGateButton()
    {
        Hide(PlayButton);
        if (TimerGatePlayButton is not null && !TimerGatePlayButton.ActiveSelf)
        {
            Show(TimerGatePlayButton);
            timerGateParticles?.Emit(60);
        }
    }

    /// <summary>Opens the gate (after four hours, or by the video) and shows the play button.</summary>
    public void ShowPlayButton()
    {
        if (PlayButton is not null && !PlayButton.ActiveSelf)
        {
            Settings.SetInt(StoredKeyNames.TimerActive, 0);
            timerActive = 0;
            Hide(TimerGatePlayButton);
            Show(PlayButton);
            playButtonParticles?.Emit(60);
            return;
        }
        if (Settings.GetInt(StoredKeyNames.TimerActive, 0) != 0) Settings.SetInt(StoredKeyNames.TimerActive, 0);
        timerActive = 0;
        Hide(TimerGatePlayButton);
    }

    /// <summary>Shows a button as the visibility rules do: from flat to full height, with a little overshoot.</summary>
    private void Show(SceneObject button)
    {
        StopShowing();
        button.SetActive(true);
        button.Transform.LocalScale = new Vector3(1, 0, 1);
        _showing = new SceneObjectTweenScaleTo(button, Vector3.One, 0.45f, EaseType.BackOut, 0f, true, null);
        _showing.Execute();
    }

    private void Hide(SceneObject? button)
    {
        if (button is null || !button.ActiveSelf) return;
        if (button.Transform.LocalScale != Vector3.One)
        {
            StopShowing();
            button.Transform.LocalScale = Vector3.One;
        }
        button.SetActive(false);
    }

    private void StopShowing()
    {
        var running = _showing;
        _showing = null;
        running?.Cancel();
    }

    /// <summary>The letter-linking saga's flag at the category index (its flags serve every variant); none past the last category.</summary>
    public bool CategoryHasTimerGate()
    {
        var manager = Manager;
        if (manager is null) return false;
        var categories = manager.sagaProgressionForLinker.puzzleCategories;
        var index = manager.CurrentCategoryIndex;
        return index >= 0 && index < categories.Length && categories[index].timerGate;
    }

    public bool TimerGateActive() => Settings.GetInt(StoredKeyNames.TimerActive, 0) != 0;

    /// <summary>Whole seconds until the gate opens (0 when it is open or its start does not read).</summary>
    public int TimeRemainingForTimerGate() => GateStart() is { } start ? Math.Max(0, TimerGateSeconds - SecondsSince(start)) : 0;

    private int SecondsSince(DateTimeOffset start) => (int)(StoredDateTime.WholeSeconds(StoredDateTime.Now(Time)) - start).TotalSeconds;

    /// <summary>The gate's stored start; a start still to come is pulled back to now, one that does not read is null.</summary>
    private DateTimeOffset? GateStart()
    {
        var text = Settings.GetString(StoredKeyNames.TimerGateStartTime, " ");
        if (text != _parsedText)
        {
            _parsedText = text;
            _parsedStart = StoredDateTime.Parse(text);
            if (_parsedStart is null) Log.Warning("[TimerGate] The stored start of the timer gate does not read as a date; the gate is open.");
        }
        if (_parsedStart is { } start && SecondsSince(start) < 0)
        {
            // The clock went back: the gate counts from now, never longer than four hours.
            var now = StoredDateTime.WholeSeconds(StoredDateTime.Now(Time));
            Settings.SetString(StoredKeyNames.TimerGateStartTime, StoredDateTime.Format(now));
            _parsedText = Settings.GetString(StoredKeyNames.TimerGateStartTime, " ");
            _parsedStart = now;
        }
        return _parsedStart;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["timerActive"] = TimerGateActive(),
        ["secondsRemaining"] = TimerGateActive() ? TimeRemainingForTimerGate() : 0,
        ["text"] = timerText?.Text,
    };
}
