using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// The key route: which layer answers, the focus order, Enter to the default button, Escape to
/// the cancel button, typing given back to the word, and typing through a layer that lets it.
/// </summary>
public sealed class KeyRouteTests : EngineTest
{
    private readonly List<string> _pressed = new();
    private readonly Dictionary<string, SceneObject> _layers = new();
    private readonly KeyboardFocus _screen;
    private readonly KeyboardFocus _dialog;

    /// <summary>
    /// The word being typed on the screen: it takes the text, Backspace while it has letters and
    /// Enter to submit them.
    /// </summary>
    private sealed class Word : Component, ITextInputHandler, IKeyPressHandler
    {
        public string Text = string.Empty;
        public List<string>? Submitted;

        public bool OnTextInput(string text)
        {
            Text += text;
            return true;
        }

        public bool OnKeyPressed(KeyEventData key)
        {
            if (Text.Length == 0 || key.Key is not (Key.Backspace or Key.Enter)) return false;
            if (key.Key == Key.Backspace) Text = Text[..^1];
            else Submitted!.Add("word:" + Text);
            if (key.Key == Key.Enter) Text = string.Empty;
            return true;
        }
    }

    // The screen: a bar whose button every screen group offers first; S0 S1 / S2 Off / Gone in
    // Tab order S0 Off S1 Gone S2 (Off cannot be pressed, Gone is hidden), S2 the default; a back
    // button; the word. In front of it, hidden: a dialog (D0 D1, D1 the default, Close its cancel
    // button), a second dialog of the same order (E0), an alert above both (A0) and a hint that
    // lets typing through to the screen.
    public KeyRouteTests()
    {
        var canvas = UiFixture.Canvas(Runtime);
        var bar = Node(canvas, "Bar", new Vector2(1125, 200), new Vector2(562.5f, 1900));
        bar.AddComponent<SharedKeyboardFocus>().Buttons.Add(Button(bar, "Bar", new Vector2(562.5f, 100)));

        var screen = Node(canvas, "Screen", new Vector2(1125, 2001), new Vector2(562.5f, 1000.5f));
        _screen = screen.AddComponent<KeyboardFocus>();
        var s2 = Button(screen, "S2", new Vector2(300, 1110));
        _screen.Buttons.AddRange([Button(screen, "S0", new Vector2(300, 1400)), Button(screen, "Off", new Vector2(825, 1110)),
            Button(screen, "S1", new Vector2(825, 1400)), Button(screen, "Gone", new Vector2(300, 820)), s2]);
        _screen.Buttons[1].Interactable = false;
        _screen.Buttons[3].SceneObject.SetActive(false);
        _screen.Default = () => s2;
        _screen.Ring = Node(screen, "Ring", new Vector2(10), Vector2.Zero).RectTransform;
        _screen.Ring.SceneObject.SetActive(false);
        Button(screen, "Back", new Vector2(100, 1800)).SceneObject.AddComponent<CancelButton>();
        Node(screen, "Word", new Vector2(100), new Vector2(562.5f, 500)).AddComponent<Word>().Submitted = _pressed;

        var dialog = Layer(canvas, "dialog", 1);
        _dialog = dialog.AddComponent<KeyboardFocus>();
        var d1 = Button(dialog, "D1", new Vector2(825, 1000));
        _dialog.Buttons.AddRange([Button(dialog, "D0", new Vector2(300, 1000)), d1]);
        _dialog.Default = () => d1;
        var close = Button(dialog, "Close", new Vector2(562.5f, 700));
        close.SceneObject.AddComponent<CancelButton>();
        close.Clicked += () => dialog.SetActive(false);
        Button(Layer(canvas, "dialog2", 1), "E0", new Vector2(562.5f, 1000)).SceneObject.AddComponent<DefaultButton>();
        Button(Layer(canvas, "alert", 3), "A0", new Vector2(562.5f, 1000)).SceneObject.AddComponent<DefaultButton>();
        Layer(canvas, "hint", 1).GetComponent<KeyLayer>()!.LetsTypingThrough = true;
        Host.Step();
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

    private Button Button(SceneObject parent, string name, Vector2 centre)
    {
        var button = Node(parent, name, new Vector2(490, 250), centre).AddComponent<Button>();
        button.Clicked += () => _pressed.Add(name);
        return button;
    }

    private SceneObject Layer(SceneObject canvas, string name, int order)
    {
        var o = SceneObject.CreateInactive(name, isInterface: true);
        o.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        o.RectTransform.Stretch();
        o.AddComponent<KeyLayer>().Order = order;
        _layers[name] = o;
        return o;
    }

    /// <summary>Presses the keys one a frame: a capitalised word is a key (ShiftTab with Shift held), a lower-case one is typed.</summary>
    private void Press(string keys)
    {
        foreach (var token in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var frame = new InputFrame();
            if (char.IsLower(token[0]))
            {
                frame.Text = token;
            }
            else
            {
                var key = token == "ShiftTab" ? Key.Tab : token == "Esc" ? Key.Escape : Enum.Parse<Key>(token);
                frame.KeysPressed.Add(key);
                frame.KeysHeld.Add(key);
                if (token == "ShiftTab") frame.KeysHeld.Add(Key.Shift);
            }
            Runtime.Input.Submit(frame);
            Host.Step();
        }
    }

    [Theory]
    // The screen alone: Enter and Escape, the focus order, Enter to the focused button, typing.
    [InlineData("", "Enter", "S2", "")]
    [InlineData("", "Esc", "Back", "")]
    [InlineData("", "Tab", "", "S2")]
    [InlineData("", "Tab Tab", "", "Bar")]
    [InlineData("", "Tab Tab Tab Tab", "", "S1")]
    [InlineData("", "Tab Tab Tab Tab Tab", "", "S2")]
    [InlineData("", "Tab ShiftTab", "", "S1")]
    [InlineData("", "Tab Tab ShiftTab", "", "S2")]
    [InlineData("", "Tab Tab Tab Down", "", "S2")]
    [InlineData("", "Tab Tab Tab Enter", "S0", "S0")]
    [InlineData("", "ab Backspace c Enter", "word:ac", "")]
    [InlineData("", "Tab Tab Tab ab Enter", "word:ab", "")]
    [InlineData("", "Tab Tab Tab Backspace Enter", "S2", "")]
    // A dialog in front: its keys are its own, and what it leaves never reaches the screen.
    [InlineData("dialog", "Enter", "D1", "")]
    [InlineData("dialog", "Tab Tab Enter", "D0", "D0")]
    [InlineData("dialog", "ab Enter Esc Enter", "D1 Close S2", "")]
    [InlineData("dialog alert", "Enter Esc", "A0", "")]
    [InlineData("dialog dialog2", "Enter", "E0", "")]
    // A layer that lets typing through: the word is typed under it, the screen's buttons are out of reach.
    [InlineData("hint", "ab Backspace c Enter", "word:ac", "")]
    [InlineData("hint", "Tab Enter Esc", "", "")]
    [InlineData("dialog hint", "ab Enter", "", "")]
    public void A_key_goes_to_the_first_that_answers_front_to_back(string shown, string keys, string pressed, string focused)
    {
        foreach (var name in shown.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _layers[name].SetActive(true);

        Press(keys);

        Assert.Equal(pressed, string.Join(' ', _pressed));
        var group = _dialog.IsLive ? _dialog : _screen;
        Assert.Equal(focused, group.Focused?.Name ?? string.Empty);
        // The screen's ring shows on its focused button, and goes with the focus.
        Assert.Equal(_screen.Focused is not null, _screen.Ring!.SceneObject.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void What_covers_the_screens_is_known_without_a_walk_and_a_handler_that_throws_keeps_its_key()
    {
        Assert.Empty(Runtime.EventSystem.ShownKeyLayers);
        _layers["hint"].SetActive(true);
        Assert.Equal(["hint"], Runtime.EventSystem.ShownKeyLayers.Select(l => l.Name));
        _layers["hint"].SetActive(false);

        _screen.Default = () => throw new InvalidOperationException("broken");
        Press("Enter");
        Assert.Single(Errors);
        Assert.Empty(_pressed);
        Press("Esc");
        Assert.Equal(["Back"], _pressed);
    }
}

/// <summary>A focus group's ring, the arrows in a grid, a list that scrolls to the focus, a board that keeps its own focus.</summary>
public sealed class KeyboardFocusTests : EngineTest
{
    private FocusGrid Grid(int count) => new(Host.Runtime, () => Host.Step(), UiFixture.Canvas(Host.Runtime), count);

    private static SceneObject Node(SceneObject parent, string name, Vector2 size, Vector2 centre) => FocusGrid.Node(parent, name, size, centre);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_focused_in_a_scrolling_list_is_scrolled_into_view(bool vertical)
    {
        // Eight rows (or columns) of 100 with gaps of 10 in a list 300 long; the ring lives among them.
        var view = Node(UiFixture.Canvas(Runtime), "List", vertical ? new Vector2(600, 300) : new Vector2(300, 600), new Vector2(562.5f, 1000f));
        var scroll = view.AddComponent<ScrollView>();
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        var content = Node(view, "Rows", vertical ? new Vector2(600, 870) : new Vector2(870, 600), Vector2.Zero);
        content.RectTransform.AnchorMin = content.RectTransform.AnchorMax = content.RectTransform.Pivot = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        scroll.Content = content.RectTransform;
        var layout = content.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(100);
        layout.Spacing = new Vector2(10);
        layout.Columns = vertical ? 1 : 8;
        layout.Center = false;
        var keys = view.AddComponent<KeyboardFocus>();
        for (var i = 0; i < 8; i++) keys.Buttons.Add(Node(content, "B" + i, new Vector2(100), Vector2.Zero).AddComponent<Button>());
        keys.Ring = Node(content, "Ring", new Vector2(10), Vector2.Zero).RectTransform;
        Host.Step();
        Host.Step();

        void Press(bool shift)
        {
            var frame = new InputFrame();
            frame.KeysPressed.Add(Key.Tab);
            frame.KeysHeld.Add(Key.Tab);
            if (shift) frame.KeysHeld.Add(Key.Shift);
            Runtime.Input.Submit(frame);
            Host.Step();
        }
        void AssertShown()
        {
            var shown = view.RectTransform.WorldRect;
            var focused = keys.Focused!.RectTransform.WorldRect;
            Assert.True(focused.X >= shown.X - 0.5f && focused.XMax <= shown.XMax + 0.5f && focused.Y >= shown.Y - 0.5f && focused.YMax <= shown.YMax + 0.5f,
                $"{keys.Focused.SceneObject.Name} at {focused} outside {shown}");
        }

        for (var i = 0; i < 8; i++)
        {
            Press(shift: false);
            AssertShown();
        }
        // Round to the first and back past it to the last.
        Press(shift: false);
        AssertShown();
        Assert.Equal(0f, scroll.NormalizedPosition);
        Press(shift: true);
        AssertShown();
        Assert.Equal(1f, scroll.NormalizedPosition, 3);
        // The ring took no cell of the list: every button keeps its place in the grid.
        var first = keys.Buttons[0].RectTransform.WorldRect;
        for (var i = 1; i < 8; i++)
        {
            var at = keys.Buttons[i].RectTransform.WorldRect;
            Assert.Equal(vertical ? first.X : first.X + 110 * i, at.X, 3);
            Assert.Equal(vertical ? first.Y - 110 * i : first.Y, at.Y, 3);
        }
    }

    private static Key[] Keys(string keys) => keys.Split(' ').Select(k => k switch
    {
        "R" => Key.Right,
        "L" => Key.Left,
        "U" => Key.Up,
        "D" => Key.Down,
        _ => throw new ArgumentException(k),
    }).ToArray();

    // Five buttons in two columns: B0 B1 / B2 B3 / B4. The first move lands on the default one (B1 here).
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
        var grid = Grid(5);
        grid.Keys.Default = () => grid.Buttons[1];
        Host.Step();

        foreach (var key in Keys(keys)) grid.Press(key);

        Assert.Equal(focused, grid.Focused);
        var ring = grid.Keys.Ring!;
        Assert.True(ring.SceneObject.ActiveSelf);
        Assert.Equal(grid.Keys.Focused!.RectTransform.WorldRect.Center, ring.WorldRect.Center);
    }

    [Fact]
    public void A_hidden_focused_button_takes_the_ring_with_it_and_escape_presses_the_cancel_button()
    {
        var grid = Grid(2);
        grid.Keys.Cancel = () => grid.Buttons[0];
        Host.Step();

        grid.Press(Key.Tab);
        grid.Press(Key.Tab);
        grid.Buttons[1].SceneObject.SetActive(false);
        Host.Step();
        Assert.Null(grid.Focused);
        Assert.False(grid.Keys.Ring!.SceneObject.ActiveSelf);

        grid.Press(Key.Escape);
        Assert.Equal(["B0"], grid.Pressed);
    }

    private sealed class BoardWithItsOwnFocus : Component, IKeyboardFocusHolder
    {
        public bool Focused = true;

        public void DropKeyboardFocus() => Focused = false;
    }

    [Fact]
    public void A_screen_where_a_board_keeps_its_own_focus_shows_one_focus_at_a_time()
    {
        var grid = Grid(2);
        grid.Keys.Arrows = false;
        var board = Node(grid.Screen, "Board", new Vector2(100), new Vector2(500)).AddComponent<BoardWithItsOwnFocus>();
        Host.Step();

        grid.Press(Key.Tab);
        Assert.False(board.Focused);
        Assert.Equal("B0", grid.Focused);

        // The board's arrows leave the group without focus, so Enter is the board's again.
        grid.Press(Key.Down);
        Assert.Null(grid.Focused);
        Assert.False(grid.Keys.Ring!.SceneObject.ActiveSelf);
    }
}
