/*
 * Plays the game's scene in process to check the high-contrast look and calm motion. Player builds
 * the settings, Start opens a GameWorld on them, and Play brings it to a puzzle with its pop-ups
 * answered. The States table pairs each tile, key or answer state with the steps that reach it and
 * the check for a sign other than colour, while ContrastChecks reads the text contrast.
 * PlayThrough runs a scene twice, with and without calm motion, and compares where the player
 * ends. The board helpers read static Instance properties, so a world must be at the right puzzle
 * before they are called.
 */
using System.Text.Json;
using Engine;
using Games.Glint;
using Glint.App.Scenes;
using Glint.App.Tests.Support;
using static Glint.App.Tests.Support.ScreenChecks;

namespace Glint.App.Tests;

/// <summary>
/// The comfort settings played in the game's own scene: in the high-contrast look every text in
/// front stands at 7:1 or more against what it is drawn on (read from the dump's colours), and
/// in both looks every state of a tile, key or answer says what it is by more than colour; calm
/// motion leaves nothing moving and pays what motion pays; both switches apply at once, by
/// pointer and keys, and are there again after a restart.
/// </summary>
[Collection(InProcess.Name)]
public sealed class ComfortTests() : AppDataTest("glint-comfort-")
{
    /// <summary>A returning player at a puzzle of the first category, holding hints, the boards' tutorials seen.</summary>
    private static InMemorySettings Player(bool highContrast = false, bool calm = false, int level = 4, int hints = 3, int coins = 100)
    {
        // Held in memory, so each game starts from these values and leaves nothing for the next.
        // Levels count from 0: level 4 is the fifth puzzle of the category.
        var s = new InMemorySettings();
        foreach (var (key, value) in new[]
                 {
                     ("PlayerHasBeenOnboarded", 1), ("IsFirstSession", 3), ("StatsLevelIndex", level), ("StatsRocketHints", hints), ("StatsLightbulbHints", hints),
                     ("StatsCoins", coins), ("LetterHintTutorial", 1), ("ImageHintTutorial", 1), ("MinimumLetterRequiredTutorial", 1), ("CoinLetterTutorial", 1),
                     ("SettingsHighContrast", highContrast ? 1 : 0), ("SettingsCalmMotion", calm ? 1 : 0),
                 })
            s.SetInt(key, value);
        return s;
    }

    /// <summary>
    /// The caller owns both the world and the settings: disposing the world is left to the test, as
    /// is the store when it is a file.
    /// </summary>
    private GameWorld Start(ISettingsStore settings) => new(settings, _data, new GameWorldOptions { Desktop = true });

    /// <summary>Opens the variant's next puzzle and answers whatever pop-up comes with it.</summary>
    private static void Play(GameWorld game, Variant variant)
    {
        // The variant must be chosen before the saga starts, as StartSaga opens the next puzzle of
        // the variant in play.
        game.Manager.OpenVariant(variant);
        game.Manager.StartSaga();
        game.RunFor(0.8);
        // At most four pop-ups are answered. If more came, or one stayed open, the loop still ends
        // and the state check below decides.
        for (var i = 0; i < 4 && game.PopUpOpen; i++)
        {
            game.Press(Key.Enter);
            game.RunFor(0.5);
        }
        Assert.Equal(GameState.InPuzzle, game.State);
    }

    /// <summary>Links of neighbouring tiles on the letter board that spell a dictionary word (or, with <paramref name="word"/> false, none), not the answer.</summary>
    private static string Linkable(bool word)
    {
        // Tries paths of neighbouring tiles, depth first, from each cell in turn until one spells
        // a fitting text. The letters come from the board in play, so the word differs from puzzle
        // to puzzle and cannot be written into the test.
        var board = LetterLinker2.Instance!;
        var grid = board.Grid!;
        var answer = GlintGameManager.Instance!.targetAnswer;
        var length = board.minimumLettersRequiredForWord;
        string? found = null;
        // Extends the path by one cell per call. One list serves the whole search, so each step
        // must take its own cell off again.
        void Walk(List<int> path)
        {
            // Once a text is found, the calls still open return without looking further.
            if (found is not null) return;
            if (path.Count == length)
            {
                var text = string.Concat(path.Select(c => grid.Letters[c])).ToLowerInvariant();
                // A beginning of the answer is refused as well: with the answer "apple" and three
                // letters, "app" would not do. FindPath must know the text too, since the tests
                // type it instead of dragging along this path.
                if (text != answer && !answer.StartsWith(text, StringComparison.Ordinal) && board.dictionary.Contains(text) == word && grid.FindPath(text) is not null) found = text;
                return;
            }
            // A cell already on the path is left out, so no tile is used twice.
            foreach (var next in LetterGrid.GetNeighboringIndexes(path[^1], grid.Size).Where(c => !path.Contains(c)))
            {
                path.Add(next);
                Walk(path);
                // Without this the next neighbour would be added to a path that is too long.
                path.RemoveAt(path.Count - 1);
            }
        }
        for (var cell = 0; cell < grid.CellCount && found is null; cell++) Walk([cell]);
        // A board without such a path ends the test here with its letters in the message, and not
        // later with a puzzling failure.
        return found ?? throw new Xunit.Sdk.XunitException($"No {(word ? "word" : "non-word")} of {length} letters on {grid}");
    }

