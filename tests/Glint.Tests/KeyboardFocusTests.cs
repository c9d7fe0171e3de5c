using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>
/// The game's key layers: the buttons every screen shares and a pop-up's group does not, the
/// pop-ups and alerts that take the keys from what lies under them, a tutorial that lets typing through.
/// </summary>
public class KeyboardFocusTests
{
    /// <summary>A screen of buttons in two columns, 525 units apart, rows 290 apart (as the variant picker lays them out).</summary>
    private sealed class Grid
    {
        public Grid(SpineWorld world, int count, SceneObject? parent = null)
        {
            World = world;
            Screen = Node(parent ?? world.Canvas, "Screen", new Vector2(1125, 2001), new Vector2(562.5f, 1000.5f));
            for (var i = 0; i < count; i++)
            {
                var button = Node(Screen, "B" + i, new Vector2(490, 250), new Vector2(i % 2 == 0 ? 300 : 825, 1380 - i / 2 * 290)).AddComponent<Button>();
                button.Clicked += () => Pressed.Add(button.SceneObject.Name);
                Buttons.Add(button);
            }
            Keys = Screen.AddComponent<KeyboardFocus>();
            Keys.Buttons.AddRange(Buttons);
            Keys.Ring = Node(Screen, "Ring", new Vector2(10), Vector2.Zero).RectTransform;
            Keys.Ring.SceneObject.AddComponent<Image>();
            Keys.Ring.SceneObject.SetActive(false);
        }

        public SpineWorld World { get; }

        public SceneObject Screen { get; }

        public List<Button> Buttons { get; } = new();

        public KeyboardFocus Keys { get; }

        public List<string> Pressed { get; } = new();

        public string? Focused => Keys.Focused?.SceneObject.Name;

        public void Press(Key key, bool shift = false)
        {
            var frame = new InputFrame();
            frame.KeysPressed.Add(key);
            frame.KeysHeld.Add(key);
            if (shift) frame.KeysHeld.Add(Key.Shift);
            World.Runtime.Input.Submit(frame);
            World.Step();
        }
    }

    private static SceneObject Node(SceneObject parent, string name, Vector2 size, Vector2 centre)
    {
        var o = new SceneObject(name, isInterface: true);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.RectTransform.AnchorMin = o.RectTransform.AnchorMax = Vector2.Zero;
        o.RectTransform.SizeDelta = size;
        o.RectTransform.AnchoredPosition = centre;
        return o;
    }

    [Fact]
    public void A_screen_group_offers_the_shared_buttons_first_and_a_pop_up_group_does_not()
    {
        using var world = new SpineWorld();
        var bar = new Grid(world, 1);
        bar.Keys.Enabled = false;
        bar.Screen.AddComponent<SharedKeyboardFocus>().Buttons.Add(bar.Buttons[0]);
        var screen = new Grid(world, 2);
        var popUp = world.AddPopUp(PopUpType.Settings);
        var inPopUp = new Grid(world, 2, popUp.SceneObject);
        world.Start();

        screen.Press(Key.Tab);
        Assert.Equal("B0", screen.Focused);
        Assert.Same(bar.Buttons[0], screen.Keys.Focused);
        screen.Press(Key.Tab, shift: true);
        Assert.Same(screen.Buttons[1], screen.Keys.Focused);

        popUp.ShowPopUp();
        world.RunFor(0.3);
        inPopUp.Press(Key.Tab);
        inPopUp.Press(Key.Tab);
        inPopUp.Press(Key.Tab);
        Assert.Same(inPopUp.Buttons[0], inPopUp.Keys.Focused);
    }

    [Fact]
    public void Only_the_layer_in_front_answers_the_keys()
    {
        using var world = new SpineWorld();
        var screen = new Grid(world, 2);
        screen.Buttons[1].SceneObject.AddComponent<DefaultButton>();
        var popUp = world.AddPopUp(PopUpType.Settings, withCloseButton: true);
        var inPopUp = new Grid(world, 1, popUp.SceneObject);
        inPopUp.Keys.Default = () => inPopUp.Buttons[0];
        var alert = SceneObject.CreateInactive("Alert", isInterface: true);
        alert.Transform.SetParent(world.Canvas.Transform, worldPositionStays: false);
        alert.AddComponent<KeyLayer>().Order = KeyLayers.DeviceAlertOrder;
        var inAlert = new Grid(world, 1, alert);
        inAlert.Keys.Default = () => inAlert.Buttons[0];
        world.Start();

        // Under an open pop-up the screen's group and its Enter button stay still; the pop-up answers.
        popUp.ShowPopUp();
        world.RunFor(0.3);
        screen.Press(Key.Tab);
        screen.Press(Key.Enter);
        Assert.Null(screen.Focused);
        Assert.Empty(screen.Pressed);
        Assert.Equal(["B0"], inPopUp.Pressed);

        // An alert over the pop-up takes Enter and Escape: the pop-up neither presses nor closes.
        alert.SetActive(true);
        screen.Press(Key.Enter);
        screen.Press(Key.Escape);
        Assert.Equal(["B0"], inAlert.Pressed);
        Assert.Equal(["B0"], inPopUp.Pressed);
        Assert.True(popUp.SceneObject.ActiveSelf);

        // With both gone, Enter is the screen's again: the focused button's, then the Enter button's.
        alert.SetActive(false);
        popUp.ClosePopUp();
        world.RunFor(0.3);
        screen.Press(Key.Tab);
        screen.Press(Key.Enter);
        Assert.Equal(["B0"], screen.Pressed);
        world.TypeKeys("x");
        screen.Press(Key.Enter);
        Assert.Equal(["B0", "B1"], screen.Pressed);
    }

    [Fact]
    public void A_tutorial_layer_that_lets_typing_through_keeps_the_screens_buttons_but_not_its_letters()
    {
        using var world = new SpineWorld();
        var screen = new Grid(world, 1);
        var scrim = new SceneObject("Scrim", isInterface: true);
        scrim.Transform.SetParent(world.Canvas.Transform, worldPositionStays: false);
        var layer = scrim.AddComponent<KeyLayer>();
        layer.Order = KeyLayers.PopUpOrder;
        layer.LetsTypingThrough = true;
        world.Start();

        screen.Press(Key.Tab);
        Assert.Null(screen.Focused);
        Assert.False(PopUp.AnyOpen(world.Runtime));
        layer.LetsTypingThrough = false;
        Assert.True(PopUp.AnyOpen(world.Runtime));
    }
}
