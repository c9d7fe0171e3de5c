using System.Numerics;
using Engine;
using Games.Glint;
using Korvo.ClientNavigation;
using KorvoUtilities;

namespace Glint.App.Scenes;

/// <summary>Shared pieces of the game's screens.</summary>
internal static class GameUi
{
    public static readonly GameState[] PuzzleStates =
    [
        GameState.InPuzzle, GameState.PuzzleComplete, GameState.SelectLetterForHint,
        GameState.OnboardingPhase1, GameState.OnboardingPhase2, GameState.OnboardingPhase3,
        GameState.OnboardingPuzzle, GameState.OnboardingPuzzleComplete,
    ];

    /// <summary>Shows the object only in these states (it starts hidden).</summary>
    public static T Visible<T>(SceneObject o, AnimateOnType animation, params GameState[] states) where T : VisibleOnGameState, new()
    {
        var v = o.AddComponent<T>();
        v.visibleForGameStates = states;
        v.animationType = animation;
        return v;
    }

    /// <summary>A full-screen layer for one screen, kept inside the safe area.</summary>
    public static SceneObject Screen(SceneObject canvas, string name)
    {
        var layer = Ui.Fill(canvas, name);
        layer.AddComponent<SafeZoneBounds>();
        return layer;
    }

    /// <summary>The keyboard's focus ring: a 6-unit sky outline <paramref name="outset"/> units around its control, hidden until focused.</summary>
    public static SceneObject FocusRing(SceneObject control, float outset, float radius)
    {
        var ring = Ui.FocusOutline(Ui.Fill(control, "Focus", -outset));
        ring.CornerRadius = radius;
        ring.SceneObject.SetActive(false);
        return ring.SceneObject;
    }

    /// <summary>A word preview's tick (a word found, the answer) and cross (a word refused), just left of its pill.</summary>
    public static void WordMarks(SceneObject preview)
    {
        var marks = preview.AddComponent<WordSignalMarks>();
        var at = new Vector2(-Marks.Size / 2f - 10f, 0f);
        marks.right = Marks.Tick(preview, new Vector2(0f, 0.5f), at);
        marks.wrong = Marks.Cross(preview, new Vector2(0f, 0.5f), at);
    }

    /// <summary>A white card that is a button, with a bold title and a caption.</summary>
    public static Button Card(SceneObject parent, string name, string title, string caption, Vector2 center, Vector2 size, Color color, Color textColor)
    {
        var panel = Ui.Panel(parent, name, center, size, color);
        var button = panel.SceneObject.AddComponent<Button>();
        Ui.Label(panel.SceneObject, "Title", title, new Vector2(size.X / 2f, size.Y * 0.62f), new Vector2(size.X - 48f, 80f),
            Ui.ButtonTextSize, textColor, bold: true);
        Ui.Label(panel.SceneObject, "Caption", caption, new Vector2(size.X / 2f, size.Y * 0.3f), new Vector2(size.X - 48f, 90f),
            Ui.CaptionSize, textColor == Color.White ? Color.White : Ui.TextSecondary);
        return button;
    }

    /// <summary>Room a card keeps above its title and below its caption at a larger text.</summary>
    private const float CardPadding = 24f;

