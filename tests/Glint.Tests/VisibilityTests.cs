/*
 * Builds a SpineWorld around a prepared settings store and checks which scene objects are shown as
 * the game manager changes state. The store has to be filled before the world is made from it, and
 * the components are added and set up before Start. After that a test only opens a variant or
 * assigns CurrentGameState; the components react by themselves, and the test reads ActiveSelf or
 * the local scale. RunFor moves time on for the one test that follows an animation.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>Objects that show themselves by game state, variant, level, hint stock and session.</summary>
public class VisibilityTests
{
    /// <summary>
    /// Start alone does not show the object; it appears once opening a variant brings the game to
    /// the home screen.
    /// </summary>
    [Fact]
    public void An_object_for_the_home_screen_shows_there_and_hides_in_every_other_state()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var home = world.AddVisible<VisibleOnGameState>(GameState.HomeScreen);
        Assert.False(home.SceneObject.ActiveSelf);
        world.Start();
        Assert.False(home.SceneObject.ActiveSelf);

        world.Manager.OpenVariantControl();
        Assert.True(home.SceneObject.ActiveSelf);

        // Going back to HomeScreen after each state makes every pass a real change from shown to
        // hidden. Without it, only the first pass would prove that the object hides.
        foreach (var state in Enum.GetValues<GameState>().Where(s => s != GameState.HomeScreen))
        {
            world.Manager.CurrentGameState = state;
            Assert.False(home.SceneObject.ActiveSelf, state.ToString());
            world.Manager.CurrentGameState = GameState.HomeScreen;
            Assert.True(home.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void An_empty_state_list_means_every_state_and_a_variant_list_limits_the_variants()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var always = world.AddVisible<VisibleOnGameState>();
        var timedOnly = world.AddVisible<VisibleOnGameState>(GameState.HomeScreen);
        // The variant list narrows the state list and does not replace it: Control reaches
        // HomeScreen too, yet the object stays hidden until Timed is opened.
        timedOnly.variants.Add(Variant.Timed);
        world.Start();
        Assert.True(always.SceneObject.ActiveSelf);

        world.Manager.OpenVariantControl();
        Assert.False(timedOnly.SceneObject.ActiveSelf);
        world.Manager.OpenVariantTimed();
        Assert.True(timedOnly.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The stored index counts from zero, so index 2 is level 3. That is below the reveal level 6,
    /// so the stock decides: one rocket hint hides the button, two show it. Index 5 is level 6,
    /// which has reached the reveal level, so a single hint no longer hides it.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1, false)]
    [InlineData(2, 2, 1, true)]
    [InlineData(5, 1, 1, true)]
    public void A_hint_button_shows_below_its_level_only_with_a_stock_of_rocket_hints(int levelIndex, int rocketHints, int lightbulbHints, bool shows)
    {
        var store = SpineWorld.OnboardedStore(levelIndex: levelIndex);
        store.SetInt("StatsRocketHints", rocketHints);
        store.SetInt("StatsLightbulbHints", lightbulbHints);
        using var world = new SpineWorld(store);
        var hint = world.AddVisible<VisibleOnGameState>(GameState.HomeScreen);
        hint.LevelNumberToRevealAt = 6;
        hint.associatedReward = RewardTypes.RocketHints;
        world.Start();

        world.Manager.OpenVariantControl();

        Assert.Equal(levelIndex + 1, world.Manager.CurrentLevel);
        Assert.Equal(shows, hint.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_lightbulb_hint_button_needs_more_than_one_below_its_level(int lightbulbHints, bool shows)
    {
        var store = SpineWorld.OnboardedStore(levelIndex: 2);
        store.SetInt("StatsLightbulbHints", lightbulbHints);
        using var world = new SpineWorld(store);
        var hint = world.AddVisible<VisibleOnGameState>(GameState.HomeScreen);
        hint.LevelNumberToRevealAt = 8;
        hint.associatedReward = RewardTypes.LightbulbHints;
        world.Start();

        world.Manager.OpenVariantControl();

        Assert.Equal(shows, hint.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Starting the world adds one to the stored session count, so the test stores one less than
    /// the count it wants. A wanted 2 is stored as 1 and read back as 2 after Start; a missing key
    /// becomes 1, the first session.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void An_element_kept_from_the_first_session_never_shows_during_it(int? storedSessions, bool shows)
    {
        var store = SpineWorld.OnboardedStore();
        if (storedSessions is { } n) store.SetInt("IsFirstSession", n - 1);
        else store.DeleteKey("IsFirstSession");
        using var world = new SpineWorld(store);
        var later = world.AddVisible<VisibleOnGameState>(GameState.HomeScreen);
        later.willNotAppearOnFirstSession = true;
        world.Start();
        Assert.Equal(storedSessions ?? 1, store.GetInt("IsFirstSession"));

        world.Manager.OpenVariantControl();

        Assert.Equal(shows, later.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_object_already_shown_is_left_alone_and_hidden_at_once_without_animation()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var v = world.AddVisible<VisibleOnGameState>(GameState.HomeScreen, GameState.CategoryIntro);
        v.animationType = AnimateOnType.ScaleUp;
        world.Start();
        world.Manager.OpenVariantControl();
        // ScaleUp starts with x and y at zero and z at one, so the check must come before any time
        // runs.
        Assert.Equal(new Vector3(0, 0, 1), v.Transform.LocalScale);
        world.RunFor(0.1);
        var midway = v.Transform.LocalScale;

        // CategoryIntro is in the object's list too. An unchanged scale right after the switch
        // proves that the animation was not started again.
        world.Manager.CurrentGameState = GameState.CategoryIntro;
        Assert.Equal(midway, v.Transform.LocalScale);
        world.RunFor(0.3);
        Assert.Equal(Vector3.One, v.Transform.LocalScale);

        world.Manager.CurrentGameState = GameState.InPuzzle;
        Assert.False(v.SceneObject.ActiveSelf);
        // Hiding by hand is refused while the state says it should show.
        world.Manager.CurrentGameState = GameState.HomeScreen;
        v.MakeInvisible();
        Assert.True(v.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Variant.Control, GameState.InPuzzle, 1f)]
    [InlineData(Variant.Linker2, GameState.InPuzzle, VisibleOnGameStateAnswer.SmallRowScale)]
    [InlineData(Variant.Linker2, GameState.HomeScreen, 1f)]
    [InlineData(Variant.Packs, GameState.OnboardingPuzzle, 0f)]
    [InlineData(Variant.Trivia, GameState.InPuzzle, 0f)]
    public void The_answer_row_hides_behind_the_boards_while_a_puzzle_is_played(Variant variant, GameState state, float scale)
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var row = world.AddVisible<VisibleOnGameStateAnswer>();
        world.Start();
        // Opening a variant sets a state of its own, so the state under test is assigned
        // afterwards or it would be overwritten.
        world.Manager.OpenVariant(variant);

        world.Manager.CurrentGameState = state;

        Assert.Equal(new Vector3(scale), row.Transform.LocalScale);
    }
}
