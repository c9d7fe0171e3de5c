/*
 * Drives the game manager through its play, continue and pack-choosing calls and checks where each
 * leads. World seeds a settings store, starts a SpineWorld on it and opens a variant; a test then
 * calls the manager and often has Step turn the outcome into one line to compare. Saga progress is
 * kept in StatsCategoryIndex and StatsLevelIndex and a pack's progress under a key of its own, and
 * several tests watch that one does not overwrite the other. The later tests turn to what is
 * derived from that progress, such as the category label and the bubbles, and to the countdown for
 * new puzzles.
 */
using System.Globalization;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The round logic: what the play and continue buttons lead to from every saga position, and the ways to play beside the saga.</summary>
public class RoundTests
{
    /// <summary>
    /// The store is seeded before SpineWorld is built on it, so the world starts as if the position
    /// had been saved in an earlier session. The sizes string holds one puzzle count per category:
    /// "10,12" makes two categories, so a category index of 2 is already past the last. The caller
    /// disposes the world.
    /// </summary>
    private static SpineWorld World(Variant variant, int categoryIndex, int levelIndex, string sizes, Action<InMemorySettings>? seed = null)
    {
        var store = SpineWorld.OnboardedStore(categoryIndex, levelIndex);
        seed?.Invoke(store);
        var world = new SpineWorld(store, categorySizes: sizes.Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray());
        world.Start();
        world.Manager.OpenVariant(variant);
        return world;
    }

    /// <summary>State, mode, stored category and level index, the loaded puzzle (or "-"), the pop-ups raised.</summary>
    private static string Step(SpineWorld world)
    {
        var m = world.Manager;
        // The name is read in InPuzzle alone, because an image still held by the manager would
        // otherwise be reported for a screen that shows no puzzle. A puzzle screen without a named
        // image gives a question mark.
        var puzzle = m.CurrentGameState == GameState.InPuzzle ? m.currentImageManger?.imageData?.name ?? "?" : "-";
        // Packs do not keep their place in StatsLevelIndex, so there the manager's own index is
        // taken. For the other variants the stored number is read, which also checks that the
        // position was saved.
        var level = m.variant == Variant.Packs ? m.CurrentLevelIndex : world.Settings.GetInt("StatsLevelIndex", 0);
        // Without pop-ups nothing is added, not even a space, so an expected string can end at the
        // puzzle. With one it ends like "c2 l0 - OutOfPuzzles".
        var popUps = world.ShownPopUps.Count == 0 ? string.Empty : " " + string.Join("+", world.ShownPopUps);
        return $"{m.CurrentGameState} {m.gameplayMode} c{world.Settings.GetInt("StatsCategoryIndex", 0)} l{level} {puzzle}{popUps}";
    }

    /// <summary>
    /// Puzzle names end in a letter counted from a, so level 3 of Animals is "Animals d" and level
    /// 11 of Food is "Food l". A level index equal to the category's size, such as 10 of 10, means
    /// finished. An expected string that ends in a question mark is compared as a prefix, without
    /// that mark.
    /// </summary>
    [Theory]
    // The saga: a category not begun shows its intro first; one begun goes on at its puzzle.
    [InlineData(Variant.Control, 0, 0, "10,12", "CategoryIntro Saga c0 l0 -")]
    [InlineData(Variant.Control, 0, 3, "10,12", "InPuzzle Saga c0 l3 Animals d")]
    [InlineData(Variant.Control, 1, 0, "10,12", "CategoryIntro Saga c1 l0 -")]
    [InlineData(Variant.Linker2, 1, 11, "10,12", "InPuzzle Saga c1 l11 Food l")]
    // A finished category moves on to the next one's intro.
    [InlineData(Variant.Control, 0, 10, "10,12", "CategoryIntro Saga c1 l0 -")]
    [InlineData(Variant.Keyboard, 0, 3, "3,4,5", "CategoryIntro Saga c1 l0 -")]
    // After the last category: home with the out-of-puzzles pop-up, once; from then on endless mode.
    [InlineData(Variant.Control, 1, 12, "10,12", "HomeScreen None c2 l0 - OutOfPuzzles")]
    [InlineData(Variant.Control, 0, 3, "3", "HomeScreen None c1 l0 - OutOfPuzzles")]
    [InlineData(Variant.Control, 2, 0, "10,12", "InPuzzle Endless c2 l0 ?")]
    [InlineData(Variant.Timed, 5, 0, "10,12", "InPuzzle Endless c5 l0 ?")]
    // Packs: the first pack not finished, where it was left; the saga position is not used.
    [InlineData(Variant.Packs, 1, 4, "10,12", "InPuzzle Category c1 l0 Animals a")]
    public void The_play_button_leads_to_the_next_step_of_the_saga(Variant variant, int categoryIndex, int levelIndex, string sizes, string expected)
    {
        using var world = World(variant, categoryIndex, levelIndex, sizes);
        // Forgets pop-ups raised while the world started and the variant opened, so that Step
        // reports those of StartSaga alone.
        world.ShownPopUps.Clear();
        world.Manager.StartSaga();
        var step = Step(world);
        // Endless mode draws its puzzle at random.
        if (expected.EndsWith('?')) Assert.StartsWith(expected[..^1], step);
        else Assert.Equal(expected, step);
    }