    /// <summary>
    /// Cards of a row at the text size: each title and caption as tall as its lines, the title
    /// over the caption, and every card of the row as tall as the tallest needs (never less than built).
    /// </summary>
    public static void FitCards(RectTransform[] cards, Vector2 size)
    {
        var labels = cards.Select(c => (Title: c.Find("Title")!.SceneObject.GetComponent<Label>()!, Caption: c.Find("Caption")!.SceneObject.GetComponent<Label>()!)).ToArray();
        var textWidth = size.X - 48f;
        var larger = TextRoom.Scale(labels[0].Caption) > 1f;
        var heights = labels.Select(l => (Title: TextRoom.Height(l.Title, textWidth) + 8f, Caption: TextRoom.Height(l.Caption, textWidth) + 8f)).ToArray();
        var height = larger ? MathF.Max(size.Y, heights.Max(h => h.Title + h.Caption) + 2f * CardPadding) : size.Y;
        for (var i = 0; i < cards.Length; i++)
        {
            var (title, caption) = labels[i];
            TextRoom.Size(cards[i], new Vector2(size.X, height));
            if (!larger)
            {
                TextRoom.Size(title.RectTransform, new Vector2(textWidth, 80f));
                TextRoom.Place(title.RectTransform, new Vector2(size.X / 2f, size.Y * 0.62f));
                TextRoom.Size(caption.RectTransform, new Vector2(textWidth, 90f));
                TextRoom.Place(caption.RectTransform, new Vector2(size.X / 2f, size.Y * 0.3f));
                continue;
            }
            // The pair in the middle of the card.
            var spare = (height - 2f * CardPadding - heights[i].Title - heights[i].Caption) / 2f;
            TextRoom.Size(title.RectTransform, new Vector2(textWidth, heights[i].Title));
            TextRoom.Place(title.RectTransform, new Vector2(size.X / 2f, height - CardPadding - spare - heights[i].Title / 2f));
            TextRoom.Size(caption.RectTransform, new Vector2(textWidth, heights[i].Caption));
            TextRoom.Place(caption.RectTransform, new Vector2(size.X / 2f, CardPadding + spare + heights[i].Caption / 2f));
        }
    }
}

