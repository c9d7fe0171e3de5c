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
    private static FocusGrid Grid(SpineWorld world, int count, SceneObject? parent = null) =>
        new(world.Runtime, () => world.Step(), parent ?? world.Canvas, count);

    private static SceneObject Node(SceneObject parent, string name, Vector2 size, Vector2 centre) => FocusGrid.Node(parent, name, size, centre);

    [Fact]
    public void A_screen_group_offers_the_shared_buttons_first_and_a_pop_up_group_does_not()
    {
        using var world = new SpineWorld();
        var bar = Grid(world, 1);
        bar.Keys.Enabled = false;
        bar.Screen.AddComponent<SharedKeyboardFocus>().Buttons.Add(bar.Buttons[0]);
        var screen = Grid(world, 2);
        var popUp = world.AddPopUp(PopUpType.Settings);
        var inPopUp = Grid(world, 2, popUp.SceneObject);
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
        var screen = Grid(world, 2);
        screen.Buttons[1].SceneObject.AddComponent<DefaultButton>();
        var popUp = world.AddPopUp(PopUpType.Settings, withCloseButton: true);
        var inPopUp = Grid(world, 1, popUp.SceneObject);
        inPopUp.Keys.Default = () => inPopUp.Buttons[0];
        var alert = SceneObject.CreateInactive("Alert", isInterface: true);
        alert.Transform.SetParent(world.Canvas.Transform, worldPositionStays: false);
        alert.AddComponent<KeyLayer>().Order = KeyLayers.DeviceAlertOrder;
        var inAlert = Grid(world, 1, alert);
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
        var screen = Grid(world, 1);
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
