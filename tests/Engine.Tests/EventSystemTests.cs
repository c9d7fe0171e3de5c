/*
 * Drives pointer and keyboard input through a test scene and checks what the event system, the
 * interface components and the input state make of it. Calls on the input only queue a change;
 * Host.Step runs the frame that applies it, so the tests alternate the two. PointerProbe writes
 * the calls it gets into one static journal, which lets a test assert their order across several
 * targets. InputTests needs no targets and reads the state of the input frame by frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Journals every pointer call it receives as "name.Call".</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IDragHandler
{
    /// <summary>
    /// Static, so that calls to different probes land in one list in the order they happen. Tests
    /// that share it must not run in parallel.
    /// </summary>
    public static readonly List<string> Journal = new();

    private void Note(string call) => Journal.Add($"{Name}.{call}");

    public void OnPointerDown(PointerEventData data) => Note("Down");
    public void OnPointerUp(PointerEventData data) => Note("Up");
    public void OnPointerEnter(PointerEventData data) => Note("Enter");
    public void OnPointerExit(PointerEventData data) => Note("Exit");
    public void OnPointerClick(PointerEventData data) => Note("Click");
    public void OnBeginDrag(PointerEventData data) => Note("BeginDrag");
    /// <summary>
    /// Carries the movement of this call in whole units, so 15 to the right reads "Drag15,0".
    /// </summary>
    public void OnDrag(PointerEventData data) => Note($"Drag{data.Delta.X:0},{data.Delta.Y:0}");
    public void OnEndDrag(PointerEventData data) => Note("EndDrag");
}

public sealed class EventSystemTests : EngineTest
{
    private static readonly Vector2 A = new(300, 300);
    private static readonly Vector2 B = new(800, 300);
    private static readonly Vector2 Nowhere = new(600, 1500);

    /// <summary>
    /// xUnit builds a new instance for each test, so this drops the entries left by the test
    /// before.
    /// </summary>
    public EventSystemTests() => PointerProbe.Journal.Clear();

    private static List<string> J => PointerProbe.Journal;

    private Input In => Runtime.Input;

    /// <summary>
    /// The panel brings the Image that the pointer hits, the probe only the handlers. Of two probes
    /// at one spot, the one made later lies on top.
    /// </summary>
    private PointerProbe Probe(Vector2 at, string name, SceneObject? parent = null) =>
        UiFixture.Panel(Runtime, at, parent: parent, name: name).AddComponent<PointerProbe>();

    [Fact]
    public void A_press_and_release_over_the_same_target_is_a_click_in_order_down_up_click()
    {
        Probe(A, "a");
        In.PressPointer(A);
        Host.Step();
        Assert.Equal(["a.Enter", "a.Down"], J);
        In.ReleasePointer(A);
        Host.Step();
        Assert.Equal(["a.Enter", "a.Down", "a.Up", "a.Click"], J);
    }

    [Fact]
    public void Releasing_over_another_target_is_no_click_but_up_goes_to_the_pressed_one()
    {
        Probe(A, "a");
        Probe(B, "b");
        In.PressPointer(A);
        Host.Step();
        In.ReleasePointer(B);
        Host.Step();
        // Hover is brought up to date before the release is handled, hence Exit and Enter ahead of
        // Up. The pressed target gets the Up wherever the pointer is by then; b was not pressed,
        // so it gets neither Up nor Click.
        Assert.Equal(["a.Enter", "a.Down", "a.Exit", "b.Enter", "a.Up"], J);
    }

    [Fact]
    public void A_tap_inside_one_frame_still_clicks()
    {
        var button = UiFixture.Button(Runtime, A);
        var clicks = 0;
        button.Clicked += () => clicks++;
        In.PressPointer(A);
        In.ReleasePointer(A);
        Host.Step();
        Assert.Equal(1, clicks);
        // Both edges show in the same frame, while held gives the state after the last of them.
        // These reads must come before the next step, which clears the edges; the three further
        // steps show that the tap is not replayed.
        Assert.True(In.PointerPressed);
        Assert.True(In.PointerReleased);
        Assert.False(In.PointerHeld);
        Host.Step(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_hit_target_gets_the_click_and_handlers_are_found_up_the_tree()
    {
        var under = Probe(A, "under");
        var over = Probe(A, "over");
        // A plain image without handlers inside "over": the click bubbles up to "over".
        UiFixture.Panel(Runtime, A, new Vector2(50, 50), parent: over.SceneObject, name: "icon");
        UiFixture.Click(Host, A);
        Assert.Equal(["over.Enter", "over.Down", "over.Up", "over.Click"], J);

        J.Clear();
        over.SceneObject.SetActive(false);
        UiFixture.Click(Host, A);
        // No "over.Exit" comes first, although the pointer was resting on "over": a target
        // deactivated while hovered is not told.
        Assert.Equal(["under.Enter", "under.Down", "under.Up", "under.Click"], J);
        Assert.NotNull(under);
    }

    [Theory]
    [InlineData("not-a-raycast-target")]
    [InlineData("group-blocks-nothing")]
    [InlineData("outside-mask")]
    [InlineData("component-disabled")]
    public void Targets_that_cannot_be_hit_let_the_pointer_through(string why)
    {
        // Each case takes "over" out of the hit test by a different route, and the click must then
        // reach "under", which lies beneath it at the same spot.
        Probe(A, "under");
        var over = Probe(A, "over");
        switch (why)
        {
            case "not-a-raycast-target": over.GetComponent<Image>()!.RaycastTarget = false; break;
            case "group-blocks-nothing": over.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "outside-mask":
                // The mask sits at B while "over" keeps its place at A, outside the mask's area.
                // If it moved to B along with its new parent, the case would pass without testing
                // the clipping.
                var mask = UiFixture.Panel(Runtime, B, name: "mask");
                mask.AddComponent<Mask>();
                over.Transform.SetParent(mask.Transform, true);
                break;
            case "component-disabled": over.GetComponent<Image>()!.Enabled = false; break;
        }
        UiFixture.Click(Host, A);
        Assert.Contains("under.Click", J);
        Assert.DoesNotContain(J, e => e.StartsWith("over."));
    }

    [Fact]
    public void A_lifted_canvas_is_hit_above_a_scrim_drawn_over_it()
    {
        var lifted = Probe(A, "tile");
        var canvas = lifted.AddComponent<Canvas>();
        var overlay = new SceneObject("Overlay", isInterface: true);
        overlay.AddComponent<Canvas>();
        // Covers the whole 1125 by 2001 canvas from a second root made later, so at first it hides
        // the tile from the pointer.
        var scrim = UiFixture.Panel(Runtime, new Vector2(562, 1000), new Vector2(1125, 2001), overlay, "scrim");
        scrim.AddComponent<PointerProbe>();

        UiFixture.Click(Host, A);
        Assert.Contains("scrim.Click", J);
        J.Clear();

        // The nested canvas needs its own sorting switched on for the order 3 to lift the tile
        // above the other root.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 3;
        UiFixture.Click(Host, A);
        // The pointer still rests on the scrim from the first click, so the change of order shows
        // up first as an Exit and an Enter.
        Assert.Equal(["scrim.Exit", "tile.Enter", "tile.Down", "tile.Up", "tile.Click"], J);
    }

    [Fact]
    public void A_rotated_target_is_hit_on_its_own_shape_not_its_bounds()
    {
        var diamond = Probe(A, "diamond");
        diamond.RectTransform.SizeDelta = new Vector2(100, 100);
        diamond.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // The corner of the bounding box lies outside the diamond; a point near the tip is inside.
        Assert.Null(Runtime.EventSystem.Raycast(A + new Vector2(60, 60)));
        // A square of side 100 turned by 45 degrees reaches 70.7 along each axis, so 65 is inside
        // and 75 outside. Unrotated it would reach only 50 and miss both. The point (60, 60) lies
        // within the 70.7 bounds but beyond the slanted edge.
        Assert.Equal(diamond.SceneObject, Runtime.EventSystem.Raycast(A + new Vector2(65, 0)));
        Assert.Null(Runtime.EventSystem.Raycast(A + new Vector2(75, 0)));
    }

    [Fact]
    public void Enter_and_exit_come_once_per_crossing()
    {
        var parent = Probe(A, "a");
        // An image without handlers, 30 to 50 right of the centre. Hovering it counts as hovering
        // its parent, so moving onto it and back adds neither an Exit nor a second Enter.
        UiFixture.Panel(Runtime, A + new Vector2(40, 0), new Vector2(20, 20), parent: parent.SceneObject, name: "inner");
        In.MovePointer(A);
        Host.Step();
        In.MovePointer(A + new Vector2(40, 0));
        Host.Step();
        In.MovePointer(A + new Vector2(5, 5));
        Host.Step();
        Assert.Equal(["a.Enter"], J);
        In.MovePointer(Nowhere);
        Host.Step(2);
        Assert.Equal(["a.Enter", "a.Exit"], J);
    }

    [Fact]
    public void A_still_pointer_notices_targets_that_appear_move_or_stop_catching_under_it()
    {
        var probe = Probe(B, "b");
        probe.SceneObject.SetActive(false);
        In.MovePointer(A);
        Host.Step(2);
        Assert.Empty(J);

        // Shown under the pointer, then moved there: no pointer motion, yet enter and exit follow.
        probe.SceneObject.SetActive(true);
        Host.Step();
        // Showing the probe alone brings nothing, since it is still at B while the pointer is at
        // A. The move to A and the loss of the raycast flag then change the hover with no pointer
        // input, so the hit test has to run in each frame, not only on motion.
        Assert.Empty(J);
        probe.Transform.Position = new Vector3(A, 0);
        Host.Step();
        Assert.Equal(["b.Enter"], J);
        probe.GetComponent<Image>()!.RaycastTarget = false;
        Host.Step();
        Assert.Equal(["b.Enter", "b.Exit"], J);
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_and_cancels_the_click()
    {
        Probe(A, "a");
        In.PressPointer(A);
        Host.Step();
        // A move of 5 stays below the drag threshold and one of 20 passes it.
        In.MovePointer(A + new Vector2(5, 0));
        Host.Step();
        Assert.DoesNotContain("a.BeginDrag", J);
        In.MovePointer(A + new Vector2(20, 0));
        Host.Step();
        // The same position again: a frame without movement adds no Drag entry.
        In.MovePointer(A + new Vector2(20, 0));
        Host.Step();
        In.MovePointer(A + new Vector2(20, 30));
        Host.Step();
        In.ReleasePointer(A);
        Host.Step();
        // The first Drag comes in the frame of BeginDrag and holds the move since the previous
        // frame, 20 - 5 = 15, not the distance from the press. The release jumps back to A, onto
        // the pressed target, yet yields neither a Drag nor a Click.
        Assert.Equal(["a.Enter", "a.Down", "a.BeginDrag", "a.Drag15,0", "a.Drag0,30", "a.Up", "a.EndDrag"], J);
    }

    [Fact]
    public void A_button_dips_while_held_and_ignores_the_pointer_when_not_interactable()
    {
        var button = UiFixture.Button(Runtime, A);
        var clicks = 0;
        button.Clicked += () => clicks++;
        In.PressPointer(A);
        Host.Step();
        Assert.Equal(new Vector3(0.95f, 0.95f, 0.95f), button.Transform.LocalScale);
        In.ReleasePointer(A);
        Host.Step();
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        UiFixture.Click(Host, A);
        // The button is made interactable again so that only the group on its parent can be what
        // blocks the second click.
        button.Interactable = true;
        button.SceneObject.Parent!.AddComponent<CanvasGroup>().Interactable = false;
        UiFixture.Click(Host, A);
        Assert.Equal(1, clicks);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void A_button_destroyed_by_its_own_click_is_safe()
    {
        var button = UiFixture.Button(Runtime, A);
        button.Clicked += () => SceneObject.Destroy(button.SceneObject);
        UiFixture.Click(Host, A);
        Assert.False(SceneObject.Exists(button.SceneObject));
        // The second click finds nothing at that spot. It shows that no reference to the destroyed
        // button is left to be called, as the error log stays empty.
        UiFixture.Click(Host, A);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_scroll_view_follows_a_vertical_drag_within_its_range()
    {
        var view = UiFixture.Panel(Runtime, new Vector2(500, 1000), new Vector2(400, 400), name: "view");
        var scroll = view.AddComponent<ScrollView>();
        var content = new SceneObject("content", isInterface: true).RectTransform;
        content.SetParent(view.Transform, false);
        // Anchored to the top edge of the view and stretched to its width, with the pivot at the
        // top. With content 1000 high in a view 400 high, AnchoredPosition.Y runs from 0 to 600.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        var item = UiFixture.Panel(Runtime, new Vector2(500, 1100), new Vector2(400, 100), parent: content.SceneObject, name: "item");
        item.GetComponent<Image>()!.RaycastTarget = true;

        In.PressPointer(new Vector2(500, 1000));
        Host.Step();
        In.MovePointer(new Vector2(500, 1100));
        Host.Step();
        In.MovePointer(new Vector2(500, 1400));
        Host.Step();
        // The full 400 since the press count, including the part that started the drag. The
        // pointer is already above the view, whose top edge is at 1200, and the drag is still
        // followed.
        Assert.Equal(400f / 600f, scroll.NormalizedPosition, 3);
        // This makes 1000 in all, more than the range of 600, so the position has to stop at the
        // end.
        In.MovePointer(new Vector2(500, 2000));
        Host.Step();
        In.ReleasePointer();
        Host.Step();
        Assert.Equal(1f, scroll.NormalizedPosition, 3);
        Assert.Equal(600f, content.AnchoredPosition.Y, 3);
    }
}

public sealed class InputTests : EngineTest
{
    private Input In => Runtime.Input;

    [Fact]
    public void Pointer_edges_last_exactly_one_frame()
    {
        In.PressPointer(new Vector2(10, 10));
        // The press is only queued here; it becomes visible with the next step.
        Assert.False(In.PointerPressed);
        Host.Step();
        Assert.Equal((true, true, false), (In.PointerPressed, In.PointerHeld, In.PointerReleased));
        Host.Step();
        Assert.Equal((false, true, false), (In.PointerPressed, In.PointerHeld, In.PointerReleased));
        In.ReleasePointer();
        Host.Step();
        Assert.Equal((false, false, true), (In.PointerPressed, In.PointerHeld, In.PointerReleased));
        Host.Step();
        Assert.Equal((false, false, false), (In.PointerPressed, In.PointerHeld, In.PointerReleased));
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_leave_the_pointer_held()
    {
        In.PressPointer(new Vector2(10, 10));
        Host.Step();
        In.ReleasePointer();
        In.PressPointer(new Vector2(20, 20));
        Host.Step();
        // Both edges are reported, and held follows the later event, the new press. Were the order
        // of the queue lost, this could not be told from a tap.
        Assert.Equal((true, true, true), (In.PointerPressed, In.PointerHeld, In.PointerReleased));
    }

    [Fact]
    public void The_pointer_delta_is_the_move_since_the_previous_frame()
    {
        In.MovePointer(new Vector2(10, 10));
        Host.Step();
        In.MovePointer(new Vector2(15, 30));
        Host.Step();
        Assert.Equal(new Vector2(5, 20), In.PointerDelta);
        Host.Step();
        Assert.Equal(Vector2.Zero, In.PointerDelta);
        Assert.Equal(new Vector2(15, 30), In.PointerPosition);
    }

    [Fact]
    public void Keys_and_text_from_the_host_show_for_one_frame_and_held_keys_while_held()
    {
        var frame = new InputFrame { Text = "ab" };
        frame.KeysPressed.Add(Key.Enter);
        frame.KeysHeld.Add(Key.Left);
        In.Submit(frame);
        In.TypeText("c");
        In.PressKey(Key.Backspace);
        Host.Step();
        // Text and keys given one by one join the submitted frame instead of replacing it, and
        // text keeps its order of arrival.
        Assert.Equal("abc", In.Text);
        Assert.True(In.IsKeyPressed(Key.Enter));
        Assert.True(In.IsKeyPressed(Key.Backspace));
        Assert.True(In.IsKeyHeld(Key.Left));
        // Held alone is not an edge: a key counts as pressed only if the frame lists it among the
        // pressed ones.
        Assert.False(In.IsKeyPressed(Key.Left));

        Host.Step();
        Assert.Equal("", In.Text);
        Assert.False(In.IsKeyPressed(Key.Enter));
        // No new frame was submitted, so the held keys carry over while text and presses are gone.
        // It takes a submitted frame without the key to let go of it.
        Assert.True(In.IsKeyHeld(Key.Left));

        In.Submit(new InputFrame());
        Host.Step();
        Assert.False(In.IsKeyHeld(Key.Left));
    }

    [Fact]
    public void Host_frames_count_presses_and_releases_inside_one_frame()
    {
        // The counts carry a tap that a plain held flag would lose, since the button is up both
        // before and after the frame.
        In.Submit(new InputFrame { PointerPosition = new Vector2(1, 2), PointerPresses = 1, PointerReleases = 1, PointerHeld = false });
        Host.Step();
        Assert.Equal((true, false, true), (In.PointerPressed, In.PointerHeld, In.PointerReleased));
        Assert.Equal(new Vector2(1, 2), In.PointerPosition);
    }
}
