using System.Globalization;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

public sealed partial class GlintGameManager
{
    /// <summary>The pause between a hint's "yes" and its effect, while the pop-up closes.</summary>
    public const float HintDelay = 0.4f;

    public HintUseConfirmationPopUp? hintUseConfirmationPopUp;
    public GenericTutorialForUIPopup? letterHintsUITutorialPopup;
    public GenericTutorialForUIPopup? imageHintsUITutorialPopup;
    public GenericTutorialForUIPopup? minimumLettersRequiredTutorialPopup;
    public InputTutorial? inputTutorial;
    public CoinLetterTutorial? coinLetterTutorial;
    public BonusWordsCounter? bonusWordsCounter;

    private Command? _hintCommand;

    private static GlintAnswerHandler? AnswerRow => GlintAnswerHandler.inScene ? GlintAnswerHandler.Instance : null;

    private static KeyboardManager? Keys => KeyboardManager.inScene ? KeyboardManager.Instance : null;

    /// <summary>The variants whose answer is linked on a letter board rather than typed.</summary>
    public static bool IsLetterLinkingVariant(Variant v) => v is Variant.Packs or Variant.Linker or Variant.Linker2;

    /// <summary>The board of the variant if it shows the hints itself (word search, the ring, trivia).</summary>
    public IHintedBoard? HintedBoard => variant switch
    {
        Variant.WordSearch => WordSearch.inScene ? WordSearch.Instance : null,
        Variant.Linker => LetterLinker.inScene ? LetterLinker.Instance : null,
        Variant.Trivia => TriviaPicker.inScene ? TriviaPicker.Instance : null,
        _ => null,
    };

    /// <summary>Whether the reveal-letter hint can be used now (its button looks disabled otherwise): played, not used up, affordable, something to show.</summary>
    public bool CanUseLetterHint()
    {
        if (!GameStates.IsPlaying(_cachedGameState) || AnswerRow is not { } row) return false;
        return variant switch
        {
            // As on the letter board: once a puzzle, for the full price in coins even when a rocket hint pays.
            Variant.WordSearch or Variant.Linker or Variant.Trivia => !LetterHintUsedThisPuzzle && Coins >= costForRevealLetterHint
                && HintedBoard is { CanRevealFirstLetter: true },
            Variant.Packs => !LetterHintUsedThisPuzzle && Coins >= costForRevealLetterHint && row.answerLetters.Any(s => !s.IsFilled),
            Variant.Control or Variant.Linker2 => (Coins >= costForRevealLetterHint || RocketHints > 0) && NextLetterToReveal() >= 0,
            _ => Coins >= costForRevealLetterHint && row.answerLetters.Any(s => !s.IsFilled),
        };
    }

    /// <summary>The once-a-puzzle letter hint (word search, ring, trivia, Packs) was used on this puzzle.</summary>
    private bool LetterHintUsedThisPuzzle => Settings.GetString(CurrentLevelHint1Key, string.Empty).Length > 0;

    /// <summary>What a hint will cost, as its confirmation says it: free while a hint of its kind is held, else its price.</summary>
    public string HintPriceText(RewardTypes hint)
    {
        var held = hint == RewardTypes.LightbulbHints ? LightbulbHints : RocketHints;
        var cost = hint == RewardTypes.LightbulbHints ? costForRemoveLettersHint : costForRevealLetterHint;
        return held > 0
            ? "Free: you hold " + held.ToString(CultureInfo.InvariantCulture) + (held == 1 ? " hint" : " hints")
            : "It costs " + cost.ToString(CultureInfo.InvariantCulture) + " coins";
    }

