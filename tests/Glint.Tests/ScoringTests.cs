/*
 * Checks what a win adds to the coins and stars, when it is saved, and how the screen then shows
 * it. The helpers build the bonus card and the category meter by hand and attach them to a
 * SpineWorld; a test plays to a puzzle, wins it and compares the manager's counters with the
 * stored settings. Payment and display are kept apart: the counters and the store change with the
 * win or the claim, while cards, meters and counting numbers follow over later frames. Tests of
 * the display therefore move time on with Step or RunFor before they look.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>What a win pays: the bonus stars, the found words, the category meter and its gift; and the counting numbers.</summary>
public class ScoringTests
{
    /// <summary>
    /// The parent is set without keeping the world position, so the node takes its place relative
    /// to the parent. An inactive node can be given its components and fields before it is switched
    /// on for the first time.
    /// </summary>
    private static SceneObject Node(SceneObject parent, string name, bool active = true)
    {
        var o = active ? new SceneObject(name, isInterface: true) : SceneObject.CreateInactive(name, isInterface: true);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    /// <summary>
    /// The card starts inactive and is handed to the manager, which shows it on a win. The tests
    /// call this before the world starts.
    /// </summary>
    private static GlintGeniusBonusPopUp AddBonus(SpineWorld world)
    {
        var o = Node(world.Canvas, "Bonus", active: false);
        var bonus = o.AddComponent<GlintGeniusBonusPopUp>();
        bonus.flavorText = Node(o, "Text").AddComponent<Label>();
        bonus.bonusPointsText = Node(o, "Points").AddComponent<Label>();
        world.Manager.popUpForBonusAchievement = bonus;
        return bonus;
    }

    private sealed record Meter(PartyPointsRadial Radial, PopUp Gift, ClaimPartyPointCoins Claim, SceneObject Container, VisibleOnRequest Continue);

    /// <summary>A category meter with its ring, its text, the gift pop-up and its claim button, and a continue button it shows.</summary>
    private static Meter AddMeter(SpineWorld world, bool eog = true)
    {
        // The end-of-game meter is registered with the manager as EOGBrilliance. The home meter is
        // not, so it has to find out by itself whether there is a gift to offer.
        var o = Node(world.Canvas, eog ? "EOG" : "HomeMeter");
        var radial = o.AddComponent<PartyPointsRadial>();
        var container = Node(o, "Ring");
        radial.CategoryProgression = container;
        radial.radial = container.AddComponent<Image>();
        radial.PackProgression = Node(container, "Text").AddComponent<Label>();
        var gift = world.AddPopUp(PopUpType.PartyPointsBonus);
        // The claim button goes below the first child of the pop-up, so AddPopUp must have given
        // it one.
        var claim = Node(gift.SceneObject.Transform.GetChild(0).SceneObject, "Claim").AddComponent<ClaimPartyPointCoins>();
        radial.MyGiftPopUp = gift;
        var next = world.AddVisible<VisibleOnRequest>(GameState.PuzzleComplete, GameState.OnboardingPuzzleComplete, GameState.HomeScreen);
        radial.playButtonContainer = next;
        if (eog) world.Manager.EOGBrilliance = radial;
        return new Meter(radial, gift, claim, container, next);
    }

    /// <summary>
    /// The rows stand on both sides of each limit: 24 still pays 5 stars and 25 pays 3, 79 still
    /// pays 3 and 80 pays 1.
    /// </summary>
    [Theory]
    [InlineData(20, "Genius Bonus!", 5)]
    [InlineData(24, "Genius Bonus!", 5)]
    [InlineData(25, "Early Reveal Bonus!", 3)]
    [InlineData(79, "Early Reveal Bonus!", 3)]
    [InlineData(80, "Puzzle Complete Bonus!", 1)]
    [InlineData(100, "Puzzle Complete Bonus!", 1)]
    public void The_bonus_grows_the_less_of_the_picture_was_needed_and_its_stars_land_with_the_win_in_one_write(int revealed, string text, int points)
    {
        var store = SpineWorld.OnboardedStore(0, 3);
        using var world = new SpineWorld(store);
        var bonus = AddBonus(world);
        world.Start();
        world.Manager.OpenVariantControl();
        world.Manager.PlaySaga();
        // Set after the puzzle has loaded and before the win, because the bonus is worked out from
        // what is revealed at the moment of winning.
        world.Display.RevealedDots = revealed;
        // Read before the win, since the win moves the level index on and the key belongs to the
        // current level.
        var progressKey = world.Manager.CurrentLevelProgressKey;
        var writes = new List<IReadOnlyCollection<string>>();
        // Collecting starts after the setup, so the list holds the writes of the win and none from
        // starting or opening the puzzle.
        store.Wrote += writes.Add;

        world.WinWithRightAnswer();

        // Before the card has shown anything, the stars are in the counter and on disk, with the level.
        Assert.Equal(text, bonus.flavorText!.Text);
        Assert.Equal("+" + points, bonus.bonusPointsText!.Text);
        // The same points appear in the counter and in both stored star totals. GeniusBonus counts
        // occasions and not stars, so it goes up by 1, and just for the 5 point bonus.
        Assert.Equal((points, points, points, points == 5 ? 1 : 0),
            (world.Manager.Stars, store.GetInt("StatsStars"), store.GetInt("StarsEarned"), store.GetInt("GeniusBonus")));
        // A single write means the stars and the level reach the disk together; a quit cannot keep
        // one and lose the other. The check of the keys allows further ones in the same write.
        var win = Assert.Single(writes);
        Assert.Superset(new HashSet<string> { "StatsStars", "StarsEarned", "StatsLevelIndex", progressKey }, win.ToHashSet());
        world.RunFor(3);
        Assert.False(bonus.SceneObject.ActiveSelf);
        // The card has run and closed by now, and the unchanged totals show that it did not pay a
        // second time.
        Assert.Equal((points, points), (world.Manager.Stars, store.GetInt("StarsEarned")));
    }

    [Fact]
    public void The_onboarding_win_shows_no_bonus()
    {
        using var world = new SpineWorld();
        var bonus = AddBonus(world);
        world.Start();
        world.Manager.OpenVariantControl();
        // The onboarding state is set by hand on a fresh store, so the win runs through the same
        // call as a saga win but must leave the card hidden and the stars at 0.
        world.Manager.CurrentGameState = GameState.OnboardingPuzzle;
        world.WinWithRightAnswer();
        world.RunFor(3);
        Assert.False(bonus.SceneObject.ActiveSelf);
        Assert.Equal((0, 0), (world.Manager.Stars, world.Settings.GetInt("StarsEarned")));
    }

    [Fact]
    public void The_bonus_card_only_shows_what_the_counter_holds_and_cutting_it_short_pays_nothing()
    {
        var store = SpineWorld.OnboardedStore(0, 3);
        using (var world = new SpineWorld(store))
        {
            var bonus = AddBonus(world);
            world.Start();
            world.Manager.OpenVariantControl();
            world.Manager.PlaySaga();
            // The card is called directly, without a win, so that stars paid by the card itself
            // would show. The next call cuts it off after half a second, and the quit comes 0.3
            // seconds into the third card.
            bonus.ShowWithTextAndPoints("Genius Bonus!", 5);
            world.RunFor(0.5);
            bonus.ShowWithTextAndPoints("Early Reveal Bonus!", 3);
            world.RunFor(1.5);
            bonus.ShowWithTextAndPoints("Puzzle Complete Bonus!", 1);
            world.RunFor(0.3);
            world.Runtime.SendQuit();
            Assert.Equal(0, world.Manager.Stars);
        }
        // Read after the world has been disposed, so anything saved while quitting or shutting
        // down would be seen as well.
        Assert.Equal((0, 0, 0), (store.GetInt("StatsStars"), store.GetInt("StarsEarned"), store.GetInt("GeniusBonus")));
    }

    [Fact]
    public void Words_found_on_the_board_pay_a_coin_and_a_star_each_with_the_win()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore(0, 3));
        // The board has to be there before the start; the test then expects the manager to have a
        // counter for bonus words.
        world.AddBoard();
        world.Start();
        var m = world.Manager;
        m.OpenVariantLinker2();
        m.PlaySaga();
        var counter = m.bonusWordsCounter!;
        counter.AddFoundWord("pal");
        counter.AddFoundWord("ape");
        var (coins, stars) = (m.Coins, m.Stars);
        // Worked out before the win, while the revealed part is still the one the win will be paid
        // for.
        var bonus = GlintGameManager.BonusFor(world.Display.RevealedFraction).Points;
        world.AnswerRow.DoGameWin();
        // Two words add 2 coins and 2 stars, the stars on top of the picture bonus. The coins and
        // stars were read after the words were found, so the words pay with the win and not when
        // they are found.
        Assert.Equal((coins + 2, stars + bonus + 2), (m.Coins, m.Stars));
        Assert.Equal((coins + 2, stars + bonus + 2), (world.Settings.GetInt("StatsCoins"), world.Settings.GetInt("StatsStars")));
    }

    [Fact]
    public void The_last_puzzle_of_a_category_opens_its_gift_once_and_the_claim_pays_and_counts_in_one_press()
    {
        var store = SpineWorld.OnboardedStore(0, 2);
        // The saga stands at index 2 of a category of three, so the next win finishes it.
        using var world = new SpineWorld(store, categorySizes: [3, 4]);
        var meter = AddMeter(world);
        world.Start();
        var m = world.Manager;
        m.OpenVariantControl();
        m.PlaySaga();
        world.WinWithRightAnswer();
        // The meter plays out in steps: by 2.2 seconds its ring is shown, at 2.8 the text says
        // complete but the gift is still closed, and by 5.3 the gift is open and the meter has
        // been reset.
        world.RunFor(2.2);
        Assert.True(meter.Container.ActiveSelf);
        world.RunFor(0.6);
        Assert.Equal("Category complete", meter.Radial.PackProgression!.Text);
        Assert.False(meter.Gift.SceneObject.ActiveSelf);
        world.RunFor(2.5);
        Assert.True(meter.Gift.SceneObject.ActiveSelf);
        // Emptied for the next category, which has 4 puzzles.
        Assert.Equal("0/4", meter.Radial.PackProgression.Text);
        Assert.True(meter.Continue.SceneObject.ActiveSelf);

        var coins = m.Coins;
        // Pressed twice in a row without a frame between, so the button must refuse the second
        // press by itself. The 25 coins, the count of 1 and the single recorded event show that it
        // does.
        meter.Claim.OnClick();
        meter.Claim.OnClick();
        Assert.Equal(coins + 25, m.Coins);
        Assert.Equal((coins + 25, 1, 1), (store.GetInt("StatsCoins"), store.GetInt("ClaimedPartyPointGifts"), store.GetInt("categoryGiftClaimed10_Saga")));
        Assert.Equal(1, PartyPointsRadial.ClaimedGifts);
        Assert.Single(world.Recorded("CategoryCompletedGift"));

        // Back home the category is still finished, and its gift is not offered again.
        m.CurrentGameState = GameState.HomeScreen;
        // A new meter on the home screen has not seen the claim, so it must learn from the stored
        // progress that the gift is gone.
        var home = AddMeter(world, eog: false);
        world.RunFor(3);
        Assert.False(home.Gift.SceneObject.ActiveSelf);
        Assert.Equal(coins + 25, m.Coins);
    }

    [Fact]
    public void A_gift_not_claimed_before_quitting_is_offered_on_the_home_screen_at_the_next_start()
    {
        // Level index 3 of a category of three is a finished category whose gift has no claim
        // stored, which is how a quit before the claim leaves the store.
        var store = SpineWorld.OnboardedStore(0, 3);
        using var world = new SpineWorld(store, categorySizes: [3, 4]);
        world.Start();
        world.Manager.OpenVariantControl();
        var home = AddMeter(world, eog: false);
        world.Step();
        Assert.Equal("Category complete", home.Radial.PackProgression!.Text);
        world.RunFor(2);
        Assert.True(home.Gift.SceneObject.ActiveSelf);
    }

    [Fact]
    public void After_the_last_category_the_meter_shows_full_and_offers_nothing()
    {
        // With two categories, index 2 is past the last: there is no category to count, so the
        // ring is full, the text names endless mode and no gift opens.
        using var world = new SpineWorld(SpineWorld.OnboardedStore(2, 0), categorySizes: [3, 4]);
        world.Start();
        world.Manager.OpenVariantControl();
        var home = AddMeter(world, eog: false);
        world.RunFor(3);
        Assert.Equal(1f, home.Radial.radial!.FillAmount);
        Assert.Equal("Endless Mode", home.Radial.PackProgression!.Text);
        Assert.False(home.Gift.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The step doubles with each frame: 1, 2, 4, 8, 16, 32, which gives 1, 3, 7, 15, 31, 63. The
    /// next step of 64 would reach 127 and is held at the target of 100. Counting down works the
    /// same way, from 37 to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 100, false, new[] { 1, 3, 7, 15, 31, 63, 100, 100 })]
    [InlineData(100, 0, false, new[] { 99, 97, 93, 85, 69, 37, 0, 0 })]
    [InlineData(5, 8, false, new[] { 6, 8, 8 })]
    public void A_counting_number_steps_towards_its_target_doubling_its_rate(int from, int to, bool slow, int[] frames)
    {
        using var world = new SpineWorld().Start();
        var display = new SceneObject("Count", isInterface: true).AddComponent<IntegerDisplay>();
        display.label = display.SceneObject.AddComponent<Label>();
        display.slowCount = slow;
        display.CurrentScore = from;
        display.TargetScore = to;
        var seen = new List<int>();
        for (var i = 0; i < frames.Length; i++)
        {
            // One frame per expected number, read from the label, so the test covers the text
            // shown and not just the score behind it.
            world.Step();
            seen.Add(int.Parse(display.label.Text, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void A_slow_count_takes_one_step_every_twentieth_of_a_second_and_a_new_target_starts_slow_again()
    {
        using var world = new SpineWorld().Start();
        var display = new SceneObject("Count", isInterface: true).AddComponent<IntegerDisplay>();
        display.label = display.SceneObject.AddComponent<Label>();
        display.slowCount = true;
        display.CurrentScore = 0;
        display.TargetScore = 100;
        // Twenty steps of one fit into a second. The range leaves room for frames that do not fall
        // exactly on a twentieth.
        world.RunFor(1.0);
        Assert.InRange(display.CurrentScore, 15, 21);

        // This one has no label; the count must run without it.
        var fast = new SceneObject("Fast", isInterface: true).AddComponent<IntegerDisplay>();
        fast.CurrentScore = 0;
        fast.TargetScore = 1000;
        world.Step(3);
        // Three frames add 1 + 2 + 4. With the new target the step starts again at 1 and gives 8,
        // where going on doubling would have given 15.
        Assert.Equal(7, fast.CurrentScore);
        fast.TargetScore = 2000;
        world.Step();
        Assert.Equal(8, fast.CurrentScore);
    }

    [Fact]
    public void Stored_letter_hints_that_no_longer_fit_a_renamed_answer_are_dropped_at_load()
    {
        var store = SpineWorld.OnboardedStore(0, 3);
        // "animalsd" has 8 slots: 9 points past it and the second 0 repeats the first.
        store.SetString("currentPuzzleHint1PlayerPrefsKey1003_Saga", "0905");
        using var world = new SpineWorld(store);
        world.Start();
        world.Manager.OpenVariantControl();
        world.Manager.PlaySaga();
        world.Step(10);
        // Slots are counted from 0, so the valid indexes run from 0 to 7. Read one digit at a
        // time, "0905" keeps 0 and 5.
        Assert.Equal("animalsd", world.Manager.targetAnswer);
        // The cleaned list is also written back to the store, so the dropped hints do not return
        // at the next load.
        Assert.Equal("05", store.GetString("currentPuzzleHint1PlayerPrefsKey1003_Saga"));
        var filled = world.AnswerRow.answerLetters.Select((s, i) => (s, i)).Where(p => p.s.IsFilled).Select(p => p.i);
        Assert.Equal([0, 5], filled);
    }

    [Fact]
    public void Coins_fly_to_their_counter_after_a_free_start_and_end_as_they_arrive()
    {
        using var world = new SpineWorld().Start();
        var counter = new SceneObject("Counter", isInterface: true);
        counter.RectTransform.AnchoredPosition = new Vector2(900, 1800);
        var o = new SceneObject("Coins", isInterface: true);
        o.RectTransform.AnchoredPosition = new Vector2(200, 400);
        var burst = o.AddComponent<ParticleBurst>();
        // Without gravity the coins move by their starting speed and the pull alone. At 200 a
        // second for 3 seconds they would get about 600 far, while the counter is about 1565 away,
        // so they cannot arrive without the pull.
        burst.Gravity = 0f;
        burst.Lifetime = 3f;
        burst.Speed = 200f;
        var attract = o.AddComponent<ParticleAttract>();
        attract.attractToObject = counter;
        world.Step();
        burst.Emit(10);
        // Runs just the frames before the pull sets in; the average distance then is the measure
        // for how far the pull brings the coins.
        world.Step(ParticleAttract.FramesBeforeAttraction);
        var freeDistance = burst.Particles.Average(p => Vector2.Distance(p.Position, new Vector2(900, 1800)));
        world.RunFor(2.5);
        // Every coin reached the counter (or is close to it) well within its free lifetime.
        Assert.All(burst.Particles, p => Assert.True(Vector2.Distance(p.Position, new Vector2(900, 1800)) < freeDistance / 2));
        // The total time now exceeds the lifetime of 3 seconds, so no coin may be left in the
        // list.
        world.RunFor(1);
        Assert.Empty(burst.Particles);
    }

    [Fact]
    public void Coins_that_arrive_rise_as_a_plus_that_fades_and_leaves_nothing_behind()
    {
        using var world = new SpineWorld().Start();
        var o = new SceneObject("Gain", isInterface: true);
        o.RectTransform.AnchoredPosition = new Vector2(600, 1800);
        var label = o.AddComponent<Label>();
        label.Color = Color.Black;
        var indicator = o.AddComponent<ScoreIndicator>();
        o.AddComponent<CoinGainIndicator>().indicator = indicator;

        // The text is expected without a frame in between, so the indicator must react to the
        // change of the balance itself.
        world.Manager.Coins += 25;
        Assert.Equal("+25", label.Text);
        world.RunFor(0.7);
        // Three moments are checked: after 0.7 seconds the text has risen by more than 30 and is
        // still opaque, after 1.2 it is fading, and after 1.7 text, height and opacity are back at
        // rest, ready for the next gain.
        Assert.True(o.Transform.LocalPosition.Y > 1800f + 30f);
        Assert.Equal(1f, label.Color.A);
        world.RunFor(0.5);
        Assert.True(label.Color.A < 1f);
        world.RunFor(0.5);
        Assert.Equal((string.Empty, 1800f, 1f), (label.Text, o.Transform.LocalPosition.Y, label.Color.A));

        // Spending shows nothing.
        world.Manager.Coins -= 10;
        Assert.Equal(string.Empty, label.Text);
    }

    [Fact]
    public void The_coin_counter_counts_up_what_arrives_while_it_shows_and_shows_the_balance_at_once_when_it_comes_back()
    {
        using var world = new SpineWorld().Start();
        var o = new SceneObject("Coins", isInterface: true);
        var label = o.AddComponent<Label>();
        o.AddComponent<GlintCoins>().label = label;
        world.Step();
        Assert.Equal("100", label.Text);

        // The display climbs by 1, 2, 4 and 8 to 101, 103, 107 and 115. The next step of 16 would
        // pass the balance and stops at 125.
        world.Manager.Coins += 25;
        world.Step();
        Assert.Equal("101", label.Text);
        world.Step(3);
        Assert.Equal("115", label.Text);
        world.Step();
        Assert.Equal("125", label.Text);

        // The balance changes while the counter is off. When it is switched on again the label
        // must read 400 before a frame has run, so the missed change is not counted up.
        o.SetActive(false);
        world.Manager.Coins = 400;
        o.SetActive(true);
        Assert.Equal("400", label.Text);
    }
}
