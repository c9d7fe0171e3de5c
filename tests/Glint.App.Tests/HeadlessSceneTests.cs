using Engine;
using Games.Glint;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>The real scene on the headless host: what is drawn over what, and what a screen shows, frame by frame.</summary>
public sealed class HeadlessSceneTests() : AppDataTest("glint-scene-")
{
    [Theory]
    [InlineData(Variant.Linker2, "PopUps/InputTutorial")]
    [InlineData(Variant.WordSearch, "PopUps/BoardTutorial")]
    public void The_settings_opened_during_the_onboarding_puzzle_are_drawn_over_its_tutorial(Variant variant, string tutorialPath)
    {
        using var game = new HeadlessGame(new InMemorySettings(), _data);
        game.Manager.OpenVariant(variant);
        game.RunFor(0.5);
        // On the letter board the first step's word leads to the puzzle proper, where no scrim covers the gear.
        if (variant == Variant.Linker2) game.Keys("log", Key.Enter);
        var tutorial = game.Find(tutorialPath);
        var ring = game.Find(tutorialPath + "/Frame/Highlight");
        for (var t = 0; t < 100 && !game.DrawOrder().Contains(ring); t++) game.RunFor(0.1);
        Assert.Contains(ring, game.DrawOrder());

        game.Runtime.Scene.FindObjectsOfType<OpenPopUpButton>().Single(b => b.MyPopUp?.PopUpType == PopUpType.Settings).OnClick();
        var settings = game.Find("PopUps/SettingsPopUp");
        for (var t = 0; t < 30; t++)
        {
            game.RunFor(0.1);
            var order = game.DrawOrder();
            var card = order.FindIndex(o => HeadlessGame.IsUnder(o, settings));
            Assert.True(card >= 0, "the settings are drawn");
            Assert.DoesNotContain(order.Skip(card), o => HeadlessGame.IsUnder(o, tutorial));
        }
    }
}
