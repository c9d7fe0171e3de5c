/*
 * Runs pop-ups inside a simulated game and checks what is active, drawn and logged as time passes.
 * A test builds a SpineWorld, adds its pop-ups and other scene objects, then calls Start, and only
 * after that drives them through the manager, direct calls, taps or keys. Opening and closing are
 * animated, so the end state is checked after 0.3 seconds or more, while things that must change
 * at once are checked without that wait. The back key tests share two helpers: one brings the game
 * into a puzzle, the other plays a key press frame by frame.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>Pop-ups by type, their open and close, the tap outside, and the back key.</summary>
public class PopUpTests
{
    /// <summary>
    /// The two taps differ only in where they land, so these points must stay on either side of the
    /// panel's edge if its layout changes.
    /// </summary>
    private static readonly Vector2 OutsidePanel = new(100, 100);
    private static readonly Vector2 OnPanel = new(562, 1000);

    [Fact]
    public void A_destroyed_pop_up_no_longer_answers_the_managers_events_and_its_animation_ends()
    {
        using var world = new SpineWorld();
        var settings = world.AddPopUp(PopUpType.Settings);
        world.Start();
        world.Manager.ShowPopUp(PopUpType.Settings);
        world.Step();
        var ended = 0;
        // Both ways of ending feed one counter, so the test accepts a completed or a cancelled
        // animation but fails if it ends twice or not at all.
        settings.currentAnimation!.CompleteEvent += _ => ended++;
        settings.currentAnimation!.CanceledEvent += _ => ended++;
        var log = new RecordingLogHandler();
        // The log handler is shared by the whole process, so the finally block must put a console
        // handler back even when an assertion fails.
        Log.Handler = log;
        try
        {
            SceneObject.Destroy(settings.SceneObject);
            world.Step();
            Assert.Equal(1, ended);
            // These calls reach the manager after the pop-up is gone. A handler still subscribed
            // would touch a destroyed object, which the log check or the unchanged count of 1 is
            // there to reveal.
            world.Manager.ShowPopUp(PopUpType.Settings);
            world.Manager.ClosePopUp(PopUpType.Settings);
            world.RunFor(0.3);
            Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
            Assert.Equal(1, ended);
        }
        finally
        {
            Log.Handler = new ConsoleLogHandler();
        }
    }

    [Fact]
    public void Raising_a_type_opens_only_the_pop_up_of_that_type()
    {
        using var world = new SpineWorld();
        var settings = world.AddPopUp(PopUpType.Settings);
        var daily = world.AddPopUp(PopUpType.DailyReward);
        var store = world.AddPopUp(PopUpType.AdsStore);
        world.Start();

        world.Manager.ShowPopUp(PopUpType.Settings);
        world.RunFor(0.3);

        Assert.True(settings.SceneObject.ActiveSelf);
        Assert.False(daily.SceneObject.ActiveSelf);
        Assert.False(store.SceneObject.ActiveSelf);
        // After 0.3 seconds the opening has finished: the panel is at full size and the background
        // is black at half opacity.
        Assert.Equal(Vector3.One, settings.popUpArea!.LocalScale);
        Assert.Equal(new Color(0, 0, 0, 0.5f), settings.backgroundImage!.Color);

        // Closing a type that is not open must leave the open one alone, so the type is matched on
        // closing as well as on opening.
        world.Manager.ClosePopUp(PopUpType.DailyReward);
        world.RunFor(0.3);
        Assert.True(settings.SceneObject.ActiveSelf);

        world.Manager.ClosePopUp(PopUpType.Settings);
        world.RunFor(0.3);
        Assert.False(settings.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Opening_starts_from_a_flat_panel_and_a_clear_background()
    {
        using var world = new SpineWorld();
        var popUp = world.AddPopUp(PopUpType.Settings);
        world.Start();

        popUp.ShowPopUp();

        // No step is run after ShowPopUp, so these are the values set by the call itself. The
        // panel is flat in y only, and the background takes taps while still fully transparent.
        Assert.Equal(new Vector3(1, 0, 1), popUp.popUpArea!.LocalScale);
        Assert.Equal(Color.Clear, popUp.backgroundImage!.Color);
        Assert.True(popUp.backgroundImage.RaycastTarget);
    }

    [Fact]
    public void A_tap_outside_the_panel_closes_the_pop_up_and_a_tap_on_it_does_not()
    {
        using var world = new SpineWorld();
        var popUp = world.AddPopUp(PopUpType.Settings);
        world.Start();
        world.Manager.ShowPopUp(PopUpType.Settings);
        world.RunFor(0.3);

        world.Tap(OnPanel);
        world.RunFor(0.3);
        Assert.True(popUp.SceneObject.ActiveSelf);

        world.Tap(OutsidePanel);
        // The background stops taking taps before the closing animation has run, so a second tap
        // during it cannot hit the background again.
        Assert.False(popUp.backgroundImage!.RaycastTarget);
        world.RunFor(0.3);
        Assert.False(popUp.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Opening_again_while_closing_cancels_the_close()
    {
        using var world = new SpineWorld();
        var popUp = world.AddPopUp(PopUpType.Settings);
        world.Start();
        popUp.ShowPopUp();
        world.RunFor(0.3);

        popUp.ClosePopUp();
        // Three steps leave the close unfinished. The 0.5 seconds that follow outlast a close, so
        // one that was still running would have switched the pop-up off by the time of the checks.
        world.Step(3);
        popUp.ShowPopUp();
        world.RunFor(0.5);

        Assert.True(popUp.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, popUp.popUpArea!.LocalScale);
    }

    [Fact]
    public void Closing_an_out_of_puzzles_pop_up_brings_back_the_play_button()
    {
        using var world = new SpineWorld();
        var popUp = world.AddPopUp(PopUpType.OutOfPuzzles);
        var play = world.AddVisible<VisibleOnGameState>(GameState.HomeScreen);
        // The manager is handed the play button directly, because opening this type of pop-up
        // hides it even though the game state is still one in which it would show.
        world.Manager.playButtonVisibility = play;
        world.Start();
        popUp.ShowPopUp();
        world.RunFor(0.3);
        Assert.False(play.SceneObject.ActiveSelf);

        popUp.ClosePopUp();
        // There is no step between the close and this check, so the button has to return within
        // ClosePopUp and not when the animation ends.
        Assert.True(play.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Changing_the_variant_from_a_pop_up_goes_to_the_picker_and_closes_it()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var popUp = world.AddPopUp(PopUpType.Settings);
        world.Start();
        world.Manager.OpenVariantControl();
        popUp.ShowPopUp();
        world.RunFor(0.3);

        popUp.ChangeVariant();
        world.RunFor(0.3);

        Assert.Equal(GameState.VariantPicker, world.Manager.CurrentGameState);
        Assert.False(popUp.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_open_button_shows_its_pop_up_with_a_click()
    {
        using var world = new SpineWorld();
        world.AddAudio();
        var popUp = world.AddPopUp(PopUpType.Settings);
        var button = new SceneObject("Open", isInterface: true).AddComponent<OpenPopUpButton>();
        button.MyPopUp = popUp;
        world.Start();

        button.OnClick();

        Assert.True(popUp.SceneObject.ActiveSelf);
        // The order matters here: the button's click is heard first, then the sound of the pop-up
        // opening.
        Assert.Equal(["click", "popup"], world.OneShots);
    }

    /// <summary>
    /// Returns a started world that is in a saga puzzle; the caller owns it and disposes it. The
    /// pop-up is optional because an open one competes with the back button for the key.
    /// </summary>
    private static SpineWorld InPuzzleWithBackButton(bool withPopUp)
    {
        var world = new SpineWorld(SpineWorld.OnboardedStore());
        if (withPopUp) world.AddPopUp(PopUpType.Settings, withCloseButton: true);
        new SceneObject("Back", isInterface: true).AddComponent<BackButton>();
        world.Start();
        world.Manager.OpenVariantControl();
        world.Manager.PlaySaga();
        world.Step();
        return world;
    }

    /// <summary>
    /// Plays one press: a first frame with the key both pressed and held, then frames - 1 with it
    /// only held, then an empty frame as the release. With frames: 10 that makes 11 steps, and
    /// without the last one a following call would not look like a new press.
    /// </summary>
    private static void HoldKey(SpineWorld world, Key key, int frames)
    {
        var first = new InputFrame();
        first.KeysPressed.Add(key);
        first.KeysHeld.Add(key);
        world.Runtime.Input.Submit(first);
        world.Step();
        for (var i = 1; i < frames; i++)
        {
            var held = new InputFrame();
            held.KeysHeld.Add(key);
            world.Runtime.Input.Submit(held);
            world.Step();
        }
        world.Runtime.Input.Submit(new InputFrame());
        world.Step();
    }

    // Rows that press on the same frame numbers: a press taken in one run must not block the next run's.
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Back)]
    public void The_back_key_acts_once_per_press_however_long_it_is_held(Key key)
    {
        using var world = InPuzzleWithBackButton(withPopUp: false);
        // Home may already be in the list of states from starting up, so the test compares with
        // this count instead of expecting exactly one.
        var homes = world.States.Count(s => s == GameState.HomeScreen);

        HoldKey(world, key, frames: 10);

        Assert.Equal(GameState.HomeScreen, world.Manager.CurrentGameState);
        Assert.Equal(homes + 1, world.States.Count(s => s == GameState.HomeScreen));
    }

    [Fact]
    public void Each_new_press_of_the_back_key_acts_again()
    {
        using var world = InPuzzleWithBackButton(withPopUp: false);
        var homes = world.States.Count(s => s == GameState.HomeScreen);
        HoldKey(world, Key.Escape, frames: 2);
        HoldKey(world, Key.Escape, frames: 2);
        // The first press already leads home, so the second one is counted although the state does
        // not change: entering HomeScreen again is still recorded.
        Assert.Equal(homes + 2, world.States.Count(s => s == GameState.HomeScreen));
    }

    [Fact]
    public void An_open_pop_up_takes_the_back_key_before_the_back_button()
    {
        using var world = InPuzzleWithBackButton(withPopUp: true);
        // The pop-up has not been opened yet and is inactive, so a search of active objects alone
        // would miss it.
        var popUp = world.Runtime.Scene.FindObjectOfType<PopUp>(includeInactive: true)!;
        world.Manager.ShowPopUp(PopUpType.Settings);
        world.RunFor(0.3);

        // The key stays down for five frames, so the frames after the one that closes the pop-up
        // must not pass the same press on to the back button.
        HoldKey(world, Key.Escape, frames: 5);
        world.RunFor(0.3);
        Assert.False(popUp.SceneObject.ActiveSelf);
        Assert.Equal(GameState.InPuzzle, world.Manager.CurrentGameState);

        HoldKey(world, Key.Escape, frames: 5);
        Assert.Equal(GameState.HomeScreen, world.Manager.CurrentGameState);
    }

    [Fact]
    public void The_back_button_goes_home_and_saves_the_puzzle()
    {
        using var world = InPuzzleWithBackButton(withPopUp: false);
        world.Display.RevealedDots = 61;
        world.Runtime.Scene.FindObjectOfType<BackButton>()!.OnClick();
        Assert.Equal(GameState.HomeScreen, world.Manager.CurrentGameState);
        // 61 revealed dots of a 100-dot picture are stored as the fraction 0.61.
        Assert.Equal(0.61f, world.Settings.GetFloat("currentPuzzlePlayerPrefsKey1000_Saga"), 3);
    }
}
