using System.Globalization;
using Engine;

namespace Games.Glint;

/// <summary>
/// The end of a category: its name (a mystery category's too), every one of its pictures shown
/// whole in a small grid, and, in the saga, the end-of-category bonus, shown as won: it was paid
/// with the category's last win, whose card showed it coming in. In Packs the same screen
/// says the pack is complete. Its continue button leads on: to the next category's intro, or
/// back to the pack list.
/// </summary>
public sealed class CategoryOutroUI : Component
{
    public Label? title;
    public Transform? grid;
    public SceneObjectTemplate? pictureTemplate;
    public SceneObject? bonusPanel;
    public IntegerDisplay? bonusCount;

    private readonly List<DotPictureView> _pictures = new();

    private static GlintGameManager? Manager => GlintGameManager.inScene ? GlintGameManager.Instance : null;

    protected override void OnEnable()
    {
        var manager = Manager;
        if (manager is null) return;
        var pack = manager.CurrentGameState == GameState.CategoryComplete;
        var category = manager.CurrentCategory;
        if (title is not null)
            title.Text = category is null ? "Complete!" : category.categoryName + (pack ? " pack complete!" : " complete!");
        ShowPictures(category);
        ShowBonus(pack ? 0 : manager.coinBonusForEndOfCategory);
    }

    /// <summary>One cell per puzzle, each a whole picture; cells are kept for the next category.</summary>
    private void ShowPictures(PuzzleImageCategory? category)
    {
        ClearPictures();
        if (category is null || grid is null || pictureTemplate is null) return;
        while (_pictures.Count < category.puzzles.Length && pictureTemplate.Instantiate(grid).GetComponent<DotPictureView>() is { } view)
            _pictures.Add(view);
        for (var i = 0; i < _pictures.Count; i++)
        {
            var shown = i < category.puzzles.Length;
            _pictures[i].SceneObject.SetActive(shown);
            if (shown) _pictures[i].Show(category.puzzles[i]);
        }
    }

    private void ShowBonus(int coins)
    {
        bonusPanel?.SetActive(coins > 0);
        if (bonusCount is null) return;
        bonusCount.TargetScore = Math.Max(0, coins);
        bonusCount.CurrentScore = bonusCount.TargetScore;
    }

    private void ClearPictures()
    {
        foreach (var view in _pictures) view.Clear();
    }

    protected override void OnDisable() => ClearPictures();

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["title"] = title?.Text,
        ["pictures"] = _pictures.Count(p => p.Picture is not null),
        ["bonus"] = bonusCount is null ? null : ((int)bonusCount.TargetScore).ToString(CultureInfo.InvariantCulture),
    };
}
