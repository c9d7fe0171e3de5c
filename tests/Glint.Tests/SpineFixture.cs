using System.Numerics;
using Engine;
using Games.Glint;
using KorvoUtilities;

namespace Glint.Tests;

/// <summary>
/// A small game on the headless host: the start-up component, the game manager with synthetic
/// content (an onboarding puzzle of 200 dots; a saga of two categories with 10 and 12 puzzles of
/// 100 dots each), a canvas whose picture area also takes taps, and a dot and a confetti
/// template (other category sizes on request). Tests add what else they need (pop-ups, visibility objects, audio) before
/// <see cref="Start"/>, which runs the first frame. Static state of the game and its libraries is
/// reset on creation so that tests do not see each other.
/// </summary>
internal sealed class SpineWorld : IDisposable
{
    public const int OnboardingDots = 200;
    public const int PuzzleDots = 100;

    /// <summary>The centre of the picture area in canvas units.</summary>
    public static readonly Vector2 PictureCentre = new(562.5f, 1200.5f);

    public SpineWorld(InMemorySettings? settings = null, PlatformServices? platform = null, bool withDelegate = true,
        string? dataDirectory = null, int[]? categorySizes = null)
    {
        ResetStatics();
        Settings = settings ?? new InMemorySettings();
        if (platform is null)
        {
            platform = new PlatformServices { InternetReachability = () => NetworkReachability.ReachableViaLocalAreaNetwork };
            platform.Register<IAnalyticsSdk>(AnalyticsSdk);
        }
        _ownsDataDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("glint-world-").FullName;
        Host = new HeadlessHost(options: new RuntimeOptions { Settings = Settings, Platform = platform, DataDirectory = DataDirectory });

        if (withDelegate) Delegate = new SceneObject("App").AddComponent<ApplicationDelegate>();

        Onboarding = Puzzle(1, "Dog", OnboardingDots);
        string[] names = ["Animals", "Food", "Sports", "Birds", "Tools"];
        Categories = (categorySizes ?? [10, 12]).Select((count, i) => Category((i + 1) * 10, names[i % names.Length], count)).ToArray();
        var saga = new PuzzleSagaProgression { name = "default", puzzleCategories = Categories };

        DotTemplate = new SceneObjectTemplate("Dot", o => o.AddComponent<SpriteRenderer>());
        ConfettiTemplate = new SceneObjectTemplate("Confetti", o => o.AddComponent<ParticleBurst>());

        var canvasObject = new SceneObject("Canvas", isInterface: true);
        canvasObject.AddComponent<Canvas>();
        Canvas = canvasObject;

        var area = new SceneObject("PictureArea", isInterface: true);
        area.Transform.SetParent(canvasObject.Transform, worldPositionStays: false);
        area.RectTransform.SizeDelta = new Vector2(1000, 1000);
        area.RectTransform.AnchoredPosition = new Vector2(0, 200);
        area.AddComponent<Image>().Color = Color.Clear;
        area.AddComponent<RevealNextPortionOfImageTapEvents>();
        PictureArea = area;

        var managerObject = new SceneObject("GameManager");
        Manager = managerObject.AddComponent<GlintGameManager>();
        Manager.onboardingPuzzleImageData = Onboarding;
        Manager.sagaProgressionDefault = saga;
        Manager.sagaProgressionForLinker = saga;
        Manager.sagaProgressionForWordSearch = saga;
        Manager.sagaProgressionForTrivia = saga;
        Manager.dotTemplate = DotTemplate;
        Manager.confettiTemplate = ConfettiTemplate;
        Manager.canvasImageContainer = area;
        Manager.adsManager = managerObject.AddComponent<AdsScript>();
        AnswerRow = BuildAnswerRow();
        Keyboard = BuildKeyboard();
    }

    public GlintAnswerHandler AnswerRow { get; }

    public KeyboardManager Keyboard { get; }

    private static SceneObject Ui(SceneObject parent, string name, Vector2 size, Vector2 at)
    {
        var o = new SceneObject(name, isInterface: true);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.RectTransform.AnchorMin = o.RectTransform.AnchorMax = Vector2.Zero;
        o.RectTransform.SizeDelta = size;
        o.RectTransform.AnchoredPosition = at;
        return o;
    }

