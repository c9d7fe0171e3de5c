/*
 * Shows alerts through the desktop device bridge and answers them with simulated taps and keys in
 * an in-process headless host. Start wires bridge, host and pop-up layer together; a test then
 * asks for an alert, steps the host so that it is drawn, sends input and reads which callback ran.
 * Input and drawing advance only when the host is stepped, so a step follows each request or input
 * before its effect is checked.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Glint.App.Scenes;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>The device bridge's alerts drawn in the window and answered by the player.</summary>
[Collection(InProcess.Name)]
public sealed class DevicePopUpTests
{
    /// <summary>
    /// The bridge is registered with the platform services before the host is built from them, and
    /// the layer is added to the host's scene before the first step. The caller owns the returned
    /// host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, DesktopDeviceBridge bridge) Start()
    {
        var platform = new PlatformServices();
        var settings = new InMemorySettings();
        var bridge = new DesktopDeviceBridge(settings, windowReady: () => false);
        platform.Register<IDeviceBridge>(bridge);
        var host = new HeadlessHost(options: new RuntimeOptions { Platform = platform, Settings = settings });
        DevicePopUpLayer.Build(host.Runtime.Scene);
        host.Step();
        return (host, bridge);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the scene sees the pointer go down and then
    /// come up, both at the same point.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 canvas)
    {
        host.Runtime.Input.PressPointer(canvas);
        host.Step();
        host.Runtime.Input.ReleasePointer(canvas);
        host.Step();
    }

    /// <summary>
    /// Taps aim at where the object is laid out now, so the tests hold no button coordinates. The
    /// object must already be in the scene, or the lookup fails.
    /// </summary>
    private static Vector2 Centre(HeadlessHost host, string path) =>
        host.Runtime.Scene.Find(path)!.RectTransform.WorldRect.Center;

    [Theory]
    [InlineData("DevicePopUps/Alert/Panel/Positive", "yes")]
    [InlineData("DevicePopUps/Alert/Panel/Negative", "no")]
    public void A_two_button_alert_shows_its_texts_and_answers_the_button_tapped(string button, string expected)
    {
        var (host, bridge) = Start();
        using var _ = host;
        var answers = new List<string>();
        // The false makes this alert one that cannot be dismissed. The last callback is recorded
        // all the same, so a wrong dismissal would show up as "dismissed" in the answers.
        bridge.ShowAlert("Rate us", "Do you like the game?", "Yes", () => answers.Add("yes"), "No", () => answers.Add("no"), false, () => answers.Add("dismissed"));
        host.Step();

        Assert.Equal("Rate us", host.Runtime.Scene.Find("DevicePopUps/Alert/Panel/Title")!.GetComponent<Label>()!.Text);
        Assert.Equal("No", host.Runtime.Scene.Find("DevicePopUps/Alert/Panel/Negative")!.GetComponent<Button>()!.Caption);

        // Outside the panel nothing happens for a pop-up that cannot be dismissed.
        Tap(host, new Vector2(100, 100));
        Assert.Empty(answers);

        Tap(host, Centre(host, button));
        // Comparing the whole list catches a second answer as well as a wrong one.
        Assert.Equal([expected], answers);
        Assert.Null(host.Runtime.Scene.Find("DevicePopUps/Alert"));
    }

    // The first move lands on the main (positive) button; Escape does nothing where the alert cannot be dismissed.
    [Theory]
    [InlineData("", "yes")]
    [InlineData("Escape", "yes")]
    [InlineData("Tab Tab", "no")]
    [InlineData("Left Left", "no")]
    [InlineData("Left Left Right", "yes")]
    public void A_two_button_alert_is_answered_by_keys_enter_taking_the_focused_or_the_main_button(string keys, string expected)
    {
        var (host, bridge) = Start();
        using var _ = host;
        var answers = new List<string>();
        bridge.ShowAlert("Rate us", "Do you like the game?", "Yes", () => answers.Add("yes"), "No", () => answers.Add("no"), false, () => answers.Add("dismissed"));
        host.Step();

        // Enter is added to every case, so the empty string tests Enter alone. "Left Left Right"
        // goes to Yes, then No, then back to Yes before Enter, which gives "yes".
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Append("Enter"))
        {
            host.Runtime.Input.PressKey(Enum.Parse<Key>(key));
            // One frame per key lets the focus move before the next key arrives.
            host.Step();
        }

        // In the Escape case a dismissal would have put "dismissed" in the list, so a lone "yes"
        // proves that the key was ignored.
        Assert.Equal([expected], answers);
        Assert.Null(host.Runtime.Scene.Find("DevicePopUps/Alert"));
    }

    [Fact]
    public void A_dismissible_one_button_pop_up_closes_on_a_tap_outside_or_escape_once()
    {
        var (host, bridge) = Start();
        using var _ = host;
        var calls = 0;
        // The true lets the pop-up be dismissed, and the same callback serves every way of closing
        // it, so the counter shows how often it closed.
        bridge.ShowPopupWithCallback("Saved", "Your picture was copied.", "OK", true, () => calls++);
        host.Step();
        Assert.Null(host.Runtime.Scene.Find("DevicePopUps/Alert/Panel/Negative"));

        // This point lies outside the panel, the same one that did nothing for the alert that
        // could not be dismissed.
        Tap(host, new Vector2(100, 100));
        Assert.Equal(1, calls);
        Assert.Null(host.Runtime.Scene.Find("DevicePopUps/Alert"));

        bridge.ShowPopupWithCallback("Again", "Second one.", "OK", true, () => calls++);
        host.Step();
        host.Runtime.Input.PressKey(Key.Escape);
        // The extra frames give a repeated callback time to show: the count must stop at 2, one
        // for each pop-up.
        host.Step(3);
        Assert.Equal(2, calls);
    }
}
