using System.Globalization;
using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// The current category's name ("Mystery Category!" for a mystery category): in Packs the pack
/// being played, elsewhere the saga's category at the category index, and "Endless Mode" once
/// the saga has been played through. Refreshed whenever it shows.
/// </summary>
public sealed class GlintCategoryLabel : Component
{
    public const string MysteryCategory = "Mystery Category!";

    public Label? label;

    /// <summary>Shown in Packs while no pack is chosen.</summary>
    public string noPackText = "Pick a pack";

    protected override void Awake()
    {
        label ??= GetComponent<Label>();
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (label is null || !GlintGameManager.inScene) return;
        label.Text = TextFor(GlintGameManager.Instance!);
    }

    public string TextFor(GlintGameManager manager)
    {
        var category = manager.DisplayedCategory;
        if (category is not null) return category.mysteryCategory ? MysteryCategory : category.categoryName;
        return manager.variant == Variant.Packs ? noPackText : GlintGameManager.EndlessModeLabel;
    }
}

/// <summary>The number of the puzzle last finished: "Puzzle " and the level before the current one.</summary>
public sealed class GlintLevelNumberLabel : Component
{
    public Label? label;

    protected override void Awake()
    {
        label ??= GetComponent<Label>();
        if (label is not null && GlintGameManager.inScene)
            label.Text = "Puzzle " + (GlintGameManager.Instance!.CurrentLevel - 1).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The category intro's heading: "Next Category" ("First Category" for the saga's first) over the
/// category's name, both growing in with a little bounce when a new category begins. Emptied when
/// a puzzle starts and on the outro and home screens.
/// </summary>
public sealed class GlintCategoryOnDeckLabel : Component
{
    public Label? upNextLabel;
    public Label? categoryLabel;
    public string strForNextCategory = string.Empty;

    private GlintGameManager? _manager;
    private readonly List<Command> _animations = new();

    protected override void Awake()
    {
        Clear();
        _manager = GlintGameManager.Instance;
        if (_manager is null) return;
        _manager.OnGameStart += Clear;
        _manager.OnCategoryOnDeck += Remember;
        _manager.OnTransitionToNextCategory += Announce;
        _manager.OnGameStateChange += StateChanged;
    }

    protected override void OnDestroy()
    {
        StopAnimations();
        if (_manager is null) return;
        _manager.OnGameStart -= Clear;
        _manager.OnCategoryOnDeck -= Remember;
        _manager.OnTransitionToNextCategory -= Announce;
        _manager.OnGameStateChange -= StateChanged;
    }

    private void Remember(string name, string _) => strForNextCategory = name;

    private void StateChanged(GameState state, GameState previous)
    {
        if (state is GameState.CategoryOutro or GameState.HomeScreen) Clear();
    }

    private void Clear()
    {
        StopAnimations();
        if (upNextLabel is not null) upNextLabel.Text = string.Empty;
        if (categoryLabel is not null) categoryLabel.Text = string.Empty;
    }

    private void Announce()
    {
        var manager = _manager;
        if (manager is null) return;
        StopAnimations();
        var first = manager.CurrentCategoryIndex == 0 && manager.variant != Variant.Packs;
        if (upNextLabel is not null) upNextLabel.Text = first ? "First Category" : "Next Category";
        if (categoryLabel is not null)
        {
            var category = manager.CurrentCategory;
            categoryLabel.Text = category is { mysteryCategory: true } ? GlintCategoryLabel.MysteryCategory : strForNextCategory;
        }
        Grow(upNextLabel, 0f);
        Grow(categoryLabel, 0.075f);
    }

    private void Grow(Label? label, float delay)
    {
        if (label is null) return;
        label.Transform.LocalScale = new Vector3(1, 0, 1);
        var grow = new SceneObjectTweenScaleTo(label.SceneObject, Vector3.One, 1.125f, EaseType.ElasticOut, delay, true, null);
        _animations.Add(grow);
        grow.Execute();
    }

    private void StopAnimations()
    {
        foreach (var a in _animations) a.Cancel();
        _animations.Clear();
        if (upNextLabel is not null) upNextLabel.Transform.LocalScale = Vector3.One;
        if (categoryLabel is not null) categoryLabel.Transform.LocalScale = Vector3.One;
    }
}

/// <summary>
/// The daily puzzle's button: one puzzle a day, the same for the whole day, from the home
/// screen. Once the day's puzzle is won it is dimmed until the next day (local time).
/// </summary>
public sealed class PlayDailyPuzzlePack : Component
{
    public bool available;
    public Image? image;
    public Label? caption;
    public string availableText = "Daily puzzle";
    public string playedText = "Daily puzzle: back tomorrow";
    private Button? _button;
    private float _nextCheck = float.NegativeInfinity;
    private Color _color;

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        _color = image?.Color ?? Color.White;
        _button = SceneObject.GetOrAddComponent<Button>();
        _button.Clicked += OnClick;
    }

    protected override void OnEnable() => Refresh();

    // The day can turn while the home screen shows: looked at once a second.
    protected override void Update()
    {
        if (Time.RealtimeSinceStartup >= _nextCheck) Refresh();
    }

    private void Refresh()
    {
        _nextCheck = Time.RealtimeSinceStartup + 1f;
        if (!GlintGameManager.inScene) return;
        available = GlintGameManager.Instance!.DailyPuzzleAvailable;
        if (_button is not null) _button.Interactable = available;
        // Not available: dimmed to 80 % of its colour.
        if (image is not null) image.Color = available ? _color : new Color(_color.R * 0.8f, _color.G * 0.8f, _color.B * 0.8f, _color.A);
        if (caption is not null) caption.Text = available ? availableText : playedText;
    }

    public void OnClick()
    {
        if (!available) return;
        GlintGameManager.Instance?.StartDailyPuzzle();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?> { ["available"] = available };
}

/// <summary>Tracks the new-category event each time a category's intro shows.</summary>
public sealed class NewCategoryAnnouncement : Component
{
    protected override void OnEnable()
    {
        if (GlintGameManager.inScene && GlintGameManager.Instance!.CurrentGameState == GameState.CategoryIntro)
            new GlintAnalyticsEvents.NewCategoryEvent().TrackEvent();
    }
}