    private static void PressHint(GameWorld game, bool letterHint)
    {
        // The first call only asks: the question needs its half second to open before Enter
        // answers it, and the hint then needs time to reach the board.
        if (letterHint) game.Manager.TryUseLetterHint();
        else game.Manager.TryUseClearLetterHint();
        game.RunFor(0.5);
        game.Press(Key.Enter);
        game.RunFor(0.8);
    }

    /// <summary>The key of the scrambled keyboard with this letter that is still to use.</summary>
    private static GlintLetterInput KeyFor(char letter) =>
        KeyboardManager.Instance!.SceneObject.GetComponentsInChildren<GlintLetterInput>()
            .First(k => !k.isDisabled && string.Equals(k.Letter, letter.ToString(), StringComparison.OrdinalIgnoreCase));

    private static TriviaPickerAnswer Name(bool right)
    {
        var answer = GlintGameManager.Instance!.targetAnswer;
        // Available leaves out names that can no longer be picked. First throws if no name of the
        // wanted kind is left.
        return TriviaPicker.Instance!.answers.First(a => a.Available && a.Names(answer) == right);
    }

    /// <summary>
    /// A missing object fails like a hidden one, and an object under a hidden parent counts as
    /// hidden.
    /// </summary>
    private static void Shown(SceneObject? o, string what) => Assert.True(o is { ActiveInHierarchy: true }, what + " shows");

