using Engine;
using Games.Glint;
using Glint.App.Scenes;

namespace Glint.App.Tests.Support;

/// <summary>
/// The game's own scene with the shipped content on the headless host, in this process: the
/// screens, pop-ups and boards the app builds, played with synthetic keys and pointer input on a
/// manual clock. Much faster than the app over its protocol, so whole sagas can be played.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public GameWorld(ISettingsStore settings, string dataDirectory)
    {
        GameStatics.Reset();
        Host = new HeadlessHost(1.0 / 60.0, new RuntimeOptions
        {
            Resources = new Resources(Resources.FindContentRoot()),
            Settings = settings,
            Platform = new PlatformServices { InternetReachability = () => NetworkReachability.NotReachable },
            DataDirectory = dataDirectory,
        });
        SceneCatalog.RegisterAll(Host.Runtime.Scene);
        Host.Runtime.Scene.Load(GameScene.Name);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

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

    public void Step(int frames = 1) => Host.Step(frames);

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
        var at = SceneSpace.CanvasBounds(o, Runtime.Camera).Center;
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
