/*
 * Turns the saga's categories and their stored progress into a scrolling list of tiles, and starts
 * a category when its tile is clicked. The list's Rebuild is the entry point: it matches the tiles
 * to the categories, writes each one's look and numbers, then queues a timed sequence that scrolls
 * to the current tile and pops it. The queue only raises a flag for the scroll; the per-frame
 * update does the moving. Tiles look up to their parent list before acting on a click, so the
 * list's input flag gates them. Both classes reach the game manager through a property that is
 * null when none is in the scene.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// One tile of the category list (Packs): the category's name, the range of puzzle numbers it
/// covers, how far it has been played, and a small picture of its first puzzle once that one is
/// done. A mystery category shows "Mystery Category!" until it is finished. A click plays it.
/// </summary>
public sealed class CategoryContainer : Component
{
    public SceneObject? Border;
    public SceneObject? Arrow;
    public SceneObject? Locked;
    public SceneObject? Unlocked;
    public Label? CategoryNameLocked;
    public Label? CategoryNameUnlocked;
    public Label? LevelNumbers;
    public Label? Progress;
    public Image? CategoryFillImage;
    public DotPictureView? Picture;
    public Color DefaultCategoryColor = Color.FromHex("#FFFFFF");
    public Color MysteryCategoryColor = Color.FromHex("#E9E0F5");

    public PuzzleImageCategory? category;
    public int categoryIndex;

    protected override void Awake() => SceneObject.GetOrAddComponent<Button>().Clicked += OnClick;

    private static GlintGameManager? Manager => GlintGameManager.inScene ? GlintGameManager.Instance : null;

    /// <summary>
    /// A tile with no CategoryIntroUI above it still responds, because the pattern matches only a
    /// list that exists and has input switched off.
    /// </summary>
    public void OnClick()
    {
        var intro = GetComponentInParent<CategoryIntroUI>();
        if (category is null || intro is { allowInput: false }) return;
        Manager?.LoadCategory(category);
    }

    /// <summary>
    /// Writes both name labels, so the text is right whichever of the locked and unlocked objects
    /// is showing.
    /// </summary>
    public void SetToDefaultCategory(int index)
    {
        var name = category?.categoryName ?? string.Empty;
        if (CategoryNameLocked is not null) CategoryNameLocked.Text = name;
        if (CategoryNameUnlocked is not null) CategoryNameUnlocked.Text = name;
        if (CategoryFillImage is not null) CategoryFillImage.Color = DefaultCategoryColor;
    }

    public void SetToMysteryCategory()
    {
        if (CategoryNameLocked is not null) CategoryNameLocked.Text = GlintCategoryLabel.MysteryCategory;
        if (CategoryNameUnlocked is not null) CategoryNameUnlocked.Text = GlintCategoryLabel.MysteryCategory;
        if (CategoryFillImage is not null) CategoryFillImage.Color = MysteryCategoryColor;
    }

    public void LockCategory()
    {
        Locked?.SetActive(true);
        Unlocked?.SetActive(false);
        Arrow?.SetActive(false);
        Border?.SetActive(false);
    }

    /// <summary>
    /// Resets name, colour, arrow and border, so it has to come before the mystery and current
    /// looks, which are laid over it.
    /// </summary>
    public void UnlockCategory(int index)
    {
        SetToDefaultCategory(index);
        Unlocked?.SetActive(true);
        Locked?.SetActive(false);
        Arrow?.SetActive(false);
        Border?.SetActive(false);
    }

    /// <summary>
    /// Leaves name and colour alone, so a mystery category that is also the current one keeps its
    /// disguise.
    /// </summary>
    public void UnlockCurrentCategory()
    {
        Unlocked?.SetActive(true);
        Arrow?.SetActive(true);
        Border?.SetActive(true);
        Locked?.SetActive(false);
    }

    /// <summary>"Puzzles 1 - 10" (the saga numbers it covers), its stored progress and its picture.</summary>
    public void ShowNumbers(int first, int last, int done, int count)
    {
        if (LevelNumbers is not null)
            LevelNumbers.Text = "Puzzles " + first.ToString(CultureInfo.InvariantCulture) + " - " + last.ToString(CultureInfo.InvariantCulture);
        // A category without puzzles has 0 of 0 done and reads "Done".
        if (Progress is not null)
            Progress.Text = done >= count ? "Done" : done.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);
        if (Picture is null || category is null) return;
        // Cleared first, so that a reused tile whose progress is back at zero does not keep its
        // old picture.
        Picture.Clear();
        if (done > 0 && category.puzzles.Length > 0) Picture.Show(category.puzzles[0]);
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["category"] = category?.categoryName,
        ["name"] = CategoryNameUnlocked?.Text,
        ["current"] = Border?.ActiveSelf == true,
        ["progress"] = Progress?.Text,
    };
}

/// <summary>
/// The category list of Packs: one tile per category of the letter-linking saga, in saga order.
/// Every pack can be chosen; the one being played (else the first not finished) is marked and
/// the list glides to it, input held until it has. Rebuilt when the number of categories
/// changes, refreshed each time it shows.
/// </summary>
public sealed class CategoryIntroUI : Component
{
    public readonly List<CategoryContainer> bttn = new();
    /// <summary>
    /// Runs parallel to bttn: entry i is the vertical distance of tile i from center, renewed each
    /// frame while center is set.
    /// </summary>
    public readonly List<float> distance = new();
    public Transform? center;
    public ScrollView? panel;
    public RectTransform? content;
    public SceneObjectTemplate? categoryTemplate;
    public VisibleOnGameState? PlayButtonContainer;
    public bool dragging;
    public float bttnDistance;
    /// <summary>
    /// Index of the tile nearest to center; on a tie the lower index stays, as only a strictly
    /// smaller distance replaces it.
    /// </summary>
    public int minButtonNum;
    public bool animateToNewPosition;
    /// <summary>
    /// False from the start of ResetSlider until its last command runs or the component is
    /// disabled; tiles ignore clicks meanwhile.
    /// </summary>
    public bool allowInput = true;
    public readonly CommandQueue commandQueue = new();

    /// <summary>
    /// Index of the tile the list scrolls to, which LerpToButton can set to another tile than the
    /// current pack.
    /// </summary>
    private int _target;

    /// <summary>Raised with the tiles each time they are rebuilt (the keyboard's focus list takes them).</summary>
    public event Action<IReadOnlyList<CategoryContainer>>? TilesBuilt;

    private static GlintGameManager? Manager => GlintGameManager.inScene ? GlintGameManager.Instance : null;

    /// <summary>Builds the tiles when their number differs from the saga's, refreshes their looks, and glides to the current one.</summary>
    public void Rebuild()
    {
        var manager = Manager;
        if (manager is null || content is null || categoryTemplate is null) return;
        var categories = manager.sagaProgressionForLinker.puzzleCategories;
        // Only the counts are compared: with an equal count the tiles stay and keep the category
        // references they were given.
        if (bttn.Count != categories.Length)
        {
            foreach (var tile in bttn)
            {
                tile.Picture?.Clear();
                SceneObject.Destroy(tile.SceneObject);
            }
            bttn.Clear();
            for (var i = 0; i < categories.Length; i++)
            {
                var tile = categoryTemplate.Instantiate(content).GetComponent<CategoryContainer>();
                if (tile is null) continue;
                tile.category = categories[i];
                tile.categoryIndex = i;
                bttn.Add(tile);
            }
            // The content is at least as tall as the panel, so a short list still fills it; the
            // width is kept.
            content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(panel?.RectTransform.Rect.Height ?? 0f, ContentHeight(categories.Length)));
            TilesBuilt?.Invoke(bttn);
        }
        RefreshTiles();
        ResetSlider();
    }

    /// <summary>The list's height for <paramref name="tiles"/> tiles, as its grid lays them out.</summary>
    private float ContentHeight(int tiles)
    {
        // Counts one tile per row and the top padding at both ends: 3 tiles with cell height 200,
        // spacing 10 and padding 20 give 600 + 20 + 40 = 660. Without a grid each tile counts as
        // 200.
        var grid = content?.SceneObject.GetComponent<GridLayout>();
        if (grid is null) return tiles * 200f;
        return tiles * grid.CellSize.Y + Math.Max(0, tiles - 1) * grid.Spacing.Y + grid.PaddingTop * 2f;
    }

    /// <summary>
    /// Needs a manager in the scene, which Rebuild has checked. The puzzle numbers run on from tile
    /// to tile: categories of 10 and 15 puzzles show 1 - 10 and 11 - 25.
    /// </summary>
    private void RefreshTiles()
    {
        var manager = Manager!;
        var current = CurrentIndex();
        var first = 1;
        foreach (var tile in bttn)
        {
            var category = tile.category!;
            // Capped at the category's length, so a larger stored number still reads as just
            // finished.
            var done = Math.Min(Runtime.Settings.GetInt(manager.CategoryPackProgressKey(category), 0), category.puzzles.Length);
            var finished = done >= category.puzzles.Length;
            tile.UnlockCategory(tile.categoryIndex);
            if (category.mysteryCategory && !finished) tile.SetToMysteryCategory();
            if (tile.categoryIndex == current) tile.UnlockCurrentCategory();
            tile.ShowNumbers(first, first + category.puzzles.Length - 1, done, category.puzzles.Length);
            first += category.puzzles.Length;
        }
    }

    /// <summary>The pack being played, else the first not finished, else the first.</summary>
    private int CurrentIndex()
    {
        var manager = Manager!;
        var categories = manager.sagaProgressionForLinker.puzzleCategories;
        // IndexOf gives -1 for a category outside this saga, and the search then goes on to the
        // first unfinished pack.
        if (manager.CurrentCategory is { } playing && Array.IndexOf(categories, playing) is >= 0 and var at) return at;
        for (var i = 0; i < categories.Length; i++)
        {
            if (Runtime.Settings.GetInt(manager.CategoryPackProgressKey(categories[i]), 0) < categories[i].puzzles.Length) return i;
        }
        return 0;
    }

    /// <summary>
    /// Leaves one zero per tile, so that Update can write to the list by tile index.
    /// </summary>
    public void ResetCategoryIntroUI()
    {
        distance.Clear();
        foreach (var _ in bttn) distance.Add(0f);
    }

    /// <summary>Glides to the current tile, which pops in; input waits until it has.</summary>
    public void ResetSlider()
    {
        // Drops what is left of an earlier run first, so its late commands cannot release input or
        // stop the scroll during this one.
        commandQueue.CancelAndClearCommands();
        ResetCategoryIntroUI();
        // An empty list skips CurrentIndex, which needs a manager; the check on _target below then
        // leaves out the pop as well.
        _target = bttn.Count == 0 ? 0 : CurrentIndex();
        allowInput = false;
        commandQueue.AddCommand(new WaitCommand(0.1f));
        commandQueue.AddCommand(new SimpleCommand(() => animateToNewPosition = true));
        if (_target < bttn.Count)
        {
            var tile = bttn[_target].SceneObject;
            commandQueue.AddCommand(new WaitCommand(0.35f));
            commandQueue.AddCommand(new SceneObjectTweenScaleTo(tile, new Vector3(0.9f, 0.9f, 1f), 0.1f, EaseType.Linear, 0f, true, null));
            commandQueue.AddCommand(new SimpleCommand(() => AudioManager.Instance?.PlayCategoryComplete()));
            commandQueue.AddCommand(new SceneObjectTweenScaleTo(tile, Vector3.One, 0.45f, EaseType.BackOut, 0f, true, null));
        }
        commandQueue.AddCommand(new SimpleCommand(() =>
        {
            // Returns from this command only: inside a puzzle the button, sound and event are
            // skipped, but the commands after it still run and give input back.
            if (Manager?.CurrentGameState == GameState.InPuzzle) return;
            PlayButtonContainer?.MakeVisible();
            AudioManager.Instance?.ProgressBarContainerPopup();
            new GlintAnalyticsEvents.NewCategoryEvent().TrackEvent();
        }));
        commandQueue.AddCommand(new WaitCommand(0.4f));
        // Ends the scroll even if it has not quite arrived, so input never waits on the position.
        commandQueue.AddCommand(new SimpleCommand(() =>
        {
            animateToNewPosition = false;
            allowInput = true;
        }));
        commandQueue.StartProcessingCommands();
    }

    /// <summary>
    /// Spreads the tiles evenly over 0 to 1: with 5 tiles, index 2 gives 2 / 4 = 0.5. A single tile
    /// gives 0, which avoids dividing by zero.
    /// </summary>
    public float GetSliderPositionToCertainCategory(int categoryIndex) =>
        bttn.Count <= 1 ? 0f : Math.Clamp(categoryIndex / (float)(bttn.Count - 1), 0f, 1f);

    /// <summary>
    /// Covers the fraction lerp of the remaining way: from 0.2 towards 0.6 with 0.25 it lands on
    /// 0.3. A value of 1 or more jumps straight to the target.
    /// </summary>
    public void SetSliderPositionToCertainCategory(int categoryIndex, float lerp)
    {
        if (panel is null) return;
        var target = GetSliderPositionToCertainCategory(categoryIndex);
        panel.NormalizedPosition += (target - panel.NormalizedPosition) * Math.Clamp(lerp, 0f, 1f);
    }

    public void LerpToButton(int categoryIndex)
    {
        _target = categoryIndex;
        animateToNewPosition = true;
    }

    /// <summary>
    /// Drops the scroll in progress, so the list does not pull against the drag; EndDrag does not
    /// resume it.
    /// </summary>
    public void StartDrag()
    {
        dragging = true;
        animateToNewPosition = false;
    }

    public void EndDrag() => dragging = false;

    protected override void Update()
    {
        if (center is not null && bttn.Count > 0)
        {
            if (distance.Count != bttn.Count) ResetCategoryIntroUI();
            var nearest = float.MaxValue;
            for (var i = 0; i < bttn.Count; i++)
            {
                distance[i] = MathF.Abs(bttn[i].Transform.Position.Y - center.Position.Y);
                if (distance[i] < nearest)
                {
                    nearest = distance[i];
                    minButtonNum = i;
                }
            }
        }
        if (!animateToNewPosition || dragging || panel is null) return;
        var before = panel.NormalizedPosition;
        // At 60 frames a second this covers about a sixth of the remaining way per frame. Frames
        // longer than 0.1 s are clamped to the whole way, so the list cannot overshoot.
        SetSliderPositionToCertainCategory(_target, Time.DeltaTime * 10f);
        // Both tests are needed: a very short frame also makes a tiny step while the target is
        // still far off, and being near alone would cut off the last of the motion.
        if (MathF.Abs(panel.NormalizedPosition - before) < 1e-4f && MathF.Abs(panel.NormalizedPosition - GetSliderPositionToCertainCategory(_target)) < 1e-3f)
            animateToNewPosition = false;
    }

    /// <summary>
    /// Cancelling can catch the pop halfway, with a tile shrunk and input held, so scale, scroll
    /// flag and input are put back by hand.
    /// </summary>
    protected override void OnDisable()
    {
        commandQueue.CancelAndClearCommands();
        foreach (var tile in bttn) tile.Transform.LocalScale = Vector3.One;
        animateToNewPosition = false;
        allowInput = true;
    }

    /// <summary>
    /// Here "current" is the scroll target, not necessarily the pack being played.
    /// </summary>
    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["tiles"] = bttn.Count,
        ["current"] = _target,
        ["allowInput"] = allowInput,
    };
}