/// <summary>The choice of how to play, shown at every start (unless the selector is bypassed).</summary>
internal static class VariantPickerScreen
{
    public static SceneObject Build(SceneObject canvas, GlintGameManager manager)
    {
        var screen = GameUi.Screen(canvas, "VariantPicker");
        var top = Canvas.DefaultReferenceResolution.Y - Ui.Margin;
        var heading = Ui.Label(screen, "Title", "Glint", new Vector2(562.5f, top - 110f), new Vector2(1029f, 160f), Ui.TitleSize, Ui.Text, bold: true);
        var subtitle = Ui.Label(screen, "Subtitle", "How would you like to play?", new Vector2(562.5f, top - 230f), new Vector2(1029f, 70f), Ui.BodySize,
            Ui.TextSecondary);
        // At a larger text the cards grow with their texts, a row at a time, and the rows share the column.
        var column = screen.AddComponent<ColumnLayout>();
        column.Add(heading.RectTransform, () => TextRoom.FitLabel(heading, new Vector2(1029f, 160f)), heading);
        column.Add(subtitle.RectTransform, () => TextRoom.FitLabel(subtitle, new Vector2(1029f, 70f)), subtitle);

        (string title, string caption, Variant variant, Action open)[] choices =
        [
            ("Classic", "Spell it from its letters", Variant.Control, manager.OpenVariantControl),
            ("Keyboard", "Type it on a keyboard", Variant.Keyboard, manager.OpenVariantKeyboard),
            ("Timed", "The picture shows itself", Variant.Timed, manager.OpenVariantTimed),
            ("Link words", "Link letters into words", Variant.Linker2, manager.OpenVariantLinker2),
            ("Letter ring", "Words from a ring", Variant.Linker, manager.OpenVariantLinker),
            ("Packs", "Pick a category", Variant.Packs, manager.OpenVariantPacks),
            ("PVP", "Race the picture, solo", Variant.PVP, manager.OpenVariantPVP),
            ("Word search", "Find the hidden name", Variant.WordSearch, manager.OpenVariantWordSearch),
            ("Trivia", "Pick the right name", Variant.Trivia, manager.OpenVariantTrivia),
        ];
        var size = new Vector2(490f, 250f);
        var cards = new Dictionary<Variant, Button>();
        for (var i = 0; i < choices.Length; i++)
        {
            var (title, caption, variant, open) = choices[i];
            var center = new Vector2(i % 2 == 0 ? 300f : 825f, 1380f - i / 2 * 290f);
            var card = GameUi.Card(screen, "Variant" + title.Replace(" ", string.Empty, StringComparison.Ordinal), title, caption, center, size,
                Ui.PanelColor, Ui.Text);
            card.Clicked += open;
            cards[variant] = card;
            // The variant played last wears a small badge in its top corner.
            var badge = Ui.Panel(card.SceneObject, "LastPlayed", new Vector2(size.X - 130f, size.Y - 4f), new Vector2(230f, 60f), Ui.Secondary, radius: 30f, shadow: false);
            badge.RaycastTarget = false;
            // At the card's top, as tall as it grows.
            badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(0f, 1f);
            badge.RectTransform.AnchoredPosition = new Vector2(size.X - 130f, -4f);
            Ui.Label(badge.SceneObject, "Text", "Last played", new Vector2(115f, 30f), new Vector2(214f, 52f), Ui.CaptionSize, Color.White, bold: true);
            var mark = card.SceneObject.AddComponent<LastPlayedVariantMark>();
            mark.variant = variant;
            mark.mark = badge.SceneObject;
            badge.SceneObject.SetActive(false);
        }
        var cardList = cards.Values.ToList();
        for (var row = 0; row < cardList.Count; row += 2)
        {
            var pair = cardList.Skip(row).Take(2).Select(c => c.RectTransform).ToArray();
            column.Add(pair, () => GameUi.FitCards(pair, size), pair.SelectMany(c => c.SceneObject.GetComponentsInChildren<Label>()).ToArray());
        }
        // Back to the game, when the picker was opened from its settings: to the puzzle being played, or home.
        var back = Ui.Panel(screen, "Back", new Vector2(Ui.Margin + 60f, top - 110f), new Vector2(120f, 120f), Ui.PanelColor);
        var backButton = back.SceneObject.AddComponent<Button>();
        TopBar.Chevron(back.SceneObject);
        backButton.Clicked += manager.BackFromVariantPicker;
        var backShown = screen.AddComponent<ShowsWhile>();
        backShown.target = back.SceneObject;
        backShown.condition = () => manager.CanGoBackFromVariantPicker;

        // By keys: the arrows move in the grid; Enter picks the focused card, or the one played
        // last (the first card before anything was played); Escape goes back as the back button does.
        var keys = screen.AddComponent<KeyboardFocus>();
        keys.Buttons.AddRange(cards.Values);
        keys.Buttons.Add(backButton);
        keys.Default = () => cards.Values.FirstOrDefault(c => c.GetComponent<LastPlayedVariantMark>()!.Marked) ?? cards[choices[0].variant];
        keys.Cancel = () => backButton;
        keys.Ring = Ui.FocusRing(screen);
        // The card in focus looks chosen, else the one played last.
        var look = screen.AddComponent<SelectedCardLook>();
        look.keys = keys;
        look.cards.AddRange(cards.Values);
        GameUi.Visible<VisibleOnGameState>(screen, AnimateOnType.ScaleUpChildrenElastic, GameState.VariantPicker);
        return screen;
    }
}

/// <summary>The top bar: back, puzzle number, coins, stars, settings.</summary>
internal static class TopBar
{
    public const float Height = 160f;

    /// <summary>The built bar and its star icon (where won stars fly; the coins' is the manager's coin counter).</summary>
    public sealed record Parts(SceneObject Hud, SceneObject StarIcon, TopBarLayout Layout);

    /// <summary>
    /// The row under the bar that the puzzle's level takes at a larger text size, where the bar
    /// is as wide as the column: beside the counters it would have to shrink (0 at the built size).
    /// </summary>
    public static float LevelRowHeight(float textScale) => textScale > 1f ? Ui.ButtonTextSize * textScale * TextLayout.LineHeightEm + 16f : 0f;

