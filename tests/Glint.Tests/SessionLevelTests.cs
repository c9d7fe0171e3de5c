/*
 * Sets a saga position and a game state on the manager and reads back the level number, the start
 * percentage and the reveals that follow from them. The other tests check that the Packs variant
 * ignores the stored position and that setting an index writes it to the settings at once.
 */
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The level number and what it decides: the start percentage and the reveals per puzzle.</summary>
public class SessionLevelTests
{
    /// <summary>
    /// The level is the puzzles in earlier categories plus the index plus one, so (1, 3) gives 10 +
    /// 3 + 1 = 14; only the onboarding puzzle reads 0. The start drops from 35 to 20 at level 3 and
    /// to 10 at level 8, and reveals rise from 3 to 5 at level 5. The onboarding puzzle and its
    /// three phases override both with 5 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, GameState.InPuzzle, 1, 35, 3)]
    [InlineData(0, 1, GameState.InPuzzle, 2, 35, 3)]
    [InlineData(0, 2, GameState.InPuzzle, 3, 20, 3)]
    [InlineData(0, 3, GameState.HomeScreen, 4, 20, 3)]
    [InlineData(0, 4, GameState.InPuzzle, 5, 20, 5)]
    [InlineData(0, 6, GameState.InPuzzle, 7, 20, 5)]
    [InlineData(0, 7, GameState.InPuzzle, 8, 10, 5)]
    [InlineData(1, 0, GameState.InPuzzle, 11, 10, 5)]
    [InlineData(1, 3, GameState.InPuzzle, 14, 10, 5)]
    [InlineData(1, 3, GameState.OnboardingPuzzle, 0, 5, 2)]
    [InlineData(0, 0, GameState.OnboardingPhase1, 1, 5, 2)]
    [InlineData(0, 7, GameState.OnboardingPhase2, 8, 5, 2)]
    [InlineData(1, 3, GameState.OnboardingPhase3, 14, 5, 2)]
    [InlineData(1, 3, GameState.OnboardingPuzzleComplete, 14, 10, 5)]
    public void Level_start_percentage_and_reveals_follow_the_saga_position_and_state(
        int categoryIndex, int levelIndex, GameState state, int level, int percent, int reveals)
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore()).Start();
        var m = world.Manager;
        m.OpenVariantControl();
        m.CurrentCategoryIndex = categoryIndex;
        m.CurrentLevelIndex = levelIndex;
        m.CurrentGameState = state;

        Assert.Equal(level, m.CurrentLevel);
        Assert.Equal(percent, m.PercentageToStartImagesAt);
        Assert.Equal(reveals, m.NumberOfRevealsPerPuzzle);
    }

    [Fact]
    public void In_Packs_the_category_index_reads_zero_whatever_is_stored()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore(categoryIndex: 1, levelIndex: 3)).Start();
        var m = world.Manager;
        m.OpenVariantPacks();
        Assert.Equal(0, m.CurrentCategoryIndex);
        // The stored level index is not used either, as it would give level 4.
        Assert.Equal(1, m.CurrentLevel);
    }

    [Fact]
    public void Level_indices_are_stored_when_set()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore()).Start();
        world.Manager.OpenVariantControl();
        world.Manager.CurrentCategoryIndex = 1;
        world.Manager.CurrentLevelIndex = 5;
        Assert.Equal(1, world.Settings.GetInt("StatsCategoryIndex"));
        Assert.Equal(5, world.Settings.GetInt("StatsLevelIndex"));
    }
}
