/*
 * Steps a headless host frame by frame and checks which frames it really draws. The constructor
 * builds a dot and a label and runs two frames, so each test case starts from a settled screen on
 * its own host. `Step` runs one more frame and reports whether it was drawn; the tests make a
 * change, let time pass or switch the feature off between steps. Frames last 1/60 s, the base
 * class default, so frame counts stand for time.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// Which host frames are drawn: a still screen is not drawn again until something visible
/// changes, the window changes, or half a second has passed.
/// </summary>
public sealed class StillScreenTests : EngineTest
{
    private readonly SceneObject _dot;
    private readonly Label _label;

    public StillScreenTests()
    {
        _dot = new SceneObject("Dot");
        _dot.AddComponent<SpriteRenderer>().Sprite = Sprite.Disc;
        var canvas = new SceneObject("Canvas", isInterface: true);
        canvas.AddComponent<Canvas>();
        var text = new SceneObject("Text", isInterface: true);
        text.Transform.SetParent(canvas.Transform, false);
        _label = text.AddComponent<Label>();
        // The "same text again" case assigns this exact string, so the two must stay equal for it
        // to test an assignment without a change.
        _label.Text = "Puzzle 1";
        // The first frames draw (the first frame always does); then the screen stands still.
        Host.RunFrame();
        Host.RunFrame();
    }

    /// <summary>What happens before a frame; the frame after it runs too, to see that the screen settles again.</summary>
    public static TheoryData<string, bool> Histories => new()
    {
        { "nothing", false },
        { "tween", true },
        { "moved dot", true },
        { "recoloured dot", true },
        { "pointer moved", true },
        { "key", true },
        { "typed text", true },
        { "changed text", true },
        { "same text again", false },
        { "resize", true },
        { "screenshot asked", true },
        { "new object", true },
        { "hidden object", true },
        { "new theme", true },
    };

    /// <summary>
    /// Each case runs five frames counting the constructor's two, far fewer than the 30 between
    /// timed redraws, so a drawn frame here comes from the change itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Histories))]
    public void A_frame_is_drawn_only_when_something_visible_changed(string before, bool drawn)
    {
        // Confirms the starting point: if this frame were drawn anyway, a draw after the change
        // would prove nothing.
        Assert.False(Step(), "a still screen is not drawn");
        switch (before)
        {
            case "nothing": break;
            case "tween": Tween.MoveTo(_dot.Transform, new Vector3(5, 0, 0), 1f).Start(); break;
            case "moved dot": _dot.Transform.Position = new Vector3(1, 2, 0); break;
            case "recoloured dot": _dot.GetComponent<SpriteRenderer>()!.Color = Color.FromHex("#93C834"); break;
            case "pointer moved": Runtime.Input.MovePointer(new Vector2(300, 400)); break;
            case "key": Runtime.Input.PressKey(Key.Enter); break;
            case "typed text": Runtime.Input.TypeText("a"); break;
            case "changed text": _label.Text = "Puzzle 2"; break;
            case "same text again": _label.Text = "Puzzle 1"; break;
            case "resize": Host.Resize(900, 700); break;
            case "screenshot asked": Host.RequestScreenshot("never-written.png"); break;
            case "new object": new SceneObject("Late").AddComponent<SpriteRenderer>(); break;
            case "hidden object": _dot.SetActive(false); break;
            case "new theme": Runtime.Theme = new InterfaceTheme([(Color.Black, Color.White)]); break;
        }
        Assert.Equal(drawn, Step());
        // The tween lasts a second, about 60 frames, so the next frame is still moving and cannot
        // be expected to be still.
        if (before == "tween") return;
        Assert.False(Step(), "after the change the screen is still again");
    }

    [Fact]
    public void A_running_tween_is_drawn_every_frame_until_it_ends()
    {
        Tween.ScaleTo(_dot.Transform, new Vector3(3, 3, 1), 0.25f).Start();
        var drawn = Enumerable.Range(0, 20).Select(_ => Step()).ToList();
        // 0.25 s at 60 frames a second is 15 frames of growth, then stillness.
        Assert.All(drawn.Take(15), Assert.True);
        // Index 15, the sixteenth frame, is checked by neither assertion, which leaves room for
        // the tween's end to land on either side of it. Indexes 16 to 19 must be still.
        Assert.All(drawn.Skip(16), Assert.False);
    }

    [Fact]
    public void A_still_screen_is_drawn_again_twice_a_second()
    {
        // 120 frames are two seconds, hence four draws. Numbers count from this loop, not from the
        // constructor's frames, and only the gaps are checked: draws at 30, 60, 90 and 120 would
        // pass, and so would the same spacing begun earlier.
        var drawnAt = new List<int>();
        for (var frame = 1; frame <= 120; frame++)
        {
            if (Step()) drawnAt.Add(frame);
        }
        Assert.Equal(4, drawnAt.Count);
        // Zipping the list with itself shifted by one pairs each draw with the next, giving three
        // gaps for four draws.
        Assert.All(drawnAt.Zip(drawnAt.Skip(1)), p => Assert.Equal(30, p.Second - p.First));
    }

    [Fact]
    public void Switched_off_every_frame_is_drawn()
    {
        // Nothing changes between the two steps below, so both draws come from the switch alone.
        Host.StillScreen.Enabled = false;
        Assert.True(Step());
        Assert.True(Step());
    }

    /// <summary>
    /// Advances the host by one frame on every call, so calling it twice asks about two different
    /// frames. `LastFrameDrawn` is read straight after the run, before another frame can replace
    /// it.
    /// </summary>
    private bool Step()
    {
        Assert.True(Host.RunFrame());
        return Host.LastFrameDrawn;
    }
}