    public static Parts Build(SceneObject canvas, GlintGameManager manager, PopUp settings)
    {
        // Hung from the top of a safe-area layer, so that an inset at the top moves it down.
        var hud = GameUi.Screen(canvas, "Hud");
        var bar = Ui.Node(hud, "TopBar", Vector2.Zero, new Vector2(1125f, Height));
        bar.RectTransform.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        bar.RectTransform.AnchoredPosition = new Vector2(0f, -Ui.Margin - Height / 2f);

        var back = Ui.Panel(bar, "Back", new Vector2(108f, Height / 2f), new Vector2(120f, 120f), Ui.PanelColor);
        back.SceneObject.AddComponent<Button>();
        back.SceneObject.AddComponent<BackButton>();
        Chevron(back.SceneObject);
        // Not during the onboarding: there is no screen behind it yet.
        GameUi.Visible<VisibleOnGameState>(back.SceneObject, AnimateOnType.ScaleUp, GameState.InPuzzle, GameState.PuzzleComplete,
            GameState.SelectLetterForHint, GameState.OnboardingPuzzleComplete, GameState.CategoryIntro, GameState.CategoryOutro,
            GameState.CategoryComplete);

        var level = Ui.Label(bar, "Level", string.Empty, new Vector2(345f, Height / 2f), new Vector2(300f, 90f), Ui.ButtonTextSize, Ui.Text,
            bold: true, alignment: TextAnchor.MiddleLeft);
        manager.topHudLevelNumberText = level;
        GameUi.Visible<VisibleOnGameState>(level.SceneObject, AnimateOnType.None, GameUi.PuzzleStates);

        // Coins and stars sit between the level and the settings button, with a gap on each side; they count up.
        // Coins and stars that are won fly to their icons.
        manager.coinCounterButton = Counter<GlintCoins>(bar, "Coins", new Vector2(610f, Height / 2f), Sprite.Disc, Ui.Coins);
        // Under the counter's pill, and moving with it (the plus rises from where it was placed).
        var gain = Ui.Label(bar.Transform.Find("Coins")!.SceneObject, "CoinGain", string.Empty, Vector2.Zero, new Vector2(200f, 60f),
            Ui.BodySize, Ui.Text, bold: true);
        gain.RectTransform.AnchorMin = gain.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        gain.RectTransform.AnchoredPosition = new Vector2(0f, -100f);
        var indicator = gain.SceneObject.AddComponent<ScoreIndicator>();
        indicator.text = gain;
        bar.AddComponent<CoinGainIndicator>().indicator = indicator;
        var stars = Counter<GlintStars>(bar, "Stars", new Vector2(830f, Height / 2f), Sprite.Star, Ui.Stars);

        var gear = Ui.Panel(bar, "Settings", new Vector2(1017f, Height / 2f), new Vector2(120f, 120f), Ui.PanelColor);
        gear.SceneObject.AddComponent<OpenPopUpButton>().MyPopUp = settings;
        Gear(gear.SceneObject, new Vector2(60f, 60f));
        // Every screen's focus group reaches the bar's buttons by Tab and the arrows.
        bar.AddComponent<SharedKeyboardFocus>().Buttons.AddRange([back.SceneObject.GetOrAddComponent<Button>(), gear.SceneObject.GetOrAddComponent<Button>()]);
        // The counters and the gear keep to the right end, so that a bar as wide as the window (TopBarLayout) spreads them there.
        foreach (var right in new[] { "Coins", "Stars", "Settings" })
        {
            var rt = bar.Transform.Find(right)!.SceneObject.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0f);
            rt.AnchoredPosition -= new Vector2(bar.RectTransform.SizeDelta.X, 0f);
        }

        var layout = bar.AddComponent<TopBarLayout>();
        layout.level = level;
        layout.coins = bar.Transform.Find("Coins/Value")!.SceneObject.GetComponent<Label>();
        layout.stars = bar.Transform.Find("Stars/Value")!.SceneObject.GetComponent<Label>();
        layout.gear = gear.RectTransform;
        layout.gain = indicator;

