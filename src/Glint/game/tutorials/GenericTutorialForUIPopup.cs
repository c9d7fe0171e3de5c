using Engine;

namespace Games.Glint;

/// <summary>
/// A tutorial pop-up that introduces one feature: while open, the feature's controls are lifted
/// above the pop-up's scrim (their canvases sorted to <see cref="layerAboveTutorial"/>) and their
/// texts take the highlight colour, so the player sees — and can use — what is explained.
/// </summary>
public sealed class GenericTutorialForUIPopup : PopUp
{
    public const int layerAboveTutorial = 9;
    public const int defaultLayer = 0;

    public readonly List<Canvas> layersBroughtToFront = new();

    /// <summary>Texts paired by position with <see cref="layersBroughtToFront"/>; an entry may be null.</summary>
    public readonly List<Label?> textOfHighlightedUI = new();
    public Color TextColorWhenHighlighted = Color.White;
    public Color TextColorWhenDefault = Color.Black;

    public GenericTutorialForUIPopup() => PopUpType = PopUpType.GenericTutorial;

    public override void ShowPopUp()
    {
        for (var i = 0; i < layersBroughtToFront.Count; i++)
        {
            layersBroughtToFront[i].OverrideSorting = true;
            layersBroughtToFront[i].SortingOrder = layerAboveTutorial;
            if (TextAt(i) is { } text) text.Color = TextColorWhenHighlighted;
        }
        base.ShowPopUp();
    }

    public override void ClosePopUp()
    {
        for (var i = 0; i < layersBroughtToFront.Count; i++)
        {
            layersBroughtToFront[i].SortingOrder = defaultLayer;
            if (TextAt(i) is { } text) text.Color = TextColorWhenDefault;
        }
        base.ClosePopUp();
    }

    private Label? TextAt(int i) => i < textOfHighlightedUI.Count ? textOfHighlightedUI[i] : null;
}
