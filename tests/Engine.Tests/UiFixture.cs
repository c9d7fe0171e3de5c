/*
 * Gives interface tests a canvas, panels and buttons on it, and a simulated click. Unless a parent
 * is passed, Panel and Button attach to the result of Canvas, which reuses a canvas found in the
 * scene, so several calls build on the same one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Builds small interfaces on a reference canvas and drives the pointer through the input queue.</summary>
public static class UiFixture
{
    public static SceneObject Canvas(Runtime runtime)
    {
        var existing = runtime.Scene.FindObjectOfType<Canvas>();
        if (existing is not null) return existing.SceneObject;
        var canvas = new SceneObject("Canvas", isInterface: true);
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>A hit-able image of <paramref name="size"/> centred on a canvas point.</summary>
    public static SceneObject Panel(Runtime runtime, Vector2 centre, Vector2? size = null, SceneObject? parent = null, string name = "Panel")
    {
        var o = new SceneObject(name, isInterface: true);
        o.Transform.SetParent((parent ?? Canvas(runtime)).Transform, false);
        var rt = o.RectTransform;
        rt.SizeDelta = size ?? new Vector2(200, 100);
        // Set after SetParent: with worldPositionStays false, the new parent could otherwise shift
        // the world position.
        rt.Position = new Vector3(centre, 0);
        o.AddComponent<Image>();
        return o;
    }

    public static Button Button(Runtime runtime, Vector2 centre, SceneObject? parent = null, string name = "Button") =>
        Panel(runtime, centre, parent: parent, name: name).AddComponent<Button>();

    public static void Click(HeadlessHost host, Vector2 at)
    {
        // Each input is followed by a step, so that the press is handled in one frame and the
        // release in the next.
        host.Runtime.Input.PressPointer(at);
        host.Step();
        host.Runtime.Input.ReleasePointer(at);
        host.Step();
    }
}
