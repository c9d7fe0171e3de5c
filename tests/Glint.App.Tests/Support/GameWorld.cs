using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Desktop;
using Games.Glint;
using Glint.App.Automation;
using Glint.App.Scenes;

namespace Glint.App.Tests.Support;

/// <summary>How a <see cref="GameWorld"/> is set up beyond its settings.</summary>
internal sealed record GameWorldOptions
{
    /// <summary>The virtual window's size in pixels, which the canvas is fitted into as in the window.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>
    /// The window's own stand-ins, as the app registers them: the rewarded videos drawn in the
    /// scene and the device bridge's alerts (which tell the player about their saved progress).
    /// </summary>
    public bool Desktop { get; init; }

    /// <summary>With <see cref="Desktop"/>: every rewarded video fails to play, as with the app's --ads-fail.</summary>
    public bool AdsFail { get; init; }
}

/// <summary>
/// The game's own scene with the shipped content on the headless host, in this process: the
/// screens, pop-ups and boards the app builds, played with synthetic keys and pointer input on a
/// manual clock. Text is measured with the window's own fonts, so sizes and fits are as in the
/// window, and <see cref="Dump"/> is the app's automation dump for the virtual window's size.
/// Much faster than the app over its protocol, so whole sagas and every screen at every size can
/// be played. The game and the engine keep static state: worlds run one at a time (see
/// <see cref="InProcess"/>).
/// </summary>
internal sealed class GameWorld : IGameView, IDisposable
{
    /// <summary>The interface font's two weights, read once (without a window only their glyph metrics are kept).</summary>
    private static readonly Lazy<RaylibFonts> s_fonts = new(() =>
    {
        var content = new Resources(Resources.FindContentRoot());
        var fonts = new RaylibFonts(content.Resolve(AppRunner.Font), content.Resolve(AppRunner.BoldFont));
        return fonts.OwnsFonts ? fonts : throw new InvalidOperationException("The interface font's files were not found under content/.");
    });

