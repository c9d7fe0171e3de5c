/*
 * Exercises keyboard focus by sending single key frames to a running world and looking at the
 * focused button, the ring and the buttons pressed. The Grid helper builds a screen of buttons
 * with its own focus group and records clicks by name; several grids can share a world to act as a
 * screen, a pop-up and an alert. Grids are built before world.Start, then Press submits a frame
 * and steps once, so its effect can be checked straight away. Pop-ups need a little simulated time
 * after opening or closing before the next key is sent.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>
/// Keyboard focus groups: Tab order, the arrows in a grid, Enter and Escape, typing, the buttons
/// every screen shares, and the layers that take the keys from what lies under them.
/// </summary>
public class KeyboardFocusTests
{
    /// <summary>A screen of buttons in two columns, 525 units apart, rows 290 apart (as the variant picker lays them out).</summary>
    private sealed class Grid
    {
        /// <summary>
        /// Builds the screen under the canvas, or under a given parent such as a pop-up, so that
        /// its focus group belongs to that layer.
        /// </summary>
        public Grid(SpineWorld world, int count, SceneObject? parent = null)
        {
            World = world;
            Screen = Node(parent ?? world.Canvas, "Screen", new Vector2(1125, 2001), new Vector2(562.5f, 1000.5f));
            for (var i = 0; i < count; i++)
            {
                // Even buttons go left and odd ones right, and the whole-number division i / 2
                // gives the row. Five buttons therefore stand at heights 1380, 1380, 1090, 1090
                // and 800.
                var button = Node(Screen, "B" + i, new Vector2(490, 250), new Vector2(i % 2 == 0 ? 300 : 825, 1380 - i / 2 * 290)).AddComponent<Button>();
                button.Clicked += () => Pressed.Add(button.SceneObject.Name);
                Buttons.Add(button);
            }
            Keys = Screen.AddComponent<KeyboardFocus>();
            Keys.buttons.AddRange(Buttons);
            Keys.ring = Node(Screen, "Ring", new Vector2(10), Vector2.Zero).RectTransform;
            Keys.ring.SceneObject.AddComponent<Image>();
            // The ring starts hidden, so a test that finds it active knows the focus group showed
            // it.
            Keys.ring.SceneObject.SetActive(false);
        }

        public SpineWorld World { get; }

        public SceneObject Screen { get; }

        public List<Button> Buttons { get; } = new();

        public KeyboardFocus Keys { get; }

        public List<string> Pressed { get; } = new();

        /// <summary>
        /// Gives the name alone, and names such as "B0" repeat from grid to grid. Tests with
        /// several grids compare the button object where the difference matters.
        /// </summary>
        public string? Focused => Keys.Focused?.SceneObject.Name;

        /// <summary>
        /// Sends one key for one step. The key is listed as both pressed and held, as in a real
        /// first frame, while Shift is held only, so it acts as a modifier and not as a key of its
        /// own.
        /// </summary>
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
        // Both anchors sit on the parent's lower left corner, so the given centre is measured from
        // there and does not depend on the parent's size.
        o.RectTransform.AnchorMin = o.RectTransform.AnchorMax = Vector2.Zero;
        o.RectTransform.SizeDelta = size;
        o.RectTransform.AnchoredPosition = centre;
        return o;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_focused_in_a_scrolling_list_is_scrolled_into_view(bool vertical)
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        // Eight rows (or columns) of 100 with gaps of 10 in a list 300 long; the ring lives among them.
        var view = Node(world.Canvas, "List", vertical ? new Vector2(600, 300) : new Vector2(300, 600), new Vector2(562.5f, 1000f));
        var scroll = view.AddComponent<ScrollView>();
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        var content = Node(view, "Rows", vertical ? new Vector2(600, 870) : new Vector2(870, 600), Vector2.Zero);
        // Ties the rows to the edge where the list begins, the top or the left, so that an offset
        // of zero shows the first button.
        content.RectTransform.AnchorMin = content.RectTransform.AnchorMax = content.RectTransform.Pivot = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        scroll.Content = content.RectTransform;
        var layout = content.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(100);
        layout.Spacing = new Vector2(10);
        layout.Columns = vertical ? 1 : 8;
        layout.Center = false;
        var keys = view.AddComponent<KeyboardFocus>();
        // All eight buttons are made at the same point; the grid layout gives them their cells
        // once the world runs.
        for (var i = 0; i < 8; i++) keys.buttons.Add(Node(content, "B" + i, new Vector2(100), Vector2.Zero).AddComponent<Button>());
        keys.ring = Node(content, "Ring", new Vector2(10), Vector2.Zero).RectTransform;
        world.Start();
        world.Step();

        void Press(bool shift)
        {
            var frame = new InputFrame();
            frame.KeysPressed.Add(Key.Tab);
            frame.KeysHeld.Add(Key.Tab);
            if (shift) frame.KeysHeld.Add(Key.Shift);
            world.Runtime.Input.Submit(frame);
            world.Step();
        }
        // Fails unless the focused button lies wholly within the list's rectangle, allowing half a
        // unit for rounding.
        void AssertShown()
        {
            var shown = view.RectTransform.WorldRect;
            var focused = keys.Focused!.RectTransform.WorldRect;
            Assert.True(focused.X >= shown.X - 0.5f && focused.XMax <= shown.XMax + 0.5f && focused.Y >= shown.Y - 0.5f && focused.YMax <= shown.YMax + 0.5f,
                $"{keys.Focused.SceneObject.Name} at {focused} outside {shown}");
        }

        // With no main button set, the first Tab takes B0 and the eighth takes B7, so the list has
        // to scroll along the way.
        for (var i = 0; i < 8; i++)
        {
            Press(shift: false);
            AssertShown();
        }
        // Round to the first and back past it to the last.
        Press(shift: false);
        AssertShown();
        // Position 0 is the start of the list and 1 its end. The jump from last to first must
        // scroll the whole way back.
        Assert.Equal(0f, scroll.NormalizedPosition);
        Press(shift: true);
        AssertShown();
        Assert.Equal(1f, scroll.NormalizedPosition, 3);
        // The ring took no cell of the list: every button keeps its place in the grid.
        var first = keys.buttons[0].RectTransform.WorldRect;
        // Cells are 100 with a gap of 10, so button i lies 110 × i from the first: downwards, with
        // falling Y, in the vertical list and to the right in the horizontal one.
        for (var i = 1; i < 8; i++)
        {
            var at = keys.buttons[i].RectTransform.WorldRect;
            Assert.Equal(vertical ? first.X : first.X + 110 * i, at.X, 3);
            Assert.Equal(vertical ? first.Y - 110 * i : first.Y, at.Y, 3);
        }
    }

    /// <summary>
    /// Turns a case such as "D D L" into keys. An unknown letter throws, so a mistyped case fails
    /// and does not silently skip a move.
    /// </summary>
    private static Key[] Keys(string keys) => keys.Split(' ').Select(k => k switch
    {
        "R" => Key.Right,
        "L" => Key.Left,
        "U" => Key.Up,
        "D" => Key.Down,
        _ => throw new ArgumentException(k),
    }).ToArray();

    // Five buttons in two columns: B0 B1 / B2 B3 / B4. The first move lands on the main one (B1 here).
    [Theory]
    [InlineData("D", "B1")]
    [InlineData("D D", "B3")]
    [InlineData("D L", "B0")]
    [InlineData("D L L", "B0")]
    [InlineData("D R", "B1")]
    [InlineData("D U", "B1")]
    [InlineData("D D D", "B4")]
    [InlineData("D D D U", "B2")]
    [InlineData("D D D R", "B3")]
    [InlineData("D D L D", "B4")]
    public void The_arrows_move_to_the_nearest_button_their_way_and_stop_at_the_edge(string keys, string focused)
    {
        using var world = new SpineWorld();
        var grid = new Grid(world, 5);
        grid.Keys.main = () => grid.Buttons[1];
        world.Start();

        // For "D D L D" the focus goes B1, B3, B2, B4. B4 has no neighbour in its own row, so a
        // move right from it reaches B3, the nearest button on that side, one row up.
        foreach (var key in Keys(keys)) grid.Press(key);

        Assert.Equal(focused, grid.Focused);
        var ring = grid.Keys.ring!;
        Assert.True(ring.SceneObject.ActiveSelf);
        Assert.Equal(grid.Keys.Focused!.RectTransform.WorldRect.Center, ring.WorldRect.Center);
    }

    [Fact]
    public void Tab_goes_round_in_order_skipping_what_cannot_be_pressed_and_Shift_Tab_goes_back()
    {
        using var world = new SpineWorld();
        var grid = new Grid(world, 4);
        // Two different reasons to be skipped: B1 is visible but cannot be pressed, and B2 is not
        // shown at all.
        grid.Buttons[1].Interactable = false;
        grid.Buttons[2].SceneObject.SetActive(false);
        world.Start();

        var seen = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            grid.Press(Key.Tab);
            seen.Add(grid.Focused);
        }
        // The focus is on B0 after going round once, so stepping back wraps to B3, the last button
        // that can be pressed.
        grid.Press(Key.Tab, shift: true);
        seen.Add(grid.Focused);

        Assert.Equal(["B0", "B3", "B0", "B3"], seen);
    }

    [Fact]
    public void Enter_presses_the_focused_button_or_else_the_main_one_and_typing_gives_it_back_to_the_main_one()
    {
        using var world = new SpineWorld();
        var grid = new Grid(world, 3);
        grid.Keys.main = () => grid.Buttons[2];
        world.Start();

        // Nothing has focus yet, so this Enter presses the main button, B2.
        grid.Press(Key.Enter);
        // The first Tab lands on the main button B2 and the second wraps round to B0, which is why
        // the next Enter presses B0.
        grid.Press(Key.Tab);
        grid.Press(Key.Tab);
        grid.Press(Key.Enter);
        // Typing a letter drops the focus and hides the ring, so the Enter after it goes to B2
        // again.
        world.TypeKeys("a");
        Assert.Null(grid.Focused);
        Assert.False(grid.Keys.ring!.SceneObject.ActiveSelf);
        grid.Press(Key.Enter);

        Assert.Equal(["B2", "B0", "B2"], grid.Pressed);
    }

    [Fact]
    public void A_hidden_focused_button_takes_the_ring_with_it_and_escape_presses_the_back_button()
    {
        using var world = new SpineWorld();
        var grid = new Grid(world, 2);
        grid.Keys.back = () => grid.Buttons[0];
        world.Start();

        grid.Press(Key.Tab);
        grid.Press(Key.Tab);
        // B1 has the focus after two Tabs. The group notices that it has gone on the next step,
        // without any key being pressed.
        grid.Buttons[1].SceneObject.SetActive(false);
        world.Step();
        Assert.Null(grid.Focused);
        Assert.False(grid.Keys.ring!.SceneObject.ActiveSelf);

        // Escape presses the back button directly, whether or not anything has focus.
        grid.Press(Key.Escape);
        Assert.Equal(["B0"], grid.Pressed);
    }

    [Fact]
    public void A_screen_group_offers_the_shared_buttons_first_and_a_pop_up_group_does_not()
    {
        using var world = new SpineWorld();
        var bar = new Grid(world, 1);
        // The bar's own group is switched off, so its button can be reached only through the
        // shared group added next.
        bar.Keys.Enabled = false;
        bar.Screen.AddComponent<SharedKeyboardFocus>().buttons.Add(bar.Buttons[0]);
        var screen = new Grid(world, 2);
        var popUp = world.AddPopUp(PopUpType.Settings);
        var inPopUp = new Grid(world, 2, popUp.SceneObject);
        world.Start();

        screen.Press(Key.Tab);
        Assert.Equal("B0", screen.Focused);
        Assert.Same(bar.Buttons[0], screen.Keys.Focused);
        // The order is the bar's button, then the screen's two. Going back from the first wraps to
        // the screen's last button, which shows that the shared one joined the same round.
        screen.Press(Key.Tab, shift: true);
        Assert.Same(screen.Buttons[1], screen.Keys.Focused);

        popUp.ShowPopUp();
        world.RunFor(0.3);
        // Three Tabs over the pop-up's two buttons give B0, B1, B0. Had the shared button been
        // offered first, the third would have ended on B1.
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
        // This button answers Enter when no button in the group has focus, a second listener that
        // the layers in front must also silence.
        screen.Buttons[1].SceneObject.AddComponent<EnterKeyButton>();
        var popUp = world.AddPopUp(PopUpType.Settings, withCloseButton: true);
        var inPopUp = new Grid(world, 1, popUp.SceneObject);
        inPopUp.Keys.main = () => inPopUp.Buttons[0];
        // Made inactive so that the alert does not take the keys until the test switches it on.
        var alert = SceneObject.CreateInactive("Alert", isInterface: true);
        alert.Transform.SetParent(world.Canvas.Transform, worldPositionStays: false);
        alert.AddComponent<KeyboardOverlay>().order = KeyboardOverlay.DeviceAlertOrder;
        var inAlert = new Grid(world, 1, alert);
        inAlert.Keys.main = () => inAlert.Buttons[0];
        world.Start();

        // Under an open pop-up the screen's group and its Enter button stay still; the pop-up answers.
        popUp.ShowPopUp();
        // Gives the pop-up time to finish opening before keys are sent to it.
        world.RunFor(0.3);
        screen.Press(Key.Tab);
        screen.Press(Key.Enter);
        Assert.Null(screen.Focused);
        Assert.Empty(screen.Pressed);
        Assert.Equal(["B0"], inPopUp.Pressed);

        // An alert over the pop-up takes Enter and Escape: the pop-up neither presses nor closes.
        alert.SetActive(true);
        screen.Press(Key.Enter);
        // The pop-up has a close button, so an Escape that got past the alert would close it.
        screen.Press(Key.Escape);
        Assert.Equal(["B0"], inAlert.Pressed);
        Assert.Equal(["B0"], inPopUp.Pressed);
        Assert.True(popUp.SceneObject.ActiveSelf);

        // With both gone, Enter is the screen's again: the focused button's, then the Enter button's.
        alert.SetActive(false);
        popUp.ClosePopUp();
        world.RunFor(0.3);
        // Gives B0 the focus, so Enter must press B0 alone and not set off the Enter button on B1
        // as well.
        screen.Press(Key.Tab);
        screen.Press(Key.Enter);
        Assert.Equal(["B0"], screen.Pressed);
        // Typing clears the focus, which leaves the next Enter to the Enter button on B1.
        world.TypeKeys("x");
        screen.Press(Key.Enter);
        Assert.Equal(["B0", "B1"], screen.Pressed);
    }

    /// <summary>
    /// A board that holds a focus of its own. It begins focused, so a false value shows that the
    /// group asked it to let go.
    /// </summary>
    private sealed class BoardWithItsOwnFocus : Component, IKeyboardFocusHolder
    {
        public bool Focused = true;

        public void DropKeyboardFocus() => Focused = false;
    }

    [Fact]
    public void A_screen_where_a_board_keeps_its_own_focus_shows_one_focus_at_a_time()
    {
        using var world = new SpineWorld();
        var screen = new Grid(world, 2);
        // Leaves the arrow keys to the board, so the group moves by Tab and does not step between
        // buttons with Up or Down.
        screen.Keys.arrows = false;
        var board = Node(screen.Screen, "Board", new Vector2(100), new Vector2(500)).AddComponent<BoardWithItsOwnFocus>();
        world.Start();

        // When the group takes the focus it tells the holder on its screen to drop its own, so two
        // focuses are not shown together.
        screen.Press(Key.Tab);
        Assert.False(board.Focused);
        Assert.Equal("B0", screen.Focused);

        // The board's arrows leave the group without focus, so Enter is the board's again.
        screen.Press(Key.Down);
        Assert.Null(screen.Focused);
        Assert.False(screen.Keys.ring!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_tutorial_layer_that_lets_typing_through_keeps_the_screens_buttons_but_not_its_letters()
    {
        using var world = new SpineWorld();
        var screen = new Grid(world, 1);
        var scrim = new SceneObject("Scrim", isInterface: true);
        scrim.Transform.SetParent(world.Canvas.Transform, worldPositionStays: false);
        var layer = scrim.AddComponent<KeyboardOverlay>();
        // The layer takes a pop-up's place in the order, in front of the screen, without being a
        // pop-up.
        layer.order = KeyboardOverlay.PopUpOrder;
        layer.letsTypingThrough = true;
        world.Start();

        screen.Press(Key.Tab);
        // Letting typing through does not extend to Tab, which still stops at the layer in front.
        Assert.Null(screen.Focused);
        // AnyOpen passes over a layer that lets typing through and counts it as soon as the flag
        // is cleared, with no step in between.
        Assert.False(PopUp.AnyOpen(world.Runtime));
        layer.letsTypingThrough = false;
        Assert.True(PopUp.AnyOpen(world.Runtime));
    }
}
