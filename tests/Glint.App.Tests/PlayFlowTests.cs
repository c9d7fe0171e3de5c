using Engine;
using Games.Glint;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>The game's scene in process, played as a player goes: what waits behind a pop-up, what the top bar says, how a win ends.</summary>
public sealed class PlayFlowTests() : AppDataTest("glint-flow-")
{
    /// <summary>A returning player at a level index, the boards' feature tutorials seen unless asked otherwise.</summary>
    private static InMemorySettings Returning(int levelIndex, bool tutorialsSeen = true)
    {
        var s = new InMemorySettings();
        s.SetInt("PlayerHasBeenOnboarded", 1);
        s.SetInt("IsFirstSession", 3);
        s.SetInt("StatsLevelIndex", levelIndex);
        if (tutorialsSeen)
        {
            s.SetInt("LetterHintTutorial", 1);
            s.SetInt("ImageHintTutorial", 1);
        }
        return s;
    }

    private static int Shown(GameWorld game) => game.Manager.currentImageManger!.RevealedDots;

    public static TheoryData<string> CoveringPopUps => ["Settings", "HintConfirmation", "SlotPick", "Tutorial"];

    [Theory]
    [MemberData(nameof(CoveringPopUps))]
    public void Timed_holds_its_picture_while_a_pop_up_covers_it_and_goes_on_once_it_closes(string popUp)
    {
        using var game = new GameWorld(Returning(levelIndex: 7, tutorialsSeen: popUp != "Tutorial"), _data);
        var m = game.Manager;
        m.OpenVariant(Variant.Timed);
        m.StartSaga();
        game.RunFor(0.5);
        Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
        switch (popUp)
        {
            case "Settings":
                game.Runtime.Scene.FindObjectsOfType<OpenPopUpButton>().Single(b => b.MyPopUp?.PopUpType == PopUpType.Settings).OnClick();
                break;
            case "HintConfirmation":
                m.TryUseClearLetterHint();
                break;
            case "SlotPick":
                m.TryUseLetterHint();
                break;
        }
        game.RunFor(0.5);
        Assert.True(game.PopUpOpen, popUp + " is open");
        var before = Shown(game);
        game.RunFor(4);
        Assert.Equal(before, Shown(game));

        game.Press(Key.Escape);
        game.RunFor(0.5);
        Assert.False(game.PopUpOpen, popUp + " closed");
        var after = Shown(game);
        game.RunFor(2);
        Assert.True(Shown(game) > after, "the picture goes on showing itself");
    }
}
