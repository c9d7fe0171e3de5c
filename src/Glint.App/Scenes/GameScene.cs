using System.Numerics;
using Engine;
using Games.Glint;
using Korvo.AppLinks;
using Korvo.ClientNavigation;
using KorvoUtilities;

namespace Glint.App.Scenes;

/// <summary>
/// The game's one scene, built in code: the start-up component, the audio manager, the game
/// manager with its content and templates, the screens (variant picker, home, puzzle, top bar)
/// and the pop-ups. Each screen part has its own small builder; the components never know how
/// they were placed. Drawing order: screens, then the picture's dots (world objects under the
/// manager), then pop-ups, then the lifted canvases of tutorials and of what they raise.
/// </summary>
internal static class GameScene
{
    public const string Name = "Game";

    /// <summary>Where the app leaves the content it read at start; the scene reads it again when it is missing.</summary>
    public const string ContentAsset = "game/content";

    /// <summary>The picture area on the canvas: a square under the top bar, the answer row and the board below it.</summary>
    public static readonly Rect PictureArea = new(92.5f, 810f, 940f, 940f);

    /// <summary>The tree of screens that links navigate, in content/.</summary>
    public const string NavigationTreePath = "Navigation/NavigationTree.xml";

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        runtime.Camera.BackgroundColor = Ui.Background;
        // The error reporter, registered by the start-up component, makes its breadcrumb recorder from this template.
        runtime.Resources.RegisterTemplate(nameof(LifecycleBreadcrumbRecorder),
            new SceneObjectTemplate(nameof(LifecycleBreadcrumbRecorder), o => o.AddComponent<LifecycleBreadcrumbRecorder>()));
        // The start-up component makes the link handler from this one.
        runtime.Resources.RegisterTemplate(AppLinkHandler.TemplateResourcePath, AppLinkHandler.DefaultTemplate);
        // The start-up component runs first, as the first object of the scene: the content is read
        // after it, so that a damaged file is reported even when it stops the scene.
        new SceneObject("ApplicationDelegate").AddComponent<ApplicationDelegate>();
        var navigation = SceneObject.CreateInactive("Navigation");
        navigation.AddComponent<Navigation>()._navigationTreeRelativeResourcePath = NavigationTreePath;
        navigation.SetActive(true);
        var content = runtime.Resources.LoadRegistered<PuzzleContent>(ContentAsset) ?? PuzzleContent.Load(runtime.Resources);
        AudioBuilder.Build(runtime.Resources);
        // Pooled objects wait here, out of the scene's roots, while no one uses them.
        var parked = SceneObject.CreateInactive("Pooled");
        PoolController.DespawnParent = parked.Transform;
        // Notifications taken from the plug-in; a tapped one's link goes to the app-link handler.
        new SceneObject(NotificationsHandler.HandlerObjectName).AddComponent<NotificationsHandler>();
        // The comfort settings come before anything animates or is drawn: calm motion and the look apply from the first frame.
        var comfort = new SceneObject("ComfortSettings").AddComponent<ComfortSettings>();
        void ApplyLook() => runtime.Theme = comfort.HighContrast ? Ui.HighContrast : null;
        comfort.Changed += ApplyLook;
        ApplyLook();
        var managerObject = new SceneObject("GlintGameManager");
        var manager = managerObject.AddComponent<GlintGameManager>();
        manager.adsManager = managerObject.AddComponent<AdsScript>();

        var screens = Ui.Canvas("Screens");
        var popUps = Ui.Canvas("PopUps");
        var statistics = StatisticsPopUp.Build(popUps);
        var backups = BackupPopUps.Build(popUps);
        var settings = SettingsPopUp.Build(popUps, statistics, backups);
        // The top bar first, so that what is won can fly to its counters; it is drawn over the screens.
        var top = TopBar.Build(screens, manager, settings);
        var puzzle = PuzzleScreen.Build(screens, manager);
        VariantPickerScreen.Build(screens, manager);
        var home = HomeScreen.Build(screens, manager);
        CategoryOutroScreen.Build(screens, manager);
        top.Hud.Transform.SetAsLastSibling();
        PuzzlePopUps.Build(popUps, manager, puzzle);
        top.Layout.Puzzle = puzzle.Layout;
        PuzzlePopUps.FeatureTutorials(popUps, manager);
        ScoringPopUps.Build(popUps, manager, home, top.StarIcon, puzzle.Layout);
        var achievements = AchievementsPopUp.Build(popUps);
        var adsStore = AdsStorePopUp.Build(popUps, manager.adsManager);
        VideoUnavailablePopUp.Build(popUps, manager.adsManager);
        HomeRewardRow.Build(home, manager, achievements, adsStore);
        StatisticsPopUp.AddHomeButton(home, statistics);