    /// <summary>Each state of a tile, key, word or answer, how a game gets there, and what says so besides its colour.</summary>
    private static readonly Dictionary<string, (Variant Variant, Action<GameWorld> Reach, Action<GameWorld, bool> Signal)> States = new()
    {
        // In the high-contrast look a tile at rest is outlined; in the other its shadow sets it off.
        ["unlinked tile"] = (Variant.Linker2, _ => { }, (game, highContrast) =>
        {
            var tile = LetterLinker2.Instance!.lettersGrid[0];
            // Nothing has been typed yet, so the first tile is at rest.
            Assert.False(tile.IsHighlighted);
            var drawn = DrawnImage(game, tile.background!.SceneObject);
            // Each look has its own sign: an outline at least 3 wide in high contrast, a shadow in
            // the other.
            Assert.True(highContrast ? drawn.OutlineWidth >= 3f : drawn.Shadow, "the tile is outlined");
        }),
        ["linked tile"] = (Variant.Linker2, game => game.Type(Linkable(word: true)[..2]), (game, _) =>
        {
            var board = LetterLinker2.Instance!;
            var linked = board.lettersGrid.Where(t => t.IsHighlighted).ToList();
            // Two letters were typed, so two tiles are linked.
            Assert.Equal(2, linked.Count);
            // The link line runs through the linked tiles.
            Assert.Equal(3, board.lineRenderer!.PositionCount);
        }),
        ["coin tile"] = (Variant.Linker2, _ => { }, (game, _) =>
        {
            var tiles = LetterLinker2.Instance!.lettersGrid;
            // Single makes this fail too if the board has no coin tile or more than one.
            Shown(tiles.Single(t => t.hasCoinMechanic).coinMark, "the coin tile's coin");
            Assert.All(tiles.Where(t => !t.hasCoinMechanic), t => Assert.False(t.coinMark!.ActiveInHierarchy, "a plain tile shows no coin"));
        }),
        ["found word"] = (Variant.Linker2, game =>
        {
            // Typing links the tiles and Enter hands the word in. The tick is looked for without
            // running more time, so it must be there at once.
            game.Type(Linkable(word: true));
            game.Press(Engine.Key.Enter);
        }, (game, _) => Shown(game.Find("Screens/Puzzle/WordPreview/Right"), "the found word's tick")),
        ["wrong word"] = (Variant.Linker2, game =>
        {
            // Neighbouring tiles that spell no dictionary word: the link itself is allowed and the
            // word is what gets refused.
            game.Type(Linkable(word: false));
            game.Press(Engine.Key.Enter);
        }, (game, _) => Shown(game.Find("Screens/Puzzle/WordPreview/Wrong"), "the refused word's cross")),
        ["hinted letter"] = (Variant.Control, game => PressHint(game, letterHint: true), (game, _) =>
        {
            // One hint marks one slot; Single fails on none or two.
            var slot = GlintAnswerHandler.Instance!.answerLetters.Single(s => s.powerUpInitiated);
            Shown(slot.hintMark, "the hinted letter's bulb");
        }),
        ["hinted tile"] = (Variant.Linker, game => PressHint(game, letterHint: true), (game, _) =>
        {
            var tile = LetterLinker.Instance!.lettersGrid.Single(t => t.isHighlighted);
            Shown(tile.hintMark, "the lit tile's bulb");
        }),
        ["wrong answer"] = (Variant.Control, game =>
        {
            // The right letters in reverse order fill all the slots with a wrong answer. KeyFor
            // looks for an unused key each time, so a letter that occurs twice takes two keys.
            foreach (var letter in game.Manager.targetAnswer.Reverse()) KeyFor(letter).UseMe(false, -1);
            // Time for the answer to be judged and the sign to come up fully, as its scale is
            // checked below.
            game.RunFor(1.2);
        }, (game, _) =>
        {
            // A wrong answer does not end the puzzle.
            Assert.Equal(GameState.InPuzzle, game.State);
            var pill = game.Find("Screens/Puzzle/NotQuite");
            Shown(pill, "the wrong answer's sign");
            // The sign stands at full size, so its growing in is over.
            Assert.Equal(System.Numerics.Vector3.One, pill!.Transform.LocalScale);
            Assert.Equal("Not quite, try again", pill.GetComponent<Label>()!.Text);
        }),
        ["used key"] = (Variant.Control, game =>
        {
            KeyFor(game.Manager.targetAnswer[0]).UseMe(false, -1);
            // The key shrinks away after its use, and its end size is what is checked.
            game.RunFor(0.5);
        }, (game, _) =>
        {
            // Its letter and face have gone from its place.
            var used = KeyboardManager.Instance!.SceneObject.GetComponentsInChildren<GlintLetterInput>().Single(k => k.isDisabled);
            // A height scale of 0 means the key's face takes up no room, so its going is seen
            // without any colour.
            Assert.Equal(0f, used.backgroundImage!.Transform.LocalScale.Y);
            Assert.Equal(0f, used.letterTextField!.Transform.LocalScale.Y);
        }),
        ["disabled button"] = (Variant.Control, _ => { }, (game, highContrast) =>
        {
            // This state needs a player without hints or coins, which the test sets up when it
            // makes the settings.
            var hint = game.Find("Screens/Puzzle/Hints/LetterHint")!;
            Assert.True(hint.GetComponent<DisabledLook>()!.Disabled);
            Shown(hint.Transform.Find("Icon/Unavailable")?.SceneObject, "the disabled hint's barred circle");
            // Faded in the usual look; in high contrast its texts keep their colours.
            Assert.Equal(highContrast ? 1f : DisabledLook.FadedAlpha, hint.GetComponent<CanvasGroup>()!.Alpha);
        }),
        ["wrong name"] = (Variant.Trivia, game =>
        {
            // Picks the board's first free name that is not the answer.
            TriviaPicker.Instance!.Pick(Name(right: false));
            game.RunFor(0.5);
        }, (game, _) =>
        {
            var wrong = TriviaPicker.Instance!.answers.Single(a => a.State == TriviaPickerAnswer.Choice.Wrong);
            Shown(wrong.wrongMark, "the wrong name's cross");
        }),
        // The board goes with the win: the won puzzle says so.
        ["right answer"] = (Variant.Trivia, game =>
        {
            // The win needs its time: after 1.5 seconds the state has moved on to PuzzleComplete.
            TriviaPicker.Instance!.Pick(Name(right: true));
            game.RunFor(1.5);
        }, (game, _) =>
        {
            // The names are no longer there to check, so the state and the caption stand for the
            // right answer.
            Assert.Equal(GameState.PuzzleComplete, game.State);
            Assert.Equal("You won", game.Text("Screens/Puzzle/Complete/Won/Caption"));
        }),
    };