        var all = new List<GameState>(GameUi.PuzzleStates)
        {
            GameState.HomeScreen, GameState.CategoryIntro, GameState.CategoryOutro, GameState.CategoryComplete,
        };
        GameUi.Visible<VisibleOnGameState>(bar, AnimateOnType.None, all.ToArray());
        return new Parts(hud, stars, layout);
    }

    /// <summary>The back icon on a 120-unit button: a chevron of two rounded bars, pointing left.</summary>
    public static void Chevron(SceneObject button)
    {
        foreach (var (dy, angle) in new[] { (13f, 45f), (-13f, -45f) })
        {
            var stroke = Ui.Panel(button, "Chevron", new Vector2(56f, 60f + dy), new Vector2(46f, 12f), Ui.Text, radius: 6f, shadow: false);
            stroke.RaycastTarget = false;
            stroke.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        }
    }

    /// <summary>A gear: eight rounded teeth around a ring, in the icons' one stroke colour.</summary>
    private static void Gear(SceneObject parent, Vector2 centre)
    {
        for (var i = 0; i < 8; i++)
        {
            var angle = i * 45f;
            var (sin, cos) = MathF.SinCos(angle * MathF.PI / 180f);
            var tooth = Ui.Panel(parent, "Tooth" + i, centre + new Vector2(cos, sin) * 27f, new Vector2(18f, 16f), Ui.Text, radius: 4f, shadow: false);
            tooth.RaycastTarget = false;
            tooth.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        }
        var ring = Ui.Node(parent, "Ring", centre, new Vector2(56f, 56f)).AddComponent<Image>();
        ring.Sprite = Sprite.Ring;
        ring.Color = Ui.Text;
        ring.RaycastTarget = false;
        var rim = Ui.Node(parent, "Rim", centre, new Vector2(44f, 44f)).AddComponent<Image>();
        rim.Sprite = Sprite.Ring;
        rim.Color = Ui.Text;
        rim.RaycastTarget = false;
    }

    /// <summary>A counter's pill at the built text size; it grows with its number's text (<see cref="TopBarLayout"/>).</summary>
    public static readonly Vector2 CounterSize = new(200f, 100f);

    private static SceneObject Counter<T>(SceneObject bar, string name, Vector2 center, Sprite icon, Color color) where T : WalletDisplay, new()
    {
        var pill = Ui.Panel(bar, name, center, CounterSize, Ui.PanelColor, radius: 50f);
        pill.RaycastTarget = false;
        // The icon keeps to the pill's left end and the number fills the rest, as the pill grows.
        var iconImage = Ui.Node(pill.SceneObject, "Icon", Vector2.Zero, new Vector2(64f, 64f)).AddComponent<Image>();
        iconImage.RectTransform.AnchorMin = iconImage.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        iconImage.RectTransform.AnchoredPosition = new Vector2(50f, 0f);
        iconImage.Sprite = icon;
        iconImage.Color = color;
        iconImage.RaycastTarget = false;
        var label = Ui.Fill(pill.SceneObject, "Value").AddComponent<Label>();
        label.RectTransform.Stretch(CounterTextLeft, 10f, CounterTextRight, 10f);
        label.Text = "0";
        label.FontSize = Ui.BodySize;
        label.Bold = true;
        label.Color = Ui.Text;
        label.MinFontSize = Ui.SmallestText;
        pill.SceneObject.AddComponent<T>().label = label;
        return iconImage.SceneObject;
    }

    /// <summary>The room left and right of a counter's number in its pill.</summary>
    public const float CounterTextLeft = 68f;
    public const float CounterTextRight = 12f;
}

/// <summary>
/// The settings pop-up: the switches (sound, music, vibration, high contrast, calm motion), the
/// statistics, backing up and restoring the progress, a way back to the variant picker, and Done.
/// </summary>
internal static class SettingsPopUp
{
    /// <summary>The room the text size's row takes between the switches and the buttons.</summary>
    private const float TextSizeRow = 250f;