    /// <summary>An answer row 1000 units wide (one row unit = 1000 / 320 canvas units) with slots that carry a letter and a background.</summary>
    private GlintAnswerHandler BuildAnswerRow()
    {
        var row = Ui(Canvas, "AnswerRow", new Vector2(1000, 100), new Vector2(562, 640));
        var handler = row.AddComponent<GlintAnswerHandler>();
        handler.unitScale = 1000f / GlintAnswerHandler.RowUnits;
        handler.answerTemplate = new SceneObjectTemplate("Slot", o =>
        {
            var slot = o.AddComponent<GlintAnswerLetter>();
            slot.backgroundImage = o.AddComponent<Image>();
            var text = new SceneObject("Letter", isInterface: true);
            text.Transform.SetParent(o.Transform, false);
            text.RectTransform.Stretch();
            slot.textInput = text.AddComponent<Label>();
        }, isInterface: true);
        handler.spaceTemplate = new SceneObjectTemplate("Space", _ => { }, isInterface: true);
        // Beside the row, not in it: the row's children are its slots.
        var preview = Ui(Canvas, "Feedback", new Vector2(400, 60), new Vector2(562, 720));
        handler.wordPreview = preview.AddComponent<Label>();
        return handler;
    }

    /// <summary>A keyboard of three rows under the answer row; keys are 80-unit squares with a letter.</summary>
    private KeyboardManager BuildKeyboard()
    {
        var board = Ui(Canvas, "Keyboard", new Vector2(1000, 400), new Vector2(562, 300));
        var keyboard = board.AddComponent<KeyboardManager>();
        keyboard.unitScale = 1000f / GlintAnswerHandler.RowUnits;
        SceneObject Row(string name, float y)
        {
            var r = new SceneObject(name, isInterface: true);
            r.Transform.SetParent(board.Transform, false);
            r.RectTransform.AnchorMin = new Vector2(0, y);
            r.RectTransform.AnchorMax = new Vector2(1, y + 0.33f);
            r.RectTransform.SizeDelta = Vector2.Zero;
            return r;
        }
        keyboard.row1 = Row("Row1", 0.66f);
        keyboard.row2 = Row("Row2", 0.33f);
        keyboard.row3 = Row("Row3", 0f);
        keyboard.letterTemplate = new SceneObjectTemplate("Key", o =>
        {
            o.AddComponent<Image>();
            var key = o.AddComponent<GlintLetterInput>();
            var face = new SceneObject("Face", isInterface: true);
            face.Transform.SetParent(o.Transform, false);
            face.RectTransform.Stretch();
            key.backgroundImage = face.AddComponent<Image>();
            key.backgroundImage.RaycastTarget = false;
            var text = new SceneObject("Letter", isInterface: true);
            text.Transform.SetParent(o.Transform, false);
            text.RectTransform.Stretch();
            key.letterTextField = text.AddComponent<Label>();
        }, isInterface: true);
        return keyboard;
    }

    /// <summary>The hint pop-ups: the yes/no confirmation (with a yes and a close button) and the slot pick.</summary>
    public (HintUseConfirmationPopUp Confirm, Button Yes, RevealLetterHintPopUp Pick) AddHintPopUps()
    {
        var confirmObject = SceneObject.CreateInactive("HintConfirm", isInterface: true);
        confirmObject.Transform.SetParent(Canvas.Transform, worldPositionStays: false);
        confirmObject.RectTransform.Stretch();
        confirmObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        var panel = Ui(confirmObject, "Panel", new Vector2(600, 400), new Vector2(562, 1000));
        panel.AddComponent<Image>();
        var yes = Ui(panel, "Yes", new Vector2(200, 120), new Vector2(450, 80)).AddComponent<Image>().SceneObject.AddComponent<Button>();
        var close = Ui(panel, "No", new Vector2(200, 120), new Vector2(150, 80));
        close.AddComponent<Image>();
        close.AddComponent<ClosePopUpButton>();
        var confirm = confirmObject.AddComponent<HintUseConfirmationPopUp>();
        confirm.actionButton = yes;
        confirm.titleText = Ui(panel, "Title", new Vector2(500, 80), new Vector2(300, 320)).AddComponent<Label>();
        Manager.hintUseConfirmationPopUp = confirm;

        var pickObject = SceneObject.CreateInactive("HintPick", isInterface: true);
        pickObject.Transform.SetParent(Canvas.Transform, worldPositionStays: false);
        pickObject.RectTransform.Stretch();
        pickObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        Ui(pickObject, "Panel", new Vector2(600, 200), new Vector2(562, 1700)).AddComponent<Image>();
        var pick = pickObject.AddComponent<RevealLetterHintPopUp>();
        pick.PopUpType = PopUpType.HintLetterReveal;
        pick.layersBroughtToFront.Add(AnswerRow.SceneObject.GetOrAddComponent<Canvas>());
        return (confirm, yes, pick);
    }