        ConfigureManager(manager, content, puzzle.Picture);
        LetterLinker2.Instance!.dictionary = content.WordList;
        // The manager came first so that the screens' components find it; its dots draw above
        // the screens and below the pop-ups.
        managerObject.Transform.SetAsLastSibling();
        popUps.Transform.SetAsLastSibling();
        DevicePopUpLayer.Build(scene);
        RewardedVideoLayer.Build(scene);
        Ui.ApplyTextSize(scene, TextSizes.Read(runtime.Settings));
    }

    private static void ConfigureManager(GlintGameManager manager, PuzzleContent content, SceneObject pictureArea)
    {
        manager.onboardingPuzzleImageData = content.onboardingPuzzleImageData;
        manager.sagaProgressionDefault = content.sagaProgressionDefault;
        manager.sagaProgressionForWordSearch = content.sagaProgressionForWordSearch;
        manager.sagaProgressionForLinker = content.sagaProgressionForLinker;
        manager.sagaProgressionForTrivia = content.sagaProgressionForTrivia;
        manager.puzzlePacks = content.puzzlePacks;
        manager.canvasImageContainer = pictureArea;
        manager.dotTemplate = Templates.Dot("Dot");
        manager.dotTemplateForProgressImages = Templates.Dot("ProgressDot");
        manager.dotTemplateForPackImages = Templates.Dot("PackDot");
        manager.coinBonusForEndOfCategory = GlintTuning.Instance.coinBonusForEndOfCategory;
        manager.confettiTemplate = Templates.Confetti();

        // The still picture is drawn from a cache and redrawn only while dots change.
        manager.SceneObject.AddComponent<RenderCache>();
        PlacePicture(manager, PictureArea);
    }

    /// <summary>Where the picture is drawn (canvas units): its cache covers it and confetti bursts from around its centre.</summary>
    public static void PlacePicture(GlintGameManager manager, Rect area)
    {
        if (manager.GetComponent<RenderCache>() is { } cache) cache.Area = area;
        // The confetti's spawn points are local to the manager.
        var centre = manager.Runtime.Camera.CanvasToWorld(area.Center);
        manager.Transform.Position = new Vector3(centre.X, centre.Y - 7.5f, 0);
    }
}

/// <summary>The object templates the pools copy.</summary>
internal static class Templates
{
    /// <summary>A dot: a disc one world unit across at scale 1, tinted by the picture.</summary>
    public static SceneObjectTemplate Dot(string name) =>
        new(name, o => o.AddComponent<SpriteRenderer>().Sprite = Sprite.Disc);

    /// <summary>A burst of confetti in the picture's colours that returns to its pool after 2 s.</summary>
    public static SceneObjectTemplate Confetti() => new("Confetti", o =>
    {
        var burst = o.AddComponent<ParticleBurst>();
        burst.Count = 36;
        burst.Speed = 70f;
        burst.SpeedJitter = 0.6f;
        burst.Gravity = -90f;
        burst.Lifetime = 1.3f;
        burst.Size = 2.4f;
        o.AddComponent<DespawnToPoolAfterTime>().lifeTime = 2f;
    });
}

/// <summary>The audio manager with its four sources and the clips under content/sounds.</summary>
internal static class AudioBuilder
{
    public static AudioManager Build(Resources resources)
    {
        var o = new SceneObject("AudioManager");
        var audio = o.AddComponent<AudioManager>();
        AudioSource Source(string name)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(o.Transform, worldPositionStays: false);
            return child.AddComponent<AudioSource>();
        }
        audio.audioSource = Source("Effects");
        audio.audioSourceForImageReveal = Source("Reveal");
        audio.audioSourceForImageReveal2 = Source("Reveal2");
        audio.audioSourceForAmbient = Source("Ambient");
        audio.audioSourceForAmbient.Loop = true;
        audio.audioSourceForAmbient.Volume = 0.35f;
        audio.audioSourceForAmbient.Clip = Clip(resources, "ambient.ogg");

        audio.letterIn = Clips(resources, "letter-in", 3);
        audio.letterOut = Clip(resources, "letter-out.wav");
        audio.click = Clip(resources, "click.wav");
        audio.incorrectAnswer = Clip(resources, "incorrect-answer.wav");
        audio.categoryIntro = Clip(resources, "category-intro.wav");
        audio.categoryComplete = Clip(resources, "category-complete.wav");
        audio.hintAddLetter = Clip(resources, "hint-add-letter.wav");
        audio.hintRemoveLetter = Clip(resources, "hint-remove-letters.wav");
        audio.purchase = Clip(resources, "purchase.wav");
        audio.endOfImage = Clip(resources, "end-of-image.wav");
        audio.resolve = Clips(resources, "resolve", 2);
        audio.coinCollect = Clips(resources, "coin-collect", 3);
        audio.starReward = Clips(resources, "star-reward", 3);
        audio.imageReveal = Clips(resources, "image-reveal", 3);
        audio.revealCollectible = Clips(resources, "reveal-collectible", 2);
        audio.popup = Clip(resources, "popup.wav");
        audio.progressBarContainerPopup = Clip(resources, "progress-bar-container-popup.wav");
        audio.progressBar = Clip(resources, "progress-bar.wav");
        return audio;
    }

    private static AudioClip? Clip(Resources resources, string file)
    {
        var clip = AudioClip.Load(resources, "sounds/" + file);
        if (clip is null) Log.Warning("[Audio] Missing sound " + file);
        return clip;
    }

    private static List<AudioClip> Clips(Resources resources, string stem, int count)
    {
        var list = new List<AudioClip>();
        for (var i = 1; i <= count; i++)
        {
            var clip = Clip(resources, $"{stem}-{i}.wav");
            if (clip is not null) list.Add(clip);
        }
        return list;
    }
}
