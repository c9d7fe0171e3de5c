namespace Games.Glint;

/// <summary>The game's four sagas, and which of them each variant plays.</summary>
public sealed record GameSagas(PuzzleSagaProgression Default, PuzzleSagaProgression WordSearch, PuzzleSagaProgression Linker, PuzzleSagaProgression Trivia)
{
    public static GameSagas Of(PuzzleContent content) =>
        new(content.sagaProgressionDefault, content.sagaProgressionForWordSearch, content.sagaProgressionForLinker, content.sagaProgressionForTrivia);

    public PuzzleSagaProgression For(Variant variant) => For(variant, Default, WordSearch, Linker, Trivia);

    /// <summary>The saga a variant plays: the letter-linking one for the letter boards and Packs, word search's and trivia's own, the default one for the keyboards.</summary>
    public static PuzzleSagaProgression For(Variant variant, PuzzleSagaProgression defaultSaga, PuzzleSagaProgression wordSearch,
        PuzzleSagaProgression linker, PuzzleSagaProgression trivia) => variant switch
    {
        Variant.Packs or Variant.Linker or Variant.Linker2 => linker,
        Variant.WordSearch => wordSearch,
        Variant.Trivia => trivia,
        _ => defaultSaga,
    };

    /// <summary>
    /// The variants a player picks from, in the picker's order, with their names. A variant's
    /// numbers in the statistics and in a backup's summary go by these names.
    /// </summary>
    public static readonly IReadOnlyList<(Variant Variant, string Title)> Playable =
    [
        (Variant.Control, "Classic"),
        (Variant.Keyboard, "Keyboard"),
        (Variant.Timed, "Timed"),
        (Variant.Linker2, "Link words"),
        (Variant.Linker, "Letter ring"),
        (Variant.Packs, "Packs"),
        (Variant.PVP, "PVP"),
        (Variant.WordSearch, "Word search"),
        (Variant.Trivia, "Trivia"),
    ];
}