    /// <summary>
    /// The letter board over the keyboard's place, with its preview, link line and found-words
    /// counter, and the given words as its list (the content's list when none).
    /// </summary>
    public LetterLinker2 AddBoard(string? words = null)
    {
        var area = Ui(Canvas, "Board", new Vector2(600, 600), new Vector2(562, 320));
        var board = area.AddComponent<LetterLinker2>();
        board.dictionary = WordList.FromText(words ?? "log\ndog\ngod\napple\npal\nape\nlap\nbanana\nnab\nban\npear\nape\nrap\nmap\ntap\nsap\nmast\n");
        board.horizontalSpacing = 24f;
        board.letterForWordSearch = new SceneObjectTemplate("Tile", o =>
        {
            var tile = o.AddComponent<LetterForLetterLinker2>();
            tile.canvas = o.AddComponent<Canvas>();
            var indicator = new SceneObject("Used", isInterface: true);
            indicator.Transform.SetParent(o.Transform, false);
            indicator.RectTransform.Stretch();
            tile.usedLetterIndicator = indicator.AddComponent<Image>();
            tile.usedLetterIndicator.RaycastTarget = false;
            tile.background = o.AddComponent<Image>();
            tile.background.RaycastTarget = false;
            var hit = new SceneObject("Hit", isInterface: true);
            hit.Transform.SetParent(o.Transform, false);
            hit.RectTransform.Stretch();
            tile.hitArea = hit.AddComponent<Image>();
            tile.hitArea.Color = Color.Clear;
            var text = new SceneObject("Letter", isInterface: true);
            text.Transform.SetParent(o.Transform, false);
            text.RectTransform.Stretch();
            tile.letter = text.AddComponent<Label>();
        }, isInterface: true);
        var line = Ui(Canvas, "Line", new Vector2(10, 10), Vector2.Zero);
        board.lineRenderer = line.AddComponent<LineRenderer>();
        var preview = Ui(Canvas, "Preview", new Vector2(400, 80), new Vector2(562, 680));
        preview.AddComponent<Canvas>();
        board.wordPreview = preview.AddComponent<Label>();
        var counter = Ui(Canvas, "FoundWords", new Vector2(100, 100), new Vector2(100, 100)).AddComponent<BonusWordsCounter>();
        counter.countUI = counter.SceneObject.AddComponent<Label>();
        Manager.bonusWordsCounter = counter;
        return board;
    }

    /// <summary>The word-search board, 800 × 400 (cells of 100 on an 8 × 4 board), with its preview.</summary>
    public WordSearch AddWordSearch()
    {
        var board = Ui(Canvas, "WordSearch", new Vector2(800, 400), new Vector2(562, 300)).AddComponent<WordSearch>();
        board.cellSpacing = 0f;
        board.letterForWordSearch = new SceneObjectTemplate("Cell", o =>
        {
            o.AddComponent<Image>().Color = Color.Clear;
            var tile = o.AddComponent<LetterForWordSearch>();
            var face = new SceneObject("Face", isInterface: true);
            face.Transform.SetParent(o.Transform, false);
            face.RectTransform.Stretch();
            tile.face = face;
            tile.background = face.AddComponent<Image>();
            tile.background.RaycastTarget = false;
            tile.letter = face.AddComponent<Label>();
        }, isInterface: true);
        board.wordPreview = Ui(Canvas, "WordSearchPreview", new Vector2(400, 80), new Vector2(562, 680)).AddComponent<Label>();
        return board;
    }