    public static PopUp Build(SceneObject canvas, PopUp statistics, ProgressBackupUI backups)
    {
        // Vibration only where something vibrates (not on the desktop).
        List<(string label, StoredKeys key, bool on)> switches = [("Sound effects", StoredKeys.SettingsSFX, true), ("Music", StoredKeys.SettingsMusic, true)];
        if (canvas.Scene.Runtime.Platform.Get<IHaptics>() is { IsAvailable: true }) switches.Add(("Vibration", StoredKeys.SettingsHaptics, true));
        // The comfort switches start off, and apply as they turn.
        switches.Add(("High contrast", StoredKeys.SettingsHighContrast, false));
        switches.Add(("Calm motion", StoredKeys.SettingsCalmMotion, false));
        // The switches, the text size's row, then the buttons.
        var height = 1000f + switches.Count * 150f + TextSizeRow;

        var root = Ui.Fill(canvas, "SettingsPopUp");
        var scrim = root.AddComponent<Image>();
        scrim.Color = new Color(0, 0, 0, 0.45f);
        var panel = Ui.Card(root, "Panel", new Vector2(562.5f, 1000f), new Vector2(900f, height));
        // A column rather than a card that grows: at a larger text its gaps give way before its texts shrink.
        panel.GetComponent<Reflow>()!.Enabled = false;
        var column = panel.AddComponent<ColumnLayout>();
        column.Bottom = 24f;
        column.MinGap = 12f;
        void Text(Label label, Vector2 size) => column.Add(label.RectTransform, () => TextRoom.FitLabel(label, size), label);
        Text(Ui.Label(panel, "Title", "Settings", new Vector2(450f, height - 110f), new Vector2(800f, 110f), 72f, Ui.Text, bold: true), new Vector2(800f, 110f));

        for (var i = 0; i < switches.Count; i++)
        {
            var rowY = height - 280f - i * 150f;
            var name = Ui.Label(panel, switches[i].label.Replace(" ", string.Empty, StringComparison.Ordinal) + "Label", switches[i].label,
                new Vector2(330f, rowY), new Vector2(520f, 90f), Ui.BodySize, Ui.Text, alignment: TextAnchor.MiddleLeft);
            var track = Ui.Panel(panel, switches[i].key.ToString(), new Vector2(730f, rowY), new Vector2(180f, 100f), Color.FromHex("#EFEBE3"), radius: 50f, shadow: false);
            column.Add([name.RectTransform, track.RectTransform], () => TextRoom.FitLabel(name, new Vector2(520f, 90f)), name);
            // Off, the knob's outline rests at the off end, so the switch still reads as a switch.
            var rest = Ui.Node(track.SceneObject, "OffKnob", new Vector2(55f, 50f), new Vector2(70f, 70f)).AddComponent<Image>();
            rest.Sprite = Sprite.Ring;
            rest.Color = Ui.TextSecondary;
            rest.RaycastTarget = false;
            var dot = Ui.Node(track.SceneObject, "Dot", new Vector2(120f, 50f), new Vector2(76f, 76f)).AddComponent<Image>();
            dot.Sprite = Sprite.Disc;
            dot.Color = Ui.Primary;
            dot.RaycastTarget = false;
            var toggle = track.SceneObject.AddComponent<ToggleButton>();
            toggle.storedKey = switches[i].key;
            toggle.defaultValue = switches[i].on;
            if (switches[i].key is StoredKeys.SettingsHighContrast or StoredKeys.SettingsCalmMotion) toggle.Turned += _ => ComfortSettings.Instance?.Refresh();
            toggle.statusImage = dot.Transform;
            toggle.offStateImage = rest;
        }

        var sizes = TextSizeChoice.Build(panel, 740f + TextSizeRow);
        Text(panel.Transform.Find("TextSizeLabel")!.SceneObject.GetComponent<Label>()!, new Vector2(800f, 80f));
        column.Add((RectTransform)panel.Transform.Find("TextSize")!);

        var stats = Ui.Button(panel, "Statistics", "Statistics", new Vector2(450f, 700f), new Vector2(600f, 130f), Ui.Secondary);
        var backUp = Ui.Button(panel, "BackUp", "Back up progress", new Vector2(450f, 550f), new Vector2(600f, 130f), Ui.Secondary);
        var restore = Ui.Button(panel, "Restore", "Restore a backup", new Vector2(450f, 400f), new Vector2(600f, 130f), Ui.Secondary);
        var change = Ui.Button(panel, "ChangeGame", "Change game", new Vector2(450f, 250f), new Vector2(600f, 130f), Ui.Secondary);
        var done = Ui.Button(panel, "Done", "Done", new Vector2(450f, 100f), new Vector2(600f, 130f), Ui.Primary);
        done.SceneObject.AddComponent<ClosePopUpButton>();
        foreach (var button in new[] { stats, backUp, restore, change, done })
        {
            var caption = button.SceneObject.GetComponentInChildren<Label>()!;
            column.Add(button.RectTransform, () => TextRoom.FitButton(button.RectTransform, caption, new Vector2(600f, 130f), 840f), caption);
        }

        var keys = panel.AddComponent<KeyboardFocus>();
        keys.Buttons.AddRange(panel.GetComponentsInChildren<ToggleButton>().Select(t => t.GetComponent<Button>()!));
        keys.Buttons.AddRange(sizes);
        keys.Buttons.AddRange([stats, backUp, restore, change, done]);
        keys.Default = () => done;
        keys.Ring = Ui.FocusRing(panel);

        var popUp = root.AddComponent<PopUp>();
        popUp.PopUpType = PopUpType.Settings;
        change.Clicked += popUp.ChangeVariant;
        // Each leads on to a pop-up of its own, which takes the place of this one.
        stats.Clicked += () =>
        {
            popUp.ClosePopUp();
            statistics.ShowPopUp();
        };
        backUp.Clicked += () =>
        {
            popUp.ClosePopUp();
            backups.BackUpNow();
        };
        restore.Clicked += () =>
        {
            popUp.ClosePopUp();
            backups.ShowBackups();
        };
        root.SetActive(false);
        return popUp;
    }
}