    private static RenderItem DrawnImage(GameWorld game, SceneObject o)
    {
        // Builds the list of what would be drawn and looks for the object's own image in it, so
        // outline and shadow are read as drawn and not as set on the component. The first match is
        // returned.
        var list = new RenderList();
        new RenderListBuilder().Build(game.Runtime, list);
        foreach (var item in list.Items)
        {
            if (item.Kind == RenderItemKind.Image && item.Source == o) return item;
        }
        throw new Xunit.Sdk.XunitException("Nothing drawn for " + o.Path);
    }

    public static TheoryData<bool, string> LookByState()
    {
        // Twelve states in two looks make 24 cases. The state's name is passed and not its
        // delegates, so that a failing case can be told by its name.
        var data = new TheoryData<bool, string>();
        foreach (var highContrast in new[] { false, true })
        foreach (var state in States.Keys)
            data.Add(highContrast, state);
        return data;
    }

    [Theory]
    [MemberData(nameof(LookByState))]
    public void Each_state_says_what_it_is_by_more_than_colour_and_in_high_contrast_every_text_stands_at_seven_to_one(bool highContrast, string state)
    {
        var (variant, reach, signal) = States[state];
        // The disabled button needs a player who can neither use nor buy a hint: none held and no
        // coins. It also starts at level 7 instead of 4.
        using var game = Start(Player(highContrast, level: state == "disabled button" ? 7 : 4, hints: state == "disabled button" ? 0 : 3,
            coins: state == "disabled button" ? 0 : 100));
        Play(game, variant);

        reach(game);

        // The sign is checked in both looks, before the contrast.
        signal(game, highContrast);
        // The 7:1 rule is held for the high-contrast look alone.
        if (!highContrast) return;
        // Makes sure that the look is really on, as the contrast would otherwise be measured on
        // the usual colours.
        Assert.Same(Ui.HighContrast, game.Runtime.Theme);
        var problems = ContrastChecks.Problems(game);
        Assert.True(problems.Count == 0, $"{state}: {string.Join("; ", problems)}");
    }