    /// <summary>The ring, 600 × 600 around (562, 400), two canvas units per unit of its radius, with its link line and preview.</summary>
    public LetterLinker AddRing()
    {
        var board = Ui(Canvas, "Ring", new Vector2(600, 600), new Vector2(562, 400)).AddComponent<LetterLinker>();
        board.ringUnit = 2f;
        board.letterForWordSearch = new SceneObjectTemplate("Letter", o =>
        {
            var tile = o.AddComponent<LetterForLetterLinker>();
            tile.background = o.AddComponent<Image>();
            var text = new SceneObject("Letter", isInterface: true);
            text.Transform.SetParent(o.Transform, false);
            text.RectTransform.Stretch();
            tile.letter = text.AddComponent<Label>();
        }, isInterface: true);
        board.lineRenderer = Ui(Canvas, "RingLine", new Vector2(10, 10), Vector2.Zero).AddComponent<LineRenderer>();
        board.wordPreview = Ui(Canvas, "RingPreview", new Vector2(400, 80), new Vector2(562, 760)).AddComponent<Label>();
        return board;
    }

    /// <summary>The trivia board, 1000 × 500, with name buttons that carry their marks and focus ring.</summary>
    public TriviaPicker AddTrivia()
    {
        var board = Ui(Canvas, "Trivia", new Vector2(1000, 500), new Vector2(562, 300)).AddComponent<TriviaPicker>();
        board.letterForWordSearch = new SceneObjectTemplate("Answer", o =>
        {
            var answer = o.AddComponent<TriviaPickerAnswer>();
            answer.background = o.AddComponent<Image>();
            SceneObject Child(string name)
            {
                var c = new SceneObject(name, isInterface: true);
                c.Transform.SetParent(o.Transform, false);
                c.RectTransform.Stretch();
                return c;
            }
            answer.letter = Child("Name").AddComponent<Label>();
            answer.wrongMark = Child("Wrong");
            answer.rightMark = Child("Right");
            answer.focusRing = Child("Focus");
        }, isInterface: true);
        return board;
    }

    /// <summary>The onboarding tutorial of the word-search, ring and trivia boards, given to those already added.</summary>
    public BoardTutorial AddBoardTutorial()
    {
        var root = SceneObject.CreateInactive("BoardTutorial", isInterface: true);
        root.Transform.SetParent(Canvas.Transform, false);
        root.RectTransform.Stretch();
        var tutorial = root.AddComponent<BoardTutorial>();
        tutorial.tutorialPopup = Ui(root, "Frame", new Vector2(900, 300), new Vector2(562, 1600));
        tutorial.circleHighlight = Ui(root, "Highlight", new Vector2(100, 100), Vector2.Zero);
        foreach (var board in Runtime.Scene.FindObjectsOfType<WordSearch>(includeInactive: true)) board.tutorial = tutorial;
        foreach (var board in Runtime.Scene.FindObjectsOfType<LetterLinker>(includeInactive: true)) board.tutorial = tutorial;
        foreach (var board in Runtime.Scene.FindObjectsOfType<TriviaPicker>(includeInactive: true)) board.tutorial = tutorial;
        return tutorial;
    }

    private readonly bool _ownsDataDirectory;

    public HeadlessHost Host { get; }

    /// <summary>The world's own data folder (the analytics file lives there); removed at the end unless given.</summary>
    public string DataDirectory { get; }

    /// <summary>The analytics SDK the world's platform offers (unless the test gave its own platform).</summary>
    public RecordingAnalyticsSdk AnalyticsSdk { get; } = new();

    /// <summary>The analytics library's queued events of that name, oldest first, as key-value maps.</summary>
    public List<Dictionary<string, string>> Recorded(string eventName) =>
        (Tallyx.Tallyx.Instance?.Analytics.RecordsStorage.payloads ?? [])
            .SelectMany(p => p.events)
            .Where(e => e.name == eventName)
            .OrderBy(e => e.device_time_ms)
            .Select(e => e.attributes.ToDictionary(a => a.k, a => a.v))
            .ToList();