    public GameWorld(ISettingsStore settings, string dataDirectory, GameWorldOptions? options = null)
    {
        options ??= new GameWorldOptions();
        GameStatics.Reset();
        var platform = new PlatformServices { InternetReachability = () => NetworkReachability.NotReachable };
        if (options.Desktop)
        {
            DeviceBridge = new DesktopDeviceBridge(settings, windowReady: () => false, launch: _ => true);
            platform.Register<IDeviceBridge>(DeviceBridge);
        }
        Host = new HeadlessHost(1.0 / 60.0, new RuntimeOptions
        {
            Resources = new Resources(Resources.FindContentRoot()),
            Settings = settings,
            Platform = platform,
            DataDirectory = dataDirectory,
            TextMetrics = s_fonts.Value,
        });
        Host.Resize(options.Width, options.Height);
        if (options.Desktop) Host.Runtime.Platform.Register<IVideoAdNetwork>(new DesktopVideoAdNetwork(Host.Runtime.Post) { FailEveryShow = options.AdsFail });
        SceneCatalog.RegisterAll(Host.Runtime.Scene);
        Host.Runtime.Scene.Load(GameScene.Name);
        if (DeviceBridge is not null && settings is SqliteSettings stored)
            SavedProgressNotices.Watch(stored, Host.Runtime, new PlayerMessages(DeviceBridge, TextWriter.Null));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>The window's device bridge, with <see cref="GameWorldOptions.Desktop"/>.</summary>
    public DesktopDeviceBridge? DeviceBridge { get; }

    public GlintGameManager Manager => GlintGameManager.Instance!;

    public GameState State => Manager.CurrentGameState;

    /// <summary>A pop-up (or a tutorial card that takes the keys) is open.</summary>
    public bool PopUpOpen => PopUp.AnyOpen(Runtime);

    /// <summary>The active object at a path ("Screens/Home/Intro/Name"), or null.</summary>
    public SceneObject? Find(string path) => Runtime.Scene.Find(path);

    public bool Shows(string path) => Find(path) is not null;

    /// <summary>The object at a path from a root, shown or not.</summary>
    public SceneObject Object(string path)
    {
        var parts = path.Split('/', 2);
        var root = Runtime.Scene.Roots.FirstOrDefault(r => r.Name == parts[0]);
        var found = parts.Length == 1 ? root : root?.Transform.Find(parts[1])?.SceneObject;
        return found ?? throw new Xunit.Sdk.XunitException("No object at " + path);
    }

    /// <summary>The objects drawn this frame, in the order the window draws them (lifted canvases last).</summary>
    public List<SceneObject> DrawOrder()
    {
        var list = new RenderList();
        new RenderListBuilder().Build(Runtime, list);
        var order = new List<SceneObject>();
        foreach (ref readonly var item in list.Items)
        {
            if (item.Source is { } o) order.Add(o);
        }
        return order;
    }

    public static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == ancestor) return true;
        }
        return false;
    }

    public string Text(string path) => Find(path)?.GetComponent<Label>()?.Text ?? string.Empty;

    /// <summary>What the app's automation dump answers now: every active object, its window rectangle, text fit and state.</summary>
    public JsonElement Dump() => JsonDocument.Parse(SceneDump.Write(Runtime, Host.Viewport)).RootElement;

    /// <summary>
    /// Dumps every tenth of a second of game time until <paramref name="condition"/> holds; after
    /// <paramref name="seconds"/> the failure names <paramref name="what"/> and shows the last dump.
    /// </summary>
    public JsonElement WaitFor(Func<JsonElement, bool> condition, string what, double seconds = 20, Func<JsonElement, string>? describe = null)
    {
        var end = Runtime.Time.GameTimeAsDouble + seconds;
        while (true)
        {
            var dump = Dump();
            if (condition(dump)) return dump;
            if (Runtime.Time.GameTimeAsDouble > end)
            {
                var shown = describe?.Invoke(dump) ?? dump.ToString();
                throw new Xunit.Sdk.XunitException($"{what} did not happen; last seen: {shown[..Math.Min(600, shown.Length)]}");
            }
            RunFor(0.1);
        }
    }

    public void Step(int frames = 1) => Host.Step(frames);

    void IGameView.Wait(double seconds) => RunFor(seconds);

    JsonElement IGameView.WaitUntil(Func<JsonElement, bool> condition, string what) =>
        WaitFor(condition, what, describe: d => Support.Dump.State(d, "GlintGameManager", "GlintGameManager").ToString());

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Steps frames until <paramref name="condition"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames && !condition(); i++) Step();
        if (!condition())
            throw new Xunit.Sdk.XunitException($"Not reached within {seconds} s: {what} (state {State}, mode {Manager.gameplayMode}, level {Manager.CurrentLevel}, answer '{Manager.targetAnswer}', pop-up open {PopUpOpen})");
    }

    public void Press(Key key)
    {
        Runtime.Input.PressKey(key);
        Step();
    }

    /// <summary>Types <paramref name="text"/> one character a frame, as a player's keys arrive.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            Runtime.Input.TypeText(c.ToString());
            Step();
        }
    }

    /// <summary>Presses on the middle of the object at <paramref name="path"/>, holds for three frames and releases.</summary>
    public void Click(string path)
    {
        var o = Find(path) ?? throw new Xunit.Sdk.XunitException("Nothing to click at " + path);
        ClickCanvas(SceneSpace.CanvasBounds(o, Runtime.Camera).Center);
    }

    /// <summary>A click at a point of the virtual window in pixels from its top-left, as the dump gives them.</summary>
    public void ClickAt(int x, int y) => ClickCanvas(Host.Viewport.WindowToCanvas(new Vector2(x, y)));

    /// <summary>A click in the middle of an active object's window rectangle as the dump gives it.</summary>
    public void ClickAt(JsonElement dump, string path)
    {
        var (x, y) = Support.Dump.WindowCentre(dump, path);
        ClickAt(x, y);
    }

    private void ClickCanvas(Vector2 at)
    {
        Runtime.Input.PressPointer(at);
        Step(3);
        Runtime.Input.ReleasePointer(at);
        Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
    }
}

/// <summary>
/// The test classes that run the engine in this process: the engine's current runtime, its log and
/// the game's singletons are static, so these run one at a time, beside the classes that start
/// the app in processes of its own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcess
{
    public const string Name = "In-process engine";
}