    /// <summary>
    /// The key ending in 10 holds the progress of Animals, the one ending in 20 that of Food. With
    /// 3 of 10 done, play goes on at Animals d; with 10 of 10 it passes on to Food, where 7 done
    /// lead to the eighth puzzle, h.
    /// </summary>
    [Theory]
    [InlineData(0, "InPuzzle Category c0 l3 Animals d")]
    [InlineData(10, "InPuzzle Category c0 l7 Food h")]
    public void In_Packs_the_play_button_goes_on_in_the_first_pack_not_finished(int animalsDone, string expected)
    {
        using var world = World(Variant.Packs, 0, 0, "10,12", s =>
        {
            // The row value 0 stands for a pack that is begun but not finished and is stored as 3.
            // The value 10 is stored unchanged and equals the size of Animals, which makes that
            // pack finished.
            s.SetInt("currentCategoryPackProgressPlayerPrefsKey10", animalsDone == 0 ? 3 : animalsDone);
            s.SetInt("currentCategoryPackProgressPlayerPrefsKey20", 7);
        });
        world.Manager.StartSaga();
        // Both rows expect c0, even when Food is played, since choosing a pack does not move the
        // saga's category index.
        Assert.Equal(expected, Step(world));
    }

    [Fact]
    public void The_intro_comes_first_then_the_category_is_played_through_its_outro_to_the_next_intro()
    {
        using var world = World(Variant.Control, 0, 0, "3,4");
        var m = world.Manager;
        // An ordinary win pays no coins in this setup, so a rise of 40 can be put down to the end
        // of the category.
        m.coinBonusForEndOfCategory = 40;
        var onDeck = new List<string>();
        // Subscribed after World has returned, so announcements made during the start are not in
        // the list.
        m.OnCategoryOnDeck += (name, _) => onDeck.Add(name);

        m.StartSaga();
        Assert.Equal("CategoryIntro Saga c0 l0 -", Step(world));
        // The second press, made on the intro, opens the first puzzle; the stored position is
        // still c0 l0.
        m.StartSaga();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal($"InPuzzle Saga c0 l{i} Animals {(char)('a' + i)}", Step(world));
            // Read anew in each round, so the check after the win measures that win and not the
            // sum of the earlier ones.
            var coins = m.Coins;
            world.WinWithRightAnswer();
            Assert.Equal(GameState.PuzzleComplete, m.CurrentGameState);
            // The bonus comes with the win that finishes the category, and only with it.
            Assert.Equal(coins + (i == 2 ? 40 : 0), m.Coins);
            // The third win is not continued here, so that the store can be checked before the
            // outro opens.
            if (i < 2) m.ContinueAfterPuzzle();
        }
        // Three of three is stored while the category index is still 0. The move to the next
        // category waits for ContinueAfterOutro, which is why the outro below still reads c0 l3.
        Assert.Equal(3, world.Settings.GetInt("StatsLevelIndex"));