    /// <summary>The reveal-letter hint button: asks first, then shows one letter of the answer as the variant does it.</summary>
    public void TryUseLetterHint()
    {
        if (!CanUseLetterHint()) return;
        var price = HintPriceText(RewardTypes.RocketHints);
        switch (variant)
        {
            case Variant.WordSearch:
            case Variant.Linker:
            case Variant.Trivia:
                Confirm(variant == Variant.Trivia ? "Show the 1st letter?" : "Highlight 1st letter?", price, () =>
                {
                    if (HintedBoard is not { CanRevealFirstLetter: true } board) return;
                    HintSounds();
                    LevelAnalyticsTracker?.MarkHint1Used();
                    // Paid and kept in one write: a reload shows the letter, and it is never paid twice.
                    using (Settings.Batch())
                    {
                        Settings.SetString(CurrentLevelHint1Key, "1");
                        PayForLetterHint();
                    }
                    board.RevealFirstLetter();
                });
                break;
            case Variant.Packs:
                Confirm("Highlight 1st letter?", price, () =>
                {
                    if (!AnswerRow!.answerLetters.Any(s => !s.IsFilled)) return;
                    HintSounds();
                    using (Settings.Batch())
                    {
                        Settings.SetString(CurrentLevelHint1Key, "1");
                        if (LetterLinker2.inScene) LetterLinker2.Instance!.RevealFirstLetter();
                    }
                });
                break;
            case Variant.Control:
            case Variant.Linker2:
                Confirm("Reveal next correct letter in the answer?", price, RevealNextCorrectLetter);
                break;
            default:
                CurrentGameState = GameState.SelectLetterForHint;
                Click();
                ShowPopUp(PopUpType.HintLetterReveal);
                break;
        }
    }

    /// <summary>The position the next-correct-letter hint would fill, or −1 when it would show nothing.</summary>
    private int NextLetterToReveal()
    {
        if (AnswerRow is not { } row) return -1;
        var position = row.FirstWrongPosition();
        if (position < 0) return -1;
        if (variant == Variant.Linker2) return row.SlotAt(position)!.IsFilled ? -1 : position;
        return Keys?.CanUseTargetLetter(row.LetterAt(position), force: true) == true ? position : -1;
    }

    private void RevealNextCorrectLetter()
    {
        var row = AnswerRow!;
        var position = NextLetterToReveal();
        if (position < 0) return;
        HintSounds();
        LevelAnalyticsTracker?.MarkHint1Used();
        // The slots revealed are stored with the payment, so that a reload shows every letter paid for.
        using (Settings.Batch())
        {
            AppendHintSlot(position);
            PayForLetterHint();
        }
        if (variant == Variant.Linker2)
        {
            row.RevealOneLetterAtATime();
            return;
        }
        var slot = row.SlotAt(position)!;
        if (slot.IsFilled) row.ReturnMeToKeyboard(slot);
        Keys?.UseTargetLetter(row.LetterAt(position), force: true, position);
    }

