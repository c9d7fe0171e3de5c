using BenchmarkDotNet.Attributes;
using Engine;

namespace Glint.Bench;

/// <summary>
/// The key route in a scene of 5,000 dots and a screen of interface with a focus group over its
/// panels and a hidden dialog: a frame with a key pressed against one without, and what covers
/// the screens asked of the shown layers against a walk of the scene for them.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class KeyRouteBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        BenchScene.Build(_host.Runtime, WindowBench.Dots);
        var canvas = _host.Runtime.Scene.FindObjectOfType<Canvas>()!.SceneObject;
        var keys = canvas.AddComponent<KeyboardFocus>();
        foreach (var panel in canvas.Transform.Children.Select(c => c.SceneObject).ToArray()) keys.Buttons.Add(panel.AddComponent<Button>());
        var dialog = SceneObject.CreateInactive("Dialog", isInterface: true);
        dialog.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        dialog.AddComponent<KeyLayer>().Order = 1;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void Frame() => _host.Step();

    [Benchmark]
    public void FrameWithTab()
    {
        _host.Runtime.Input.PressKey(Key.Tab);
        _host.Step();
    }

    [Benchmark]
    public bool CoveredByShownLayers() => _host.Runtime.EventSystem.ShownKeyLayers.Count > 0;

    [Benchmark]
    public bool CoveredByASceneWalk()
    {
        foreach (var o in _host.Runtime.Scene.AllObjects(includeInactive: false))
        {
            if (o.GetComponent<KeyLayer>() is { IsLive: true }) return true;
        }
        return false;
    }
}