        m.ContinueAfterPuzzle();
        Assert.Equal("CategoryOutro Saga c0 l3 -", Step(world));
        var afterOutro = m.Coins;
        // The outro is left running for a while, so that a second bonus paid some frames after it
        // opened would be noticed too.
        world.RunFor(3);
        Assert.Equal(afterOutro, m.Coins);

        m.ContinueAfterOutro();
        Assert.Equal("CategoryIntro Saga c1 l0 -", Step(world));
        Assert.Equal(world.Categories[1], m.CurrentCategory);
        m.StartSaga();
        Assert.Equal("InPuzzle Saga c1 l0 Food a", Step(world));
        // The list fits one announcement for an intro and one for each puzzle opened: 1 + 3 for
        // Animals and 1 + 1 for Food, with none for the outro.
        Assert.Equal(["Animals", "Animals", "Animals", "Animals", "Food", "Food"], onDeck);
    }

    [Theory]
    [InlineData(Variant.Control)]
    [InlineData(Variant.Packs)]
    public void A_category_whose_last_puzzle_cannot_be_used_still_ends_with_the_win_of_the_one_before(Variant variant)
    {
        // The saga's level index and the pack's key are both seeded with 1, so either variant
        // begins at Animals b with one puzzle left after it.
        using var world = World(variant, 0, 1, "3,4", s => s.SetInt("currentCategoryPackProgressPlayerPrefsKey10", 1));
        var m = world.Manager;
        m.coinBonusForEndOfCategory = 40;
        var meter = new SceneObject("Meter", isInterface: true).AddComponent<PartyPointsRadial>();
        var unusable = world.Categories[0].puzzles[2];
        // The NaN coordinate spoils the puzzle's content but leaves it in the list, so the
        // category still has three places to count.
        unusable.elements = [new PuzzleImageDataElement { position = new System.Numerics.Vector3(float.NaN, 0, 0), scale = System.Numerics.Vector3.One }];
        // Log.Handler is static and outlives the test. The finally block therefore sets a console
        // handler again even if an assertion fails, or later tests would log into this recorder.
        Log.Handler = new RecordingLogHandler();
        try
        {
            m.StartSaga();
            Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
            Assert.Equal("Animals b", m.currentImageManger!.imageData!.name);
            var coins = m.Coins;

            // In Packs the letter board decides the win.
            if (variant == Variant.Packs) world.AnswerRow.DoGameWin();
            else world.WinWithRightAnswer();

            // The last puzzle keeps its place and is passed over with this win, which finishes the
            // category; the saved place is the win's, so that mended content is played.
            Assert.Equal(3, m.CurrentLevelIndex);
            // The gift depends on the category counting as finished, so it shows that the meter
            // agrees with the index of 3 although puzzle c was not played.
            Assert.True(meter.HasGiftAvailable);
            // The coin bonus for the end of a category is paid in the saga; finishing the pack
            // adds no coins.
            Assert.Equal(coins + (variant == Variant.Packs ? 0 : 40), m.Coins);
            m.ContinueAfterPuzzle();
            Assert.Equal(variant == Variant.Packs ? GameState.HomeScreen : GameState.CategoryOutro, m.CurrentGameState);
            Assert.Equal(2, world.Settings.GetInt(variant == Variant.Packs ? "currentCategoryPackProgressPlayerPrefsKey10" : "StatsLevelIndex"));
            // A pack goes straight home without an outro, so the remaining steps apply to the saga
            // variant.
            if (variant == Variant.Packs) return;
            m.ContinueAfterOutro();
            Assert.Equal(GameState.CategoryIntro, m.CurrentGameState);
            // Winning index 1 stored the 2, and neither passing over the last puzzle nor reaching
            // the intro has moved that pair.
            Assert.Equal((0, 2), (world.Settings.GetInt("StatsCategoryIndex"), world.Settings.GetInt("StatsLevelIndex")));
        }
        finally
        {
            Log.Handler = new ConsoleLogHandler();
        }
    }

    [Fact]
    public void Endless_mode_and_the_daily_puzzle_leave_the_saga_position_where_it_was()
    {
        // Category index 2 with two categories puts the saga past its end, so StartSaga goes
        // straight to endless mode.
        using var world = World(Variant.Control, 2, 0, "3,4");
        var m = world.Manager;
        m.StartSaga();
        Assert.Equal(GameplayMode.Endless, m.gameplayMode);
        world.WinWithRightAnswer();
        m.ContinueAfterPuzzle();
        Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
        Assert.Equal(GameplayMode.Endless, m.gameplayMode);
        // Had the endless win been counted as saga progress, the level index would now be 1.
        Assert.Equal((2, 0), (world.Settings.GetInt("StatsCategoryIndex"), world.Settings.GetInt("StatsLevelIndex")));

        m.CurrentGameState = GameState.HomeScreen;
        Assert.True(m.DailyPuzzleAvailable);
        // Asked for before the round begins, so that the puzzle on offer can be compared by
        // reference with the one that is loaded.
        var today = m.DailyPuzzle();
        m.StartDailyPuzzle();
        Assert.Same(today, m.currentImageManger!.imageData);
        Assert.Equal(GameplayMode.Daily, m.gameplayMode);
        world.WinWithRightAnswer();
        // Cleared after the win and before continuing, so that the DailyPuzzle pop-up in the next
        // check must come from ContinueAfterPuzzle.
        world.ShownPopUps.Clear();
        m.ContinueAfterPuzzle();
        Assert.Equal("HomeScreen None c2 l0 - DailyPuzzle", Step(world));
        Assert.False(m.DailyPuzzleAvailable);

        // The same puzzle all day; another one, and the button again, the next day.
        world.Host.Clock.AdvanceWallClock(TimeSpan.FromHours(11.9));
        Assert.Same(today, m.DailyPuzzle());
        Assert.False(m.DailyPuzzleAvailable);
        // Together the two advances make 12.1 hours. The date changes between 11.9 and 12.1 hours,
        // so the checks stand close on either side of midnight.
        world.Host.Clock.AdvanceWallClock(TimeSpan.FromHours(0.2));
        Assert.True(m.DailyPuzzleAvailable);
        Assert.NotSame(today, m.DailyPuzzle());
    }

    [Fact]
    public void A_finished_pack_goes_home_keeps_its_progress_and_opens_its_complete_screen_when_chosen_again()
    {
        // Two of three puzzles are done, so a single win finishes the pack.
        using var world = World(Variant.Packs, 0, 0, "3,4", s => s.SetInt("currentCategoryPackProgressPlayerPrefsKey10", 2));
        var m = world.Manager;
        m.StartSaga();
        Assert.Equal("InPuzzle Category c0 l2 Animals c", Step(world));
        // The letter board decides the win.
        world.AnswerRow.DoGameWin();
        m.ContinueAfterPuzzle();
        Assert.Equal(GameState.HomeScreen, m.CurrentGameState);
        // The full count of 3 stays stored; it is what marks the pack as finished when it is
        // chosen again and when play looks for the next one.
        Assert.Equal(3, world.Settings.GetInt("currentCategoryPackProgressPlayerPrefsKey10"));

        m.LoadCategory(world.Categories[0]);
        Assert.Equal(GameState.CategoryComplete, m.CurrentGameState);
        m.ContinueAfterPackComplete();
        Assert.Equal(GameState.HomeScreen, m.CurrentGameState);
        // The next play goes on in the next pack.
        m.StartSaga();
        Assert.Equal("InPuzzle Category c0 l0 Food a", Step(world));
    }

    [Theory]
    [InlineData(Variant.Linker2)]
    [InlineData(Variant.Packs)]
    public void A_pack_s_progress_survives_changing_the_game_to_packs_from_a_saga_or_from_packs(Variant before)
    {
        // The saga is in its first category, which is also the first pack, at puzzle 3; the pack at 2.
        using var world = World(Variant.Linker2, 0, 3, "10,12", s => s.SetInt("currentCategoryPackProgressPlayerPrefsKey10", 2));
        var m = world.Manager;
        if (before == Variant.Packs)
        {
            // This row changes from Packs to Packs with a pack already loaded, and goes home first
            // as a player would.
            m.OpenVariantPacks();
            m.LoadCategory(world.Categories[0]);
            m.CurrentGameState = GameState.HomeScreen;
        }
        else
        {
            // Here puzzle 3 of the saga is open when the game changes. Were that index saved under
            // the pack's key, the 2 stored there would become 3.
            m.PlaySaga();
        }

        m.OpenVariantPacks();

        Assert.Equal(2, world.Settings.GetInt("currentCategoryPackProgressPlayerPrefsKey10"));
        Assert.Equal(3, world.Settings.GetInt("StatsLevelIndex"));
        // Loading the pack proves that its own 2 is used in the game as well, since the saga's
        // index would give Animals d.
        m.LoadCategory(world.Categories[0]);
        Assert.Equal("InPuzzle Category c0 l2 Animals c", Step(world));
    }

    /// <summary>
    /// The stored value is one minus the scrolled position: 0 gives 1, and 0.6 gives 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.6f, 0.4f)]
    public void A_pack_picked_from_the_list_stores_where_the_list_stood_also_at_its_top(float scrolled, float stored)
    {
        // The seeded 0.25 matches neither expected result, so a write that was left out, at the
        // top for instance, would be noticed.
        using var world = World(Variant.Packs, 0, 0, "10,12", s => s.SetFloat("PacksScrollPosition", 0.25f));
        var m = world.Manager;
        var list = new SceneObject("Packs", isInterface: true);
        var scroll = new SceneObject("List", isInterface: true);
        scroll.Transform.SetParent(list.Transform, false);
        scroll.RectTransform.SizeDelta = new System.Numerics.Vector2(500, 500);
        var view = scroll.AddComponent<ScrollView>();
        var content = new SceneObject("Content", isInterface: true);
        content.Transform.SetParent(scroll.Transform, false);
        // The content is three times as high as its view, which gives the list a range of 1000 to
        // scroll through; content that fitted would have no position to store.
        content.RectTransform.SizeDelta = new System.Numerics.Vector2(500, 1500);
        view.Content = content.RectTransform;
        m.categoriesSceneObject = list;
        view.NormalizedPosition = scrolled;

        m.LoadCategory(world.Categories[1]);

        Assert.Equal(stored, world.Settings.GetFloat("PacksScrollPosition"), 3);
    }

    [Fact]
    public void Past_the_last_category_every_reader_of_the_current_category_sees_endless_mode()
    {
        using var world = World(Variant.Control, 2, 0, "3,4");
        var m = world.Manager;
        var label = new SceneObject("Label", isInterface: true).AddComponent<GlintCategoryLabel>();
        label.label = label.SceneObject.AddComponent<Label>();
        label.Refresh();
        var button = new SceneObject("Play", isInterface: true).AddComponent<GlintPlayButton>();
        // Gives the new components a frame to run before they are asked about the category.
        world.Step();

        Assert.True(m.SagaFinished);
        Assert.Null(m.DisplayedCategory);
        Assert.Equal("Endless Mode", label.label.Text);
        Assert.False(button.CategoryHasTimerGate());
        // Sum with 1 for each item simply counts the puzzles, and the level shown is one past that
        // count.
        Assert.Equal(m.sagaProgression.AllPuzzles().Sum(_ => 1) + 1, m.CurrentLevel);
        // Reading the category must not pull the stored index back into range; it stays at 2, one
        // past the last valid index.
        Assert.Equal(2, world.Settings.GetInt("StatsCategoryIndex"));
    }

    [Fact]
    public void The_bubbles_show_the_finished_puzzles_as_pictures_mark_the_next_and_pop_in_the_one_just_won()
    {
        using var world = World(Variant.Control, 0, 3, "10,12");
        var m = world.Manager;
        var holder = new SceneObject("Bubbles", isInterface: true);
        m.categoryProgressHolder = holder;
        m.previousPuzzleHolder = new SceneObjectTemplate("Bubble", o =>
        {
            o.RectTransform.SizeDelta = new System.Numerics.Vector2(90f);
            var bubble = o.AddComponent<ProgressBubble>();
            var mark = new SceneObject("Current", isInterface: true);
            mark.Transform.SetParent(o.Transform, false);
            bubble.currentMark = mark;
            var picture = new SceneObject("Picture", isInterface: true);
            picture.Transform.SetParent(o.Transform, false);
            picture.RectTransform.Stretch();
            bubble.picture = picture.AddComponent<DotPictureView>();
        }, isInterface: true);
        // Looks the bubbles up afresh at each call, since an update may replace those found
        // before.
        ProgressBubble[] Bubbles() => holder.GetComponentsInChildren<ProgressBubble>().ToArray();

        m.UpdateProgressBubbles(false, false);
        var bubbles = Bubbles();
        Assert.Equal(10, bubbles.Length);
        Assert.Equal([true, true, true, false, false], bubbles.Take(5).Select(b => b.Finished));
        Assert.All(bubbles.Take(3), b => Assert.Equal(SpineWorld.PuzzleDots, b.picture!.DotCount));
        // Three finished puzzles fill indexes 0 to 2, so the mark for the next one sits at index
        // 3.
        Assert.Equal(3, Array.FindIndex(bubbles, b => b.Current));

        // With the level index at 4 the puzzle just won has index 3. The second argument makes its
        // bubble pop in, starting at scale zero and reaching full size within the two seconds run
        // below.
        m.CurrentLevelIndex = 4;
        m.UpdateProgressBubbles(false, true);
        var popping = Bubbles()[3];
        Assert.Equal(System.Numerics.Vector3.Zero, popping.Transform.LocalScale);
        world.RunFor(2);
        Assert.Equal(1f, popping.Transform.LocalScale.X, 3);

        // Not shown: nothing is built.
        holder.SetActive(false);
        m.UpdateProgressBubbles(true, false);
        // Inactive objects are included because the holder itself is switched off. The ten bubbles
        // built earlier must be gone as well.
        Assert.Empty(holder.GetComponentsInChildren<ProgressBubble>(includeInactive: true));
    }

    [Fact]
    public void The_new_puzzles_reminder_counts_down_to_a_release_a_day_ahead_renewed_once_passed_or_unreadable()
    {
        using var world = World(Variant.Control, 0, 0, "10,12");
        var m = world.Manager;
        var clock = world.Host.Clock;
        var first = m.TimeRemainingForNewLevelsNotification();
        // A day has 86400 seconds; the ten seconds below that allow for time the session has
        // already used.
        Assert.InRange(first, 86390, 86400);
        var stored = world.Settings.GetString("TimeUntilContentRelease");
        Assert.NotNull(StoredDateTime.Parse(stored));

        // Any later asking finds that first now passed and renews it a day (less the session's time) ahead ...
        clock.AdvanceWallClock(TimeSpan.FromHours(10));
        // Counting on from a release a day ahead would leave about 50400 seconds after these ten
        // hours, so a full day here means the time was renewed.
        Assert.InRange(m.TimeRemainingForNewLevelsNotification(), 86390, 86400);
        var renewed = world.Settings.GetString("TimeUntilContentRelease");
        Assert.NotEqual(stored, renewed);
        // ... and until that passes, counts down to it.
        clock.AdvanceWallClock(TimeSpan.FromMinutes(2));
        // Two minutes are 120 seconds, which moves both limits down from 86390 and 86400 to 86270
        // and 86280.
        Assert.InRange(m.TimeRemainingForNewLevelsNotification(), 86270, 86280);
        Assert.Equal(renewed, world.Settings.GetString("TimeUntilContentRelease"));

        // Text that cannot be read as a date is treated like a release that has passed: a new time
        // is stored and a full day is counted.
        world.Settings.SetString("TimeUntilContentRelease", "soon");
        Assert.InRange(m.TimeRemainingForNewLevelsNotification(), 86380, 86400);
        Assert.NotNull(StoredDateTime.Parse(world.Settings.GetString("TimeUntilContentRelease")));
    }
}