    public Runtime Runtime => Host.Runtime;

    public InMemorySettings Settings { get; }

    public ApplicationDelegate? Delegate { get; }

    public GlintGameManager Manager { get; }

    public PuzzleImageData Onboarding { get; }

    public PuzzleImageCategory[] Categories { get; }

    public SceneObjectTemplate DotTemplate { get; }

    public SceneObjectTemplate ConfettiTemplate { get; }

    public SceneObject Canvas { get; }

    public SceneObject PictureArea { get; }

    public AudioManager? Audio { get; private set; }

    public GlintImageManager Display => Manager.currentImageManger ?? throw new InvalidOperationException("No puzzle loaded.");

    /// <summary>Every state assigned since creation, in order (subscribed before the first frame).</summary>
    public List<GameState> States { get; } = new();

    /// <summary>Every pop-up type raised through the manager's show event.</summary>
    public List<PopUpType> ShownPopUps { get; } = new();

    /// <summary>Runs the first frame: the start-up's first frame and the manager's.</summary>
    public SpineWorld Start()
    {
        Manager.OnGameStateChange += (s, _) => States.Add(s);
        Manager.OnShowPopUp += t => ShownPopUps.Add(t);
        Host.Step();
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>The state a returning player is in: onboarded, at the given place in the saga.</summary>
    public static InMemorySettings OnboardedStore(int categoryIndex = 0, int levelIndex = 0)
    {
        var s = new InMemorySettings();
        s.SetInt("PlayerHasBeenOnboarded", 1);
        s.SetInt("IsFirstSession", 3);
        s.SetInt("AssignedVariant", 2);
        s.SetInt("AssignedAdVariant", 0);
        s.SetInt("StatsCategoryIndex", categoryIndex);
        s.SetInt("StatsLevelIndex", levelIndex);
        return s;
    }

    /// <summary>A square-ish grid of <paramref name="dots"/> dots one unit apart, each one unit across.</summary>
    public static PuzzleImageData Puzzle(int id, string name, int dots, int columns = 0)
    {
        if (columns <= 0) columns = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(dots)));
        var data = new PuzzleImageData { id = id, name = name };
        for (var i = 0; i < dots; i++)
        {
            data.elements.Add(new PuzzleImageDataElement
            {
                position = new Vector3(i % columns, i / columns, 0),
                scale = new Vector3(0.1f, 0.1f, 0.1f),
                color = new Color(i % 7 / 7f, i % 5 / 5f, i % 3 / 3f),
            });
        }
        return data;
    }

    private static PuzzleImageCategory Category(int id, string name, int count)
    {
        var puzzles = new PuzzleImageData[count];
        for (var i = 0; i < count; i++) puzzles[i] = Puzzle(id * 100 + i, name + " " + (char)('a' + i), PuzzleDots);
        return new PuzzleImageCategory { id = id, categoryName = name, puzzles = puzzles };
    }

    /// <summary>An inactive full-screen pop-up with a dimming background and a centred 600 × 400 panel.</summary>
    public PopUp AddPopUp(PopUpType type, bool withCloseButton = false)
    {
        var o = SceneObject.CreateInactive(type + "PopUp", isInterface: true);
        o.Transform.SetParent(Canvas.Transform, worldPositionStays: false);
        o.RectTransform.Stretch();
        o.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        var panel = new SceneObject("Panel", isInterface: true);
        panel.Transform.SetParent(o.Transform, worldPositionStays: false);
        panel.RectTransform.SizeDelta = new Vector2(600, 400);
        panel.AddComponent<Image>();
        if (withCloseButton)
        {
            var close = new SceneObject("Close", isInterface: true);
            close.Transform.SetParent(panel.Transform, worldPositionStays: false);
            close.AddComponent<ClosePopUpButton>();
        }
        var popUp = o.AddComponent<PopUp>();
        popUp.PopUpType = type;
        return popUp;
    }

    /// <summary>An interface object that shows itself in the given states.</summary>
    public T AddVisible<T>(params GameState[] states) where T : VisibleOnGameState, new()
    {
        var o = SceneObject.CreateInactive("Visible", isInterface: true);
        o.Transform.SetParent(Canvas.Transform, worldPositionStays: false);
        var v = o.AddComponent<T>();
        v.visibleForGameStates = states;
        o.SetActive(true);
        return v;
    }

    /// <summary>The audio manager with one named clip per slot and an ambient source authored at volume 0.8.</summary>
    public AudioManager AddAudio()
    {
        var o = new SceneObject("Audio");
        var a = o.AddComponent<AudioManager>();
        a.audioSource = o.AddComponent<AudioSource>();
        a.audioSourceForImageReveal = o.AddComponent<AudioSource>();
        a.audioSourceForImageReveal2 = o.AddComponent<AudioSource>();
        var ambient = new SceneObject("Ambient").AddComponent<AudioSource>();
        ambient.Clip = Clip("ambient");
        ambient.Loop = true;
        ambient.Volume = 0.8f;
        a.audioSourceForAmbient = ambient;
        a.click = Clip("click");
        a.letterOut = Clip("letterOut");
        a.incorrectAnswer = Clip("incorrectAnswer");
        a.categoryIntro = Clip("categoryIntro");
        a.categoryComplete = Clip("categoryComplete");
        a.hintAddLetter = Clip("hintAddLetter");
        a.hintRemoveLetter = Clip("hintRemoveLetter");
        a.purchase = Clip("purchase");
        a.endOfImage = Clip("endOfImage");
        a.popup = Clip("popup");
        a.progressBarContainerPopup = Clip("progressBarContainerPopup");
        a.progressBar = Clip("progressBar");
        a.letterIn.Add(Clip("letterIn"));
        a.resolve.Add(Clip("resolve"));
        a.coinCollect.Add(Clip("coinCollect"));
        a.starReward.AddRange([Clip("star0"), Clip("star1"), Clip("star2")]);
        a.imageReveal.Add(Clip("imageReveal"));
        a.revealCollectible.Add(Clip("revealCollectible"));
        Audio = a;
        return a;
    }

    private static AudioClip Clip(string name) => new(name, [], 0.2f);

    /// <summary>Clips played once (not the ambient loop), in order.</summary>
    public List<string> OneShots =>
        ((SilentAudioBackend)Runtime.Audio).Played.Where(p => !p.Loop).Select(p => p.Clip).ToList();

    /// <summary>Types the right answer on the keyboard, which wins the puzzle.</summary>
    public void WinWithRightAnswer() => Type(Manager.targetAnswer);

    /// <summary>Types letters on the answer keyboard as presses of its keys.</summary>
    public void Type(string letters)
    {
        foreach (var c in letters) Assert.True(Keyboard.TypeLetter(c), $"no usable key for '{c}'");
    }

    /// <summary>Types on the physical keyboard: text and keys arrive with the next frame.</summary>
    public void TypeKeys(string text, params Key[] keys)
    {
        Runtime.Input.TypeText(text);
        foreach (var k in keys) Runtime.Input.PressKey(k);
        Step();
    }

    /// <summary>Taps the screen at a canvas point: press in one frame, release in the next.</summary>
    public void Tap(Vector2 at)
    {
        Runtime.Input.PressPointer(at);
        Step();
        Runtime.Input.ReleasePointer(at);
        Step();
    }

    /// <summary>The child indices of the dots chosen for reveal so far.</summary>
    public static SortedSet<int> ChosenDots(GlintImageManager display)
    {
        var set = new SortedSet<int>(Enumerable.Range(0, display.TotalDots));
        set.ExceptWith(display.randomInts);
        return set;
    }

    /// <summary>Dots drawn at more than zero size.</summary>
    public static int ShownDots(GlintImageManager display) => display.transforms.Count(t => t.LocalScale.X > 0f);

    public static void ResetStatics() => GameStatics.Reset();

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        if (!_ownsDataDirectory) return;
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class SagaPlay
{
    /// <summary>The play button as a player presses it until a puzzle shows: through a category's intro (its START) when one comes first.</summary>
    public static void PlaySaga(this GlintGameManager manager)
    {
        manager.StartSaga();
        if (manager.CurrentGameState == GameState.CategoryIntro) manager.StartSaga();
    }
}