/// <summary>Shows <see cref="target"/> while <see cref="condition"/> holds, checked while this object (its screen) shows.</summary>
internal sealed class ShowsWhile : Component
{
    public SceneObject? target;
    public Func<bool>? condition;

    protected override void OnEnable() => Check();

    protected override void Update() => Check();

    private void Check()
    {
        var shown = condition?.Invoke() ?? true;
        if (target is not null && target.ActiveSelf != shown) target.SetActive(shown);
    }
}

/// <summary>
/// The variant picker's cards: the one in focus looks chosen (green, white text), else the one
/// played last; the others are white.
/// </summary>
internal sealed class SelectedCardLook : Component
{
    public KeyboardFocus? keys;
    public readonly List<Button> cards = new();
    private Button? _shown;
    private bool _first = true;

    protected override void LateUpdate()
    {
        var chosen = keys?.Focused is { } focused && cards.Contains(focused) ? focused
            : cards.FirstOrDefault(c => c.GetComponent<LastPlayedVariantMark>()?.Marked == true);
        if (!_first && chosen == _shown) return;
        _first = false;
        _shown = chosen;
        foreach (var card in cards)
        {
            var selected = card == chosen;
            if (card.GetComponent<Image>() is { } face) face.Color = selected ? Ui.Primary : Ui.PanelColor;
            if (card.Transform.Find("Title")?.SceneObject.GetComponent<Label>() is { } title) title.Color = selected ? Color.White : Ui.Text;
            if (card.Transform.Find("Caption")?.SceneObject.GetComponent<Label>() is { } caption) caption.Color = selected ? Color.White : Ui.TextSecondary;
        }
    }
}