    /// <summary>
    /// Every screen, pop-up and board in the high-contrast look, as <see cref="ScreenShapeTests"/>
    /// walks them: each text in front stands at 7:1 or more against what it is drawn on.
    /// </summary>
    [Fact]
    public void In_high_contrast_every_text_in_front_stands_at_seven_to_one_on_every_screen_pop_up_and_board()
    {
        // Problems are gathered over the whole walk, so that one run names all the screens that
        // fall short.
        var problems = new List<string>();
        void Check(IGameView game, string screen)
        {
            // Waits first, so that a screen still fading or sliding in is measured at rest.
            game.Wait(0.6);
            problems.AddRange(ContrastChecks.Problems(game).Select(p => screen + ": " + p));
        }
        void CheckPopUps(IGameView game, string screen)
        {
            // Takes the first open pop-up each time and stops when there is none. The limit of six
            // keeps one that comes back from holding the test for good.
            for (var i = 0; i < 6 && OpenPopUps(game.Dump()) is [var open, ..]; i++)
            {
                Check(game, $"{screen}: {open}");
                game.Press(Engine.Key.Enter);
                // Waits for this one pop-up to go and not for an empty screen, since the next may
                // open right after it.
                game.WaitUntil(d => !OpenPopUps(d).Contains(open), open + " to close");
            }
        }

        // The first category's last puzzle next: its win opens the gift, then the outro and the next intro.
        var seed = Player(highContrast: true, level: 9);
        // Level 9 is the tenth puzzle. One game is kept through the whole walk, so the order below
        // matters: home and its pop-ups come before the win that ends the category.
        using (var game = Start(seed))
        {
            var dump = game.WaitFor(d => State(d) == "VariantPicker", "the variant picker");
            Check(game, "the variant picker");
            game.ClickAt(dump, "Screens/VariantPicker/VariantClassic");
            WaitForState(game, "HomeScreen");
            Check(game, "home");
            foreach (var button in new[] { "Screens/Hud/TopBar/Settings", "Screens/Home/Progress/Achievements", "Screens/Home/Progress/DailyReward",
                         "Screens/Home/Progress/Statistics" })
            {
                game.ClickAt(game.Dump(), button);
                game.RunFor(0.6);
                Check(game, button);
                // A button may open a pop-up or not, so Escape is pressed only if one is open.
                if (game.PopUpOpen) game.Press(Engine.Key.Escape);
                game.WaitFor(d => OpenPopUps(d).Count == 0, "the pop-ups to close");
            }
            // A backup, then the list to restore from and the question before a restore.
            foreach (var (button, next) in new[] { ("BackUp", "PopUps/BackupMessagePopUp"), ("Restore", "PopUps/RestorePopUp") })
            {
                // The settings are opened anew for each button, because Escape has closed
                // everything before. The backup comes first so that the list to restore from has
                // an entry.
                game.ClickAt(game.Dump(), "Screens/Hud/TopBar/Settings");
                game.RunFor(0.6);
                game.ClickAt(game.Dump(), "PopUps/SettingsPopUp/Panel/" + button);
                game.WaitFor(d => OpenPopUps(d).Contains(next), next);
                Check(game, next);
                if (button == "Restore")
                {
                    // Enter picks the newest; the question's Escape restores nothing.
                    game.Press(Engine.Key.Enter);
                    // The question appears over the list, and Escape then answers it without
                    // restoring, so the walk goes on with the same progress.
                    game.WaitFor(d => OpenPopUps(d).Contains("PopUps/RestoreConfirmPopUp"), "the restore's question");
                    Check(game, "the restore's question");
                }
                game.Press(Engine.Key.Escape);
                game.WaitFor(d => OpenPopUps(d).Count == 0, "the pop-ups to close");
            }
            game.ClickAt(game.Dump(), "Screens/Home/Progress/FreeVideos");
            game.RunFor(0.6);
            Check(game, "the free videos");
            game.ClickAt(game.Dump(), "PopUps/AdsStorePopUp/Panel/VideoForCoins");
            game.WaitFor(d => Dump.Has(d, "RewardedVideo/Video/Card/Sponsor"), "the rewarded video");
            Check(game, "the rewarded video");
            game.Press(Engine.Key.Escape);
            game.WaitFor(d => !Dump.Has(d, "RewardedVideo/Video"), "the video to close");
            // The pop-up with the offer can still be open behind the video that was broken off.
            if (game.PopUpOpen) game.Press(Engine.Key.Escape);
            game.WaitFor(d => OpenPopUps(d).Count == 0, "the pop-ups to close");

            // No puzzle has been won so far, so this is still the category's last one.
            Play(game, Variant.Control);
            Check(game, "the keyboard's puzzle");
            game.Manager.TryUseClearLetterHint();
            game.RunFor(0.5);
            Check(game, "the hint's question");
            // Escape turns the hint down, which leaves the puzzle to be won by typing the answer.
            game.Press(Engine.Key.Escape);
            game.RunFor(0.5);
            game.Type(game.Manager.targetAnswer);
            WaitForState(game, "PuzzleComplete");
            Check(game, "the won puzzle");
            // The gift and the tutorials on the way, then the continue button, then the outro.
            while (true)
            {
                // What follows the win comes in no fixed order here, so each round waits for any
                // of the three and deals with the one it finds.
                dump = game.WaitFor(d => OpenPopUps(d).Count > 0 || Dump.Has(d, "Screens/Puzzle/Next") || State(d) == "CategoryOutro",
                    "a pop-up, the continue button or the outro");
                // This can be met after a pop-up as well as after the button, so it is looked at
                // first.
                if (State(dump) == "CategoryOutro") break;
                if (OpenPopUps(dump).Count > 0)
                {
                    CheckPopUps(game, "the won puzzle");
                    // After the pop-ups a fresh dump is needed: what to do next may have changed.
                    continue;
                }
                Check(game, "the won puzzle and its continue button");
                game.ClickAt(game.Dump(), "Screens/Puzzle/Next");
                // The next round then finds the outro and leaves the loop.
                WaitForState(game, "CategoryOutro");
            }
            game.RunFor(1);
            Check(game, "the category's outro");
            game.ClickAt(game.Dump(), "Screens/Outro/Continue");
            WaitForState(game, "CategoryIntro");
            Check(game, "the next category's intro");

            foreach (var variant in new[] { Variant.Linker2, Variant.Keyboard, Variant.Timed, Variant.WordSearch, Variant.Linker, Variant.Trivia, Variant.Packs })
            {
                // The other variants are opened in the same game, without a way back through the
                // picker.
                game.Manager.OpenVariant(variant);
                // Sets the state directly to get the home screen of this variant.
                game.Manager.CurrentGameState = GameState.HomeScreen;
                game.RunFor(0.6);
                Check(game, $"home in {variant}");
                game.Manager.StartSaga();
                game.RunFor(0.8);
                // A variant whose category is just beginning shows its intro before the puzzle.
                // Enter leads on from there.
                if (game.State == GameState.CategoryIntro)
                {
                    Check(game, $"the intro in {variant}");
                    game.Press(Engine.Key.Enter);
                    game.RunFor(0.8);
                }
                // Tutorials lie over the board at first. They are measured and closed before the
                // board itself is.
                CheckPopUps(game, $"{variant}'s puzzle");
                Check(game, $"{variant}'s puzzle");
                if (variant == Variant.Keyboard)
                {
                    // The letter hint's slot pick.
                    game.Manager.TryUseLetterHint();
                    game.RunFor(0.5);
                    Check(game, "the slot pick");
                    // Leaves the pick without choosing a slot, so that the next variant starts
                    // with nothing open.
                    game.Press(Engine.Key.Escape);
                    game.RunFor(0.5);
                }
                if (variant == Variant.Linker2)
                {
                    // The list of found words can be opened before any word is found.
                    game.Click("Screens/Puzzle/BoardArea/FoundWords");
                    game.RunFor(0.5);
                    Check(game, "the found words");
                    game.Press(Engine.Key.Escape);
                    game.RunFor(0.5);
                }
            }
        }

        // A category that begins with a timer gate.
        seed = Player(highContrast: true, level: 0);
        // The gate stands before a category's first puzzle, so this takes level 0 together with
        // category index 4.
        seed.SetInt("StatsCategoryIndex", 4);
        using (var game = Start(seed))
        {
            game.ClickAt(game.WaitFor(d => State(d) == "VariantPicker", "the variant picker"), "Screens/VariantPicker/VariantClassic");
            WaitForState(game, "HomeScreen");
            game.WaitFor(d => Dump.Has(d, "Screens/Home/PlayArea/TimerGate/Locked/Countdown"), "the timer gate");
            Check(game, "the timer gate");
        }

        // The same text can be reported more than once, so doubles are dropped from the message.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// These names are the cases of the switch in PlayThrough. A name without a case there would
    /// play nothing and still pass.
    /// </summary>
    public static TheoryData<string> MotionScreens => ["won puzzle", "category's end", "found word", "daily reward", "pop-up", "wrong name"];

    /// <summary>What a player has and where they stand.</summary>
    private sealed record Standing(GameState State, int Level, int Category, int Coins, int Stars, int Confetti, int RocketHints, int LightbulbHints);

    /// <summary>
    /// Plays <paramref name="screen"/> frame by frame: with calm motion nothing moves, grows or
    /// turns in any frame, no particle shows and no count takes more than a frame; either way
    /// nothing is left running at the end. Answers where the player stands then.
    /// </summary>
    private Standing PlayThrough(string screen, bool calm)
    {
        // The category's end needs the last puzzle, level 9. Otherwise the two runs differ only in
        // calm, so that what they pay can be compared.
        using var game = Start(Player(calm: calm, level: screen == "category's end" ? 9 : 4));
        var runtime = game.Runtime;
        Assert.Equal(calm, runtime.ReducedMotion);
        var counting = 0;
        // Runs one frame and then checks it. Steps made with RunFor or Click do not come through
        // here, so what must be watched has to go through Watch or WatchUntil.
        void Frame()
        {
            game.Step();
            if (!calm) return;
            // Counts the tweens that move something. Others, such as fades, may still run with
            // calm motion.
            Assert.Equal(0, runtime.Tweens.RunningMotionCount);
            Assert.DoesNotContain(runtime.Scene.FindObjectsOfType<ParticleBurst>(), b => b.IsPlaying);
            // Counts frames in a row in which some number is still running up. One is allowed: a
            // second makes it 2 and fails, and a frame without any sets it back to 0.
            counting = runtime.Scene.FindObjectsOfType<IntegerDisplay>().Any(d => d.Counting) ? counting + 1 : 0;
            Assert.True(counting <= 1, "a count shows its end value at once");
        }
        void Watch(double seconds)
        {
            // At 60 frames a second, Watch(0.5) checks 30 frames.
            for (var i = 0; i < seconds * 60; i++) Frame();
        }
        void WatchUntil(Func<bool> done, string what)
        {
            // Gives up after 20 seconds of game time, and the assertion then says what did not
            // come.
            for (var i = 0; i < 20 * 60 && !done(); i++) Frame();
            Assert.True(done(), what);
        }

        switch (screen)
        {
            case "won puzzle":
            case "category's end":
                Play(game, Variant.Control);
                game.Type(game.Manager.targetAnswer);
                while (true)
                {
                    // Pop-ups come before the continue button is used: each is given half a
                    // second, answered with Enter and watched until it has closed.
                    WatchUntil(() => game.PopUpOpen || game.Shows("Screens/Puzzle/Next"), "a pop-up or the continue button");
                    if (!game.PopUpOpen) break;
                    Watch(0.5);
                    game.Press(Engine.Key.Enter);
                    WatchUntil(() => !game.PopUpOpen, "the pop-up to close");
                }
                game.Press(Engine.Key.Enter);
                if (screen == "category's end")
                {
                    // One Enter has left the won puzzle, and a second one leaves the outro.
                    WatchUntil(() => game.State == GameState.CategoryOutro, "the outro");
                    Watch(1);
                    game.Press(Engine.Key.Enter);
                    WatchUntil(() => game.State == GameState.CategoryIntro, "the next intro");
                }
                break;
            case "found word":
                Play(game, Variant.Linker2);
                // The word must be one that counts, as a refused one would bring no reward to
                // compare.
                game.Type(Linkable(word: true));
                game.Press(Engine.Key.Enter);
                break;
            case "daily reward":
                game.Manager.OpenVariant(Variant.Control);
                game.Manager.CurrentGameState = GameState.HomeScreen;
                // Lets the home screen settle, so that the button is there to be clicked.
                Watch(1);
                game.Click("Screens/Home/Progress/DailyReward");
                break;
            case "pop-up":
                game.Manager.OpenVariant(Variant.Control);
                game.Manager.CurrentGameState = GameState.HomeScreen;
                Watch(1);
                game.Click("Screens/Hud/TopBar/Settings");
                Watch(1);
                Assert.True(game.PopUpOpen);
                // In both runs the panel has reached its full height after a second, so calm
                // motion has not left it half open.
                Assert.Equal(1f, game.Find("PopUps/SettingsPopUp/Panel")!.Transform.LocalScale.Y);
                game.Press(Engine.Key.Escape);
                break;
            case "wrong name":
                Play(game, Variant.Trivia);
                TriviaPicker.Instance!.Pick(Name(right: false));
                break;
        }
        // Four more seconds, or 240 frames, for the rewards and closings begun above to end.
        Watch(4);

        // Now all the tweens count, with or without calm motion, and not just those that move
        // something.
        Assert.Equal(0, runtime.Tweens.RunningCount);
        Assert.DoesNotContain(runtime.Scene.FindObjectsOfType<ParticleBurst>(), b => b.IsPlaying);
        Assert.DoesNotContain(runtime.Scene.FindObjectsOfType<IntegerDisplay>(), d => d.Counting);
        var m = game.Manager;
        // Taken at the very end, when pending rewards have been paid.
        return new Standing(m.CurrentGameState, m.CurrentLevel, m.CurrentCategoryIndex, m.Coins, m.Stars, m.Confetti, m.RocketHints, m.LightbulbHints);
    }

    [Theory]
    [MemberData(nameof(MotionScreens))]
    public void Calm_motion_leaves_nothing_moving_and_the_game_goes_on_and_pays_as_with_motion(string screen)
    {
        var moving = PlayThrough(screen, calm: false);
        var calm = PlayThrough(screen, calm: true);

        // A record compares field by field, so state, progress, coins and hints must all agree.
        Assert.Equal(moving, calm);
    }

    /// <summary>
    /// The switches' objects are named after their keys, so the key alone leads to the switch.
    /// </summary>
    private static ToggleButton Switch(GameWorld game, StoredKeys key) =>
        game.Object("PopUps/SettingsPopUp/Panel/" + key).GetComponent<ToggleButton>()!;

    private static void OpenSettings(GameWorld game)
    {
        game.Click("Screens/Hud/TopBar/Settings");
        // The panel takes a moment to open, and a click on a switch before that could miss it.
        game.RunFor(0.5);
        Assert.True(game.Shows("PopUps/SettingsPopUp/Panel"), "the settings are open");
    }

    [Fact]
    public void Each_switch_applies_at_once_by_pointer_or_keys_and_is_as_it_was_left_after_a_restart()
    {
        // A player who has been through the onboarding gets the picker first. The store is closed
        // before the game opens the same folder.
        using (var seed = new SqliteSettings(_data))
        {
            seed.SetInt("PlayerHasBeenOnboarded", 1);
            seed.SetInt("IsFirstSession", 3);
        }
        using (var settings = new SqliteSettings(_data))
        using (var game = Start(settings))
        {
            game.ClickAt(game.WaitFor(d => State(d) == "VariantPicker", "the variant picker"), "Screens/VariantPicker/VariantClassic");
            game.RunUntil(() => game.State == GameState.HomeScreen, "home");
            // No theme at all is the usual look, which is what both switches start from.
            Assert.Null(game.Runtime.Theme);
            Assert.False(game.Runtime.ReducedMotion);
            OpenSettings(game);
            const string done = "PopUps/SettingsPopUp/Panel/Done";
            // The button's background stands for the whole look: it must change with the switch
            // further down.
            Assert.Equal("#93C834", Dump.Object(game.Dump(), done + "/Caption").GetProperty("background").GetString());

            // By pointer: the look changes in the frame the switch turns.
            game.Click("PopUps/SettingsPopUp/Panel/" + StoredKeys.SettingsHighContrast);
            // Read without running more time after the click.
            Assert.Same(Ui.HighContrast, game.Runtime.Theme);
            Assert.Equal("#3D5516", Dump.Object(game.Dump(), done + "/Caption").GetProperty("background").GetString());

            // By keys: Tab to calm motion, Enter turns it.
            var keys = game.Object("PopUps/SettingsPopUp/Panel").GetComponent<KeyboardFocus>()!;
            // Tabs on until the switch has the focus, at most eight times, so the test does not
            // depend on its exact place among the buttons.
            for (var i = 0; i < 8 && keys.Focused?.SceneObject.Name != StoredKeys.SettingsCalmMotion.ToString(); i++) game.Press(Engine.Key.Tab);
            game.Press(Engine.Key.Enter);
            Assert.True(game.Runtime.ReducedMotion);
            Assert.True(Switch(game, StoredKeys.SettingsCalmMotion).StatusAsBool);
            // The focus ring is thicker in high contrast.
            Assert.Equal(Ui.HighContrastFocusRingWidth, keys.Ring!.SceneObject.GetComponent<Image>()!.OutlineWidth);
            // Closes the settings before the game and its store are disposed, as a player would
            // before leaving.
            game.Press(Engine.Key.Escape);
            game.RunFor(0.5);
        }

        // A new store on the same folder plays the part of the restart: what was kept can only
        // have come from the file.
        using (var settings = new SqliteSettings(_data))
        using (var game = Start(settings))
        {
            // From the first frame.
            Assert.Same(Ui.HighContrast, game.Runtime.Theme);
            Assert.True(game.Runtime.ReducedMotion);
            game.ClickAt(game.WaitFor(d => State(d) == "VariantPicker", "the variant picker"), "Screens/VariantPicker/VariantClassic");
            game.RunUntil(() => game.State == GameState.HomeScreen, "home");
            OpenSettings(game);
            // The switches must show the stored values and not merely apply them.
            Assert.True(Switch(game, StoredKeys.SettingsHighContrast).StatusAsBool);
            Assert.True(Switch(game, StoredKeys.SettingsCalmMotion).StatusAsBool);

            game.Click("PopUps/SettingsPopUp/Panel/" + StoredKeys.SettingsHighContrast);
            game.Click("PopUps/SettingsPopUp/Panel/" + StoredKeys.SettingsCalmMotion);
            Assert.Null(game.Runtime.Theme);
            Assert.False(game.Runtime.ReducedMotion);
            // The default of -1 tells a stored 0 from a key that was not written.
            Assert.Equal(0, settings.GetInt(StoredKeys.SettingsHighContrast.ToString(), -1));
            Assert.Equal(0, settings.GetInt(StoredKeys.SettingsCalmMotion.ToString(), -1));
        }
    }
}