    /// <summary>Appends a revealed slot to the puzzle's first hint key (one digit a slot, so slots 0 to 9).</summary>
    private void AppendHintSlot(int position)
    {
        if (position > 9)
        {
            Engine.Log.Warning("[Hints] Slot " + position + " does not fit the stored hint digits; it is not kept.");
            return;
        }
        var stored = Settings.GetString(CurrentLevelHint1Key, string.Empty);
        Settings.SetString(CurrentLevelHint1Key, stored + position.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A letter hint's price, a rocket hint while one is held, else coins; counted in the statistics with it.</summary>
    internal void PayForLetterHint()
    {
        if (RocketHints > 0) RocketHints -= 1;
        else Coins -= costForRevealLetterHint;
        GlintStatistics.CountHint(Settings);
    }

    /// <summary>The slot the player picked in the slot-pick step of the reveal-letter hint.</summary>
    internal void RevealPickedSlot(int position)
    {
        if (AnswerRow is not { } row || Keys is not { } keys) return;
        if (!keys.CanUseTargetLetter(row.LetterAt(position), force: true)) return;
        using (Settings.Batch())
        {
            AppendHintSlot(position);
            UsedRevealLetterHint(position, true);
        }
    }

    /// <summary>
    /// Shows the answer's letter at a slot from the keyboard. Asked by the player it closes the
    /// slot pick and is paid for; re-applied at a puzzle's load it is free.
    /// </summary>
    public void UsedRevealLetterHint(int letterIndex, bool initiatedViaUserInput)
    {
        if (AnswerRow is not { } row || letterIndex < 0 || letterIndex >= row.targetAnswer.Length) return;
        var letter = row.LetterAt(letterIndex);
        if (initiatedViaUserInput)
        {
            ClosePopUp(PopUpType.HintLetterReveal);
            if (Keys?.CanUseTargetLetter(letter, force: true) != true) return;
            OnShowOneLetterHint?.Invoke();
        }
        Keys?.UseTargetLetter(letter, true, letterIndex);
    }

    /// <summary>The remove-letters hint button (a picture hint on the letter boards): once per puzzle, after asking.</summary>
    public void TryUseClearLetterHint()
    {
        if (!CanUseClearHint()) return;
        var title = variant switch
        {
            Variant.Trivia => "Remove wrong answers?",
            _ when IsLetterLinkingVariant(variant) => "Show the whole picture?",
            _ => "Remove unecessary letters?",
        };
        Confirm(title, HintPriceText(RewardTypes.LightbulbHints), () =>
        {
            if (!ClearHintWouldShowSomething()) return;
            LevelAnalyticsTracker?.MarkHint2Used();
            AudioManager.Instance?.PlayHintRemoveLetters();
            Click();
            UseClearLetterHint(true);
        });
    }

    /// <summary>Whether the remove-letters hint can be used now (its button looks disabled otherwise): once a puzzle, affordable, something to show.</summary>
    public bool CanUseClearHint() =>
        GameStates.IsPlaying(_cachedGameState) && !_usedClearLetterHintThisRound
        && (Coins >= costForRemoveLettersHint || LightbulbHints > 0) && ClearHintWouldShowSomething();

    /// <summary>A board that shows the hint itself says (none there, nothing to show); on the letter board, hidden dots are left; on a keyboard, a key that is not in the answer is.</summary>
    private bool ClearHintWouldShowSomething() => variant switch
    {
        Variant.WordSearch or Variant.Linker or Variant.Trivia => HintedBoard?.ClearHintWouldShowSomething == true,
        _ when IsLetterLinkingVariant(variant) => currentImageManger is { DotsLeft: > 0 },
        _ => Keys?.RemovableLetters().Count > 0,
    };

    public void UseClearLetterHint(bool initiatedViaUserInput)
    {
        if (initiatedViaUserInput)
        {
            using (Settings.Batch())
            {
                Settings.SetInt(CurrentLevelHint2Key, 1);
                if (LightbulbHints > 0) LightbulbHints -= 1;
                else Coins -= costForRemoveLettersHint;
                GlintStatistics.CountHint(Settings);
            }
        }
        OnClearLettersHint?.Invoke(4);
        _usedClearLetterHintThisRound = true;
    }

    /// <summary>Re-applies the hints stored for the loaded puzzle, without payment.</summary>
    private void ReapplyHints()
    {
        var hint1 = Settings.GetString(CurrentLevelHint1Key, string.Empty);
        if (HintedBoard is { } board)
        {
            if (hint1.Length > 0) board.RevealFirstLetter();
        }
        else if (IsLetterLinkingVariant(variant))
        {
            // The revealed slots in order (their letters show from the first one on), or the one
            // "1" of the first letter that Packs, and Link words before it kept every slot, store.
            var letters = hint1 == "1" ? 1 : hint1.Count(char.IsAsciiDigit);
            for (var i = 0; i < letters; i++)
            {
                if (AnswerRow?.RevealOneLetterAtATime() != true) break;
            }
        }
        else if (AnswerRow is { } row)
        {
            // A renamed answer keeps its puzzle's id, so stored slots may not fit it: a slot past
            // the answer, one given twice, or one whose letter no key can place is dropped (and
            // the stored text rewritten) instead of being applied.
            var kept = new System.Text.StringBuilder(hint1.Length);
            foreach (var c in hint1)
            {
                var slot = c - '0';
                if (c is < '0' or > '9' || slot >= row.targetAnswer.Length || kept.ToString().Contains(c)) continue;
                if (Keys is { } keys && !keys.CanUseTargetLetter(row.LetterAt(slot), force: true)) continue;
                kept.Append(c);
                UsedRevealLetterHint(slot, false);
            }
            if (kept.Length != hint1.Length)
            {
                Engine.Log.Warning("[Hints] Stored letter hints \"" + hint1 + "\" do not fit the answer; kept \"" + kept + "\".");
                Settings.SetString(CurrentLevelHint1Key, kept.ToString());
            }
        }
        if (Settings.GetInt(CurrentLevelHint2Key, 0) == 1) UseClearLetterHint(false);
    }

    /// <summary>The hint pop-up, whose "yes" closes it and runs <paramref name="afterPause"/> once it has gone.</summary>
    private void Confirm(string title, string subtitle, Action afterPause)
    {
        var popUp = hintUseConfirmationPopUp;
        if (popUp is null) return;
        popUp.ShowPopUp(title, subtitle, () =>
        {
            popUp.ClosePopUp();
            RunAfterHintPause(afterPause);
        });
    }

    /// <summary>
    /// Runs a hint's effect after the pause, if the same puzzle is still being played; a new
    /// puzzle or leaving it cancels the wait, so nothing is paid for a puzzle no longer shown.
    /// </summary>
    private void RunAfterHintPause(Action effect)
    {
        CancelHintPause();
        var holder = currentLevelSceneObject;
        _hintCommand = new SerialCommand(new WaitCommand(HintDelay), new SimpleCommand(() =>
        {
            _hintCommand = null;
            if (currentLevelSceneObject == holder && GameStates.IsPlaying(_cachedGameState)) effect();
        }));
        _hintCommand.Execute();
    }

    private void CancelHintPause()
    {
        var running = _hintCommand;
        _hintCommand = null;
        running?.Cancel();
    }

    private void HintSounds()
    {
        AudioManager.Instance?.PlayHintRemoveLetters();
        Click();
    }

    /// <summary>
    /// The hint tutorials, once each, half a second after a keyboard or board is made (it has
    /// popped in by then): the letter hint's from its level or once the player holds more than one
    /// rocket hint, else the remove-letters hint's likewise. Stored when it shows, so a puzzle left
    /// within the half second shows it next time.
    /// </summary>
    public void QueueHintTutorial(CommandQueue queue)
    {
        var level = CurrentLevel;
        GenericTutorialForUIPopup? popUp = null;
        string? key = null;
        if (Settings.GetInt(StoredKeyNames.LetterHintTutorial, 0) == 0 && (RocketHints > 1 || level >= LevelToRevealLetterHints))
            (popUp, key) = (letterHintsUITutorialPopup, StoredKeyNames.LetterHintTutorial);
        else if (Settings.GetInt(StoredKeyNames.ImageHintTutorial, 0) == 0 && (LightbulbHints > 1 || level >= LevelToRevealImageHints))
            (popUp, key) = (imageHintsUITutorialPopup, StoredKeyNames.ImageHintTutorial);
        if (key is null) return;
        queue.AddCommand(new SerialCommand(new WaitCommand(0.5f), new SimpleCommand(() =>
        {
            if (!GameStates.IsPlaying(CurrentGameState)) return;
            Settings.SetInt(key, 1);
            popUp?.ShowPopUp();
        })));
        queue.StartProcessingCommands();
    }

    public void CloseGenericTutorial() => ClosePopUp(PopUpType.GenericTutorial);
}
