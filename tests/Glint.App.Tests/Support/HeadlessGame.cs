using Engine;
using Games.Glint;
using Glint.App.Scenes;

namespace Glint.App.Tests.Support;

/// <summary>
/// The real game scene with the real content on the headless host, in this process: the screens as
/// the window has them, driven frame by frame, with what would be drawn read from the render list.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(InMemorySettings settings, string dataDirectory)
    {
        Settings = settings;
        Host = new HeadlessHost(1.0 / 60.0, new RuntimeOptions
        {
            Resources = new Resources(Resources.FindContentRoot()),
            Settings = settings,
            DataDirectory = dataDirectory,
        });
        SceneCatalog.RegisterAll(Host.Runtime.Scene);
        Host.Runtime.Scene.Load(GameScene.Name);
        Host.Step();
    }

    /// <summary>A returning player's settings: onboarded, past the first session, the feature tutorials of the boards seen.</summary>
    public static InMemorySettings Returning(int levelIndex = 0)
    {
        var s = new InMemorySettings();
        s.SetInt("PlayerHasBeenOnboarded", 1);
        s.SetInt("IsFirstSession", 3);
        s.SetInt("StatsLevelIndex", levelIndex);
        s.SetInt("LetterHintTutorial", 1);
        s.SetInt("ImageHintTutorial", 1);
        return s;
    }

    public HeadlessHost Host { get; }

    public InMemorySettings Settings { get; }

    public Runtime Runtime => Host.Runtime;

    public GlintGameManager Manager => GlintGameManager.Instance ?? throw new InvalidOperationException("No game manager.");

    /// <summary>The object at a path from a root, shown or not.</summary>
    public SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = Runtime.Scene.Roots.FirstOrDefault(r => r.Name == parts[0]);
        var found = parts.Length == 1 ? root : root?.Transform.Find(parts[1])?.SceneObject;
        return found ?? throw new InvalidOperationException("No object at " + path);
    }

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Types text and presses keys; they arrive with the next frame.</summary>
    public void Keys(string text, params Key[] keys)
    {
        Runtime.Input.TypeText(text);
        foreach (var k in keys) Runtime.Input.PressKey(k);
        Host.Step(2);
    }

    /// <summary>The objects drawn this frame, in the order they are drawn (lifted canvases last, as the window has them).</summary>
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
        for (var t = o.Transform; t is not null; t = t.Parent) if (t.SceneObject == ancestor) return true;
        return false;
    }

    public void Dispose() => Host.Dispose();
}
