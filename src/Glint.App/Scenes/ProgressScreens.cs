/*
 * Builds the statistics pop-up, the home screen's button for it, and the three pop-ups for
 * restoring a backup. Each builder gets a card from RewardUi.PopUpCard, lays labels and buttons on
 * it at fixed positions, hands those that change to a view or UI component through its fields, and
 * leaves the card's root inactive. Statistics rows are also registered with a ColumnLayout, each
 * with a callback that sizes it for the current text scale, while the backup list does the same
 * through FitListRows. The callbacks find labels by child name and repeat the built positions, so
 * names and numbers have to change in both places.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.App.Scenes;

/// <summary>
/// The statistics pop-up: six figures on tiles, the puzzles won in each way to play, the stars of
/// the last wins as a bar chart, and Done (Enter and Escape too).
/// </summary>
internal static class StatisticsPopUp
{
    private static readonly Color Tile = Color.FromHex("#F4F1EA");

    /// <summary>
    /// Rows are added to the column in their order on the card, top to bottom: title, two rows of
    /// figures, the games, the chart, Done. The pop-up comes back inactive and is the kind of
    /// object AddHomeButton takes to open.
    /// </summary>
    public static PopUp Build(SceneObject canvas)
    {
        var size = new Vector2(1000f, 1820f);
        var (root, panel) = RewardUi.PopUpCard(canvas, "StatisticsPopUp", size, "Statistics");
        var view = panel.AddComponent<GlintStatisticsView>();
        // A column rather than a card that grows: at a larger text its gaps give way before its texts shrink.
        panel.GetComponent<Reflow>()!.Enabled = false;
        var column = panel.AddComponent<ColumnLayout>();
        var title = panel.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!;
        column.Add(title.RectTransform, () => TextRoom.FitLabel(title, new Vector2(size.X - 96f, 110f)), title);

        // Builds one 300 by 220 tile and returns its number label for the view to keep. The number
        // fills 110 to 200 above the tile's bottom and a two-line caption 10 to 110, so they just
        // meet. A one-line caption takes 60 to 110 instead, which frees the strip below 60 for the
        // best streak.
        Label Figure(string name, string caption, Vector2 centre, bool twoLines = true)
        {
            var tile = Ui.Panel(panel, name, centre, new Vector2(300f, 220f), Tile, radius: 28f, shadow: false).SceneObject;
            var value = Ui.Label(tile, "Value", "0", new Vector2(150f, 155f), new Vector2(270f, 90f), 72f, Ui.Text, bold: true);
            // A number is as large as the room leaves it, at a larger text.
            value.AutoShrink = true;
            var text = Ui.Label(tile, "Caption", caption, new Vector2(150f, twoLines ? 60f : 85f), new Vector2(270f, twoLines ? 100f : 50f),
                Ui.CaptionSize, Ui.TextSecondary);
            text.Wrap = twoLines;
            return value;
        }
        // Registers tiles already built as one row of the column, found by the names given to
        // Figure. The labels are collected once, at this call, so whatever a tile is to hold must
        // be in it before its row is registered.
        void Figures(params string[] names)
        {
            var tiles = names.Select(n => (RectTransform)panel.Transform.Find(n)!).ToArray();
            column.Add(tiles, () => FitTiles(tiles), tiles.SelectMany(t => t.SceneObject.GetComponentsInChildren<Label>()).ToArray());
        }
        // Centres 320 apart with tiles 300 wide leave gaps of 20 and side margins of 30 on the
        // 1000 wide card; the two rows, 240 apart and 220 high, leave 20 as well.
        view.puzzlesWon = Figure("PuzzlesWon", "Puzzles won", new Vector2(180f, 1520f));
        view.starsWon = Figure("StarsWon", "Stars won", new Vector2(500f, 1520f));
        view.starsPerPuzzle = Figure("StarsPerPuzzle", "Stars per puzzle", new Vector2(820f, 1520f));
        view.hintsUsed = Figure("HintsUsed", "Hints used", new Vector2(180f, 1280f));
        view.wordsFound = Figure("WordsFound", "Words found", new Vector2(500f, 1280f));
        view.dailyStreak = Figure("DailyStreak", "Daily streak", new Vector2(820f, 1280f), twoLines: false);
        // Added before the second row is registered below, so that its label is among those the
        // column is given. FitTiles also takes the presence of "Best" as the sign that the tile's
        // caption has one line.
        view.bestStreak = Ui.Label(panel.Transform.Find("DailyStreak")!.SceneObject, "Best", string.Empty, new Vector2(150f, 35f), new Vector2(270f, 50f),
            Ui.CaptionSize, Ui.TextSecondary, bold: true);
        Figures("PuzzlesWon", "StarsWon", "StarsPerPuzzle");
        Figures("HintsUsed", "WordsFound", "DailyStreak");

        var wonTitle = Ui.Label(panel, "WonTitle", "Puzzles won in each game", new Vector2(500f, 1100f), new Vector2(920f, 70f), Ui.BodySize, Ui.Text, bold: true);
        column.Add(wonTitle.RectTransform, () => TextRoom.FitLabel(wonTitle, new Vector2(920f, 70f)), wonTitle);
        var games = GameSagas.Playable;
        var cells = new List<RectTransform>();
        // Two games to a line, filled left to right. The integer division picks the line: games 2
        // and 3 both give 1, so they stand at 1030 - 66 = 964.
        for (var i = 0; i < games.Count; i++)
        {
            var (variant, gameTitle) = games[i];
            var cell = Ui.Node(panel, "Won" + variant, new Vector2(i % 2 == 0 ? 265f : 735f, 1030f - i / 2 * 66f), new Vector2(450f, 62f));
            var name = Ui.Label(cell, "Name", gameTitle, new Vector2(170f, 31f), new Vector2(330f, 60f), Ui.CaptionSize, Ui.TextSecondary, alignment: TextAnchor.MiddleLeft);
            // The label is kept under its variant, so the view can set a count without knowing
            // where its cell stands.
            var count = view.wonPerVariant[variant] = Ui.Label(cell, "Count", "0", new Vector2(390f, 31f), new Vector2(110f, 60f), Ui.BodySize, Ui.Text, bold: true,
                alignment: TextAnchor.MiddleRight);
            cells.Add(cell.RectTransform);
            // A line is registered when its second cell is built, or at the last game, so an odd
            // count ends in a line of one cell: five games give 2, 2 and 1.
            if (i % 2 == 1 || i == games.Count - 1)
            {
                // The callback keeps this array, so it has to be a copy: the list is emptied and
                // reused for the next line.
                var pair = cells.ToArray();
                cells.Clear();
                column.Add(pair, () => FitCells(pair), pair.SelectMany(c => c.SceneObject.GetComponentsInChildren<Label>()).ToArray());
            }
        }

        Chart(panel, view, column);

        var done = Ui.Button(panel, "Done", "Done", new Vector2(size.X / 2f, 110f), new Vector2(600f, 130f), Ui.Primary);
        var doneCaption = done.SceneObject.GetComponentInChildren<Label>()!;
        column.Add(done.RectTransform, () => TextRoom.FitButton(done.RectTransform, doneCaption, new Vector2(600f, 130f), 900f), doneCaption);
        column.Bottom = 30f;
        column.MinGap = 10f;
        done.SceneObject.AddComponent<ClosePopUpButton>();
        var keys = panel.AddComponent<KeyboardFocus>();
        keys.Buttons.Add(done);
        keys.Default = () => done;
        keys.Ring = Ui.FocusRing(panel);

        var popUp = root.AddComponent<PopUp>();
        popUp.PopUpType = PopUpType.None;
        // Deactivated last, because the searches for child labels above do not ask for inactive
        // objects.
        root.SetActive(false);
        return popUp;
    }

    /// <summary>The stars of the last wins: a bar each, from a baseline, the latest on the right.</summary>
    private static void Chart(SceneObject panel, GlintStatisticsView view, ColumnLayout column)
    {
        var title = Ui.Label(panel, "ChartTitle", $"Stars of the last {GlintStatistics.RecentWins} wins", new Vector2(500f, 680f), new Vector2(920f, 70f),
            Ui.BodySize, Ui.Text, bold: true);
        column.Add(title.RectTransform, () => TextRoom.FitLabel(title, new Vector2(920f, 70f)), title);
        var chart = Ui.Node(panel, "Chart", new Vector2(500f, 440f), new Vector2(880f, 360f));
        const float baseline = 30f;
        // The chart's 360 less 30 under the baseline and 40 above the tallest bar; the callback
        // below subtracts the same 70.
        view.barsHeight = 290f;
        // Six high and centred 3 under the baseline, so its upper edge is exactly where the bars
        // stand.
        var axis = Ui.Panel(chart, "Baseline", new Vector2(440f, baseline - 3f), new Vector2(880f, 6f), RewardUi.Track, radius: 3f, shadow: false);
        axis.RaycastTarget = false;
        view.chartTop = Ui.Label(chart, "Top", string.Empty, new Vector2(30f, baseline + view.barsHeight - 10f), new Vector2(60f, 50f), Ui.CaptionSize,
            Ui.TextSecondary, bold: true, alignment: TextAnchor.MiddleLeft);
        // The bars share the 800 units from x = 80 to the chart's right edge, which keeps them
        // clear of the top label in the first 60. Twenty wins, for example, would give a pitch of
        // 40, bars 32 wide and a first centre at 100. The 8 taken off for the gap means that 100
        // wins or more would leave a bar no width.
        var pitch = 800f / GlintStatistics.RecentWins;
        for (var i = 0; i < GlintStatistics.RecentWins; i++)
        {
            var bar = Ui.Panel(chart, "Bar", new Vector2(80f + pitch * (i + 0.5f), baseline), new Vector2(pitch - 8f, 8f), Ui.Stars, radius: 6f, shadow: false);
            bar.RaycastTarget = false;
            // With the pivot at the bottom middle, a change of height moves only the bar's top and
            // its foot stays on the baseline.
            bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
            view.bars.Add(bar);
        }
        view.chartEmpty = Ui.Label(chart, "Empty", "Win a puzzle to see its stars here.", new Vector2(440f, 180f), new Vector2(840f, 120f), Ui.BodySize,
            Ui.TextSecondary);
        view.chartEmpty.Wrap = true;

        // At a larger text the chart is lower, so that the larger figures leave room for it.
        var top = view.chartTop.RectTransform;
        column.Add(chart.RectTransform, () =>
        {
            // The empty message's scale stands for the text size of the whole card. A height of
            // 140 gives bars of up to 70, and 360 gives back the built 290.
            var height = TextRoom.Scale(view.chartEmpty) > 1f ? LowChart : 360f;
            TextRoom.Size(chart.RectTransform, new Vector2(880f, height));
            view.barsHeight = height - 70f;
            TextRoom.Place(top, new Vector2(30f, baseline + view.barsHeight - 10f));
            // At 360 this gives the built height of 120. In the low chart the room is 140 - 30 -
            // 20 = 90, and the extra 40 makes it 130; centred at 85, the message spans 20 to 150
            // and so reaches slightly past the baseline and the chart's top.
            TextRoom.Size(view.chartEmpty.RectTransform, new Vector2(840f, MathF.Min(120f, height - baseline - 20f) + (height < 360f ? 40f : 0f)));
            TextRoom.Place(view.chartEmpty.RectTransform, new Vector2(440f, height < 360f ? baseline + (height - baseline) / 2f : 180f));
        });
    }

    /// <summary>
    /// Has to stay above 70, which is taken off for the bars' height, and below 360, since the
    /// callback tells the low chart by its being under that.
    /// </summary>
    private const float LowChart = 140f;

    /// <summary>
    /// Room kept at the top and bottom of a tile when the text is larger; at the built size the
    /// fixed positions are used instead.
    /// </summary>
    private const float TilePad = 16f;

    /// <summary>
    /// A row of figures at the text size: in each tile its number over its caption (and the best
    /// streak under that), every tile of the row as tall as the tallest needs; as built at the built size.
    /// </summary>
    private static void FitTiles(RectTransform[] tiles)
    {
        Label Part(RectTransform tile, string name) => tile.Find(name)!.SceneObject.GetComponent<Label>()!;
        // One label answers for the row, as the text size is taken to be the same in all its
        // tiles.
        var larger = TextRoom.Scale(Part(tiles[0], "Value")) > 1f;
        var parts = tiles.Select(t => (Tile: t, Value: Part(t, "Value"), Caption: Part(t, "Caption"), Best: t.Find("Best")?.SceneObject.GetComponent<Label>())).ToArray();
        // The number counts at its smallest line height because it may shrink to fit, whereas the
        // caption wraps at 270 wide and needs its full height.
        float Need((RectTransform Tile, Label Value, Label Caption, Label? Best) p) =>
            2f * TilePad + TextRoom.SmallestLineHeight(p.Value) + TextRoom.Height(p.Caption, 270f) + (p.Best is { } b ? TextRoom.LineHeight(b) : 0f);
        // Never lower than built, and shared by the row: needs of 200, 250 and 230 make all three
        // tiles 250 high.
        var height = larger ? MathF.Max(220f, parts.Max(Need)) : 220f;
        foreach (var p in parts)
        {
            TextRoom.Size(p.Tile, new Vector2(300f, height));
            var twoLines = p.Best is null;
            // Puts back the positions that Figure and Build gave, so a return from a larger text
            // leaves no trace. A tile without a best streak is taken to have a two-line caption.
            if (!larger)
            {
                TextRoom.Size(p.Value.RectTransform, new Vector2(270f, 90f));
                TextRoom.Place(p.Value.RectTransform, new Vector2(150f, 155f));
                TextRoom.Size(p.Caption.RectTransform, new Vector2(270f, twoLines ? 100f : 50f));
                TextRoom.Place(p.Caption.RectTransform, new Vector2(150f, twoLines ? 60f : 85f));
                if (p.Best is { } best) TextRoom.Place(best.RectTransform, new Vector2(150f, 35f));
                if (p.Best is { } b0) TextRoom.Size(b0.RectTransform, new Vector2(270f, 50f));
                continue;
            }
            // The number and caption are stacked down from the top edge, while the best streak is
            // set up from the bottom, so any spare height falls between them.
            var top = height - TilePad;
            var valueHeight = TextRoom.SmallestLineHeight(p.Value) + 4f;
            TextRoom.Size(p.Value.RectTransform, new Vector2(270f, valueHeight));
            TextRoom.Place(p.Value.RectTransform, new Vector2(150f, top - valueHeight / 2f));
            top -= valueHeight;
            var captionHeight = TextRoom.Height(p.Caption, 270f);
            TextRoom.Size(p.Caption.RectTransform, new Vector2(270f, captionHeight));
            TextRoom.Place(p.Caption.RectTransform, new Vector2(150f, top - captionHeight / 2f));
            if (p.Best is { } bestLabel)
            {
                var bestHeight = TextRoom.LineHeight(bestLabel);
                TextRoom.Size(bestLabel.RectTransform, new Vector2(270f, bestHeight));
                TextRoom.Place(bestLabel.RectTransform, new Vector2(150f, TilePad + bestHeight / 2f));
            }
        }
    }

    /// <summary>A row of the games' counts at the text size: each name and count as tall as its lines need.</summary>
    private static void FitCells(RectTransform[] cells)
    {
        Label Part(RectTransform cell, string name) => cell.Find(name)!.SceneObject.GetComponent<Label>()!;
        var larger = TextRoom.Scale(Part(cells[0], "Name")) > 1f;
        var height = larger ? MathF.Max(62f, cells.Max(c => MathF.Max(TextRoom.Height(Part(c, "Name"), 330f), TextRoom.LineHeight(Part(c, "Count"))) + 4f)) : 62f;
        foreach (var cell in cells)
        {
            TextRoom.Size(cell, new Vector2(450f, height));
            // The same centres and widths as in Build: the name ends at 335, where the count
            // begins, so the two cannot overlap however tall they grow.
            foreach (var (name, x, width) in new[] { ("Name", 170f, 330f), ("Count", 390f, 110f) })
            {
                var label = Part(cell, name).RectTransform;
                TextRoom.Size(label, new Vector2(width, larger ? height : 60f));
                TextRoom.Place(label, new Vector2(x, height / 2f));
            }
        }
    }

    /// <summary>The home screen's way in: a white button under the daily puzzle, in its keys' order after it.</summary>
    public static void AddHomeButton(HomeScreen.Parts home, PopUp statistics)
    {
        var button = Ui.Button(home.Progress, "Statistics", "Statistics", new Vector2(562.5f, 200f), new Vector2(640f, 120f), Ui.PanelColor);
        // Inactive objects are searched too, so the caption is found even while the home screen is
        // hidden.
        var caption = button.SceneObject.GetComponentInChildren<Label>(includeInactive: true)!;
        caption.FontSize = Ui.BodySize;
        caption.Color = Ui.Text;
        BarsIcon(button.SceneObject, new Vector2(90f, 60f));
        // The icon's bars lie between 66 and 114 from the left, so an inset of 150 clears them,
        // and the same inset on the right keeps the caption centred on the button.
        caption.RectTransform.Stretch(150f, 16f, 150f, 16f);
        button.SceneObject.AddComponent<OpenPopUpButton>().MyPopUp = statistics;
        home.Column.Add(button.RectTransform, () => TextRoom.FitButton(button.RectTransform, caption, new Vector2(640f, 120f), 1029f), caption);
        // Without keyboard focus on the screen the button is still built, only left out of the key
        // order. If the daily button is not in the list, IndexOf gives -1 and this one goes first.
        if (home.Screen.GetComponent<KeyboardFocus>() is { } keys) keys.Buttons.Insert(keys.Buttons.IndexOf(home.Daily) + 1, button);
    }

    /// <summary>A small bar chart: three rounded bars of rising height.</summary>
    public static void BarsIcon(SceneObject parent, Vector2 centre)
    {
        float[] heights = [24f, 40f, 56f];
        for (var i = 0; i < heights.Length; i++)
        {
            // Taking 28, half the tallest bar, off each half height puts every foot at 28 under
            // the centre: the 24 high bar is centred at -16 and the 56 high one at 0. A new
            // tallest height needs a new 28.
            var bar = RewardUi.Shape(parent, "Bar" + i, centre + new Vector2((i - 1) * 18f, heights[i] / 2f - 28f), new Vector2(12f, heights[i]), Ui.Secondary, 5f);
            bar.RaycastTarget = false;
        }
    }
}

/// <summary>
/// The pop-ups of the settings' backup and restore (<see cref="ProgressBackupUI"/>): the list of
/// backups to restore from, the question with what the picked one holds, and the message card
/// that tells how it went.
/// </summary>
internal static class BackupPopUps
{
    private static readonly Vector2 RowSize = new(900f, 150f);
    private const float RowGap = 20f;

    /// <summary>
    /// The component comes first because each of the three builders below stores its labels and its
    /// pop-up in it.
    /// </summary>
    public static ProgressBackupUI Build(SceneObject canvas)
    {
        var ui = canvas.AddComponent<ProgressBackupUI>();
        // Reads the text size from the settings anew after a restore, so the scene follows what
        // they hold then and not what it was built with.
        ui.Restored += () => Ui.ApplyTextSize(canvas.Scene, TextSizes.Read(canvas.Scene.Runtime.Settings));
        List(canvas, ui);
        Confirm(canvas, ui);
        Message(canvas, ui);
        return ui;
    }

    /// <summary>
    /// Builds the card, the empty scrolling list and the template for its rows; the rows themselves
    /// are made later, from what the component is given here.
    /// </summary>
    private static void List(SceneObject canvas, ProgressBackupUI ui)
    {
        var size = new Vector2(1000f, 1500f);
        var (root, panel) = RewardUi.PopUpCard(canvas, "RestorePopUp", size, "Restore a backup");
        ui.listNote = Ui.Label(panel, "Note", string.Empty, new Vector2(500f, 1265f), new Vector2(920f, 130f), Ui.CaptionSize, Ui.TextSecondary);
        ui.listNote.Wrap = true;
        var listHeight = 960f;
        var (_, content) = RewardUi.ScrollList(panel, "List", "Rows", new Vector2(500f, 700f), new Vector2(960f, listHeight), RowSize, RowGap);
        ui.listContent = content.RectTransform;
        ui.listHeight = listHeight;
        // From the top of one row to the top of the next, 150 + 20 = 170, until a larger text
        // reports another pitch below.
        ui.rowPitch = RowSize.Y + RowGap;
        ui.rowTemplate = new SceneObjectTemplate("Backup", Row, isInterface: true);
        // Tells how high a row must be for its two texts. The three pads are what PlaceRow spends:
        // half a pad at each edge, half a pad more in each label, and a whole one between them.
        var fit = FitListRows.On(content, RowSize, listHeight,
            row => TextRoom.Height(Text(row, "Name"), 840f) + TextRoom.Height(Text(row, "Saved"), 840f) + 3f * RowPad, PlaceRow);
        // Taller rows need a wider pitch, and without this the component would go on counting with
        // 170.
        fit.pitchChanged = pitch => ui.rowPitch = pitch;

        var cancel = Ui.Button(panel, "Cancel", "Cancel", new Vector2(500f, 110f), new Vector2(600f, 130f), Ui.Secondary);
        cancel.SceneObject.AddComponent<ClosePopUpButton>();
        var keys = panel.AddComponent<KeyboardFocus>();
        // Cancel is the one button known at this point; the component gets the focus through
        // listKeys, as the rows do not exist yet.
        keys.Buttons.Add(cancel);
        keys.Ring = Ui.FocusRing(panel);
        ui.listKeys = keys;

        ui.listPopUp = root.AddComponent<PopUp>();
        root.SetActive(false);
    }

    private const float RowPad = 16f;

    private static Label Text(RectTransform row, string name) => row.Find(name)!.SceneObject.GetComponent<Label>()!;

    /// <summary>A backup's row at a larger text: its name from the top, when it was saved from the bottom, each as tall as its lines.</summary>
    private static void PlaceRow(RectTransform row, float height)
    {
        var name = Text(row, "Name");
        var saved = Text(row, "Saved");
        var nameHeight = TextRoom.Height(name, 840f) + RowPad / 2f;
        var savedHeight = TextRoom.Height(saved, 840f) + RowPad / 2f;
        TextRoom.Size(name.RectTransform, new Vector2(840f, nameHeight));
        TextRoom.Place(name.RectTransform, new Vector2(RowSize.X / 2f, height - RowPad / 2f - nameHeight / 2f));
        TextRoom.Size(saved.RectTransform, new Vector2(840f, savedHeight));
        TextRoom.Place(saved.RectTransform, new Vector2(RowSize.X / 2f, RowPad / 2f + savedHeight / 2f));
    }

    /// <summary>A backup in the list: its name and when it was saved, on a light card that is a button.</summary>
    private static void Row(SceneObject o)
    {
        o.RectTransform.SizeDelta = RowSize;
        var face = o.AddComponent<Image>();
        face.Color = Color.FromHex("#F4F1EA");
        face.CornerRadius = 28f;
        o.AddComponent<Button>();
        var name = Ui.Label(o, "Name", string.Empty, new Vector2(RowSize.X / 2f, 100f), new Vector2(840f, 60f), Ui.BodySize, Ui.Text, bold: true,
            alignment: TextAnchor.MiddleLeft);
        name.AutoShrink = true;
        Ui.Label(o, "Saved", string.Empty, new Vector2(RowSize.X / 2f, 45f), new Vector2(840f, 50f), Ui.CaptionSize, Ui.TextSecondary,
            alignment: TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Cancel closes the card by itself, while Replace only calls ConfirmRestore and has no closing
    /// component of its own. Replace is also the default button, so the keyboard's default action
    /// is the restore.
    /// </summary>
    private static void Confirm(SceneObject canvas, ProgressBackupUI ui)
    {
        var size = new Vector2(1000f, 1240f);
        var (root, panel) = RewardUi.PopUpCard(canvas, "RestoreConfirmPopUp", size, "Replace your progress?");
        ui.confirmSaved = Ui.Label(panel, "Saved", string.Empty, new Vector2(500f, 1000f), new Vector2(920f, 70f), Ui.BodySize, Ui.Text, bold: true);
        // The wallet it holds, each number beside its icon.
        RewardUi.Coin(panel, new Vector2(300f, 890f), 64f);
        ui.confirmCoins = Ui.Label(panel, "Coins", string.Empty, new Vector2(430f, 890f), new Vector2(180f, 70f), Ui.BodySize, Ui.Text, bold: true,
            alignment: TextAnchor.MiddleLeft);
        RewardUi.Star(panel, new Vector2(620f, 890f), 64f);
        ui.confirmStars = Ui.Label(panel, "Stars", string.Empty, new Vector2(750f, 890f), new Vector2(180f, 70f), Ui.BodySize, Ui.Text, bold: true,
            alignment: TextAnchor.MiddleLeft);
        // Aligned to the top of a 440 high box, so a short text starts right under the wallet and
        // a longer one wraps downwards.
        ui.confirmPlaces = Ui.Label(panel, "Places", string.Empty, new Vector2(500f, 580f), new Vector2(920f, 440f), Ui.BodySize, Ui.TextSecondary,
            alignment: TextAnchor.UpperCenter);
        ui.confirmPlaces.Wrap = true;
        Ui.Label(panel, "Note", "What you have now is backed up first.", new Vector2(500f, 270f), new Vector2(920f, 60f), Ui.CaptionSize, Ui.TextSecondary);
        var cancel = Ui.Button(panel, "Cancel", "Cancel", new Vector2(265f, 110f), new Vector2(420f, 130f), Ui.Secondary);
        cancel.SceneObject.AddComponent<ClosePopUpButton>();
        var replace = Ui.Button(panel, "Replace", "Replace", new Vector2(735f, 110f), new Vector2(420f, 130f), Ui.Primary);
        replace.Clicked += ui.ConfirmRestore;
        var keys = panel.AddComponent<KeyboardFocus>();
        keys.Buttons.AddRange([cancel, replace]);
        keys.Default = () => replace;
        keys.Ring = Ui.FocusRing(panel);
        ui.confirmPopUp = root.AddComponent<PopUp>();
        root.SetActive(false);
    }

    /// <summary>
    /// One card serves for any outcome: its title is built empty and kept beside the text, so that
    /// the component can set both before showing it.
    /// </summary>
    private static void Message(SceneObject canvas, ProgressBackupUI ui)
    {
        var size = new Vector2(1000f, 800f);
        var (root, panel) = RewardUi.PopUpCard(canvas, "BackupMessagePopUp", size, string.Empty);
        ui.messageTitle = panel.Transform.Find("Title")!.SceneObject.GetComponent<Label>();
        ui.messageText = Ui.Label(panel, "Message", string.Empty, new Vector2(500f, 420f), new Vector2(920f, 380f), Ui.BodySize, Ui.TextSecondary);
        ui.messageText.Wrap = true;
        var ok = Ui.Button(panel, "OK", "OK", new Vector2(500f, 110f), new Vector2(400f, 130f), Ui.Primary);
        ok.SceneObject.AddComponent<ClosePopUpButton>();
        // With a single button there is no order to move through, so this takes the place of the
        // KeyboardFocus used on the other cards.
        ok.SceneObject.AddComponent<DefaultButton>();
        ui.messagePopUp = root.AddComponent<PopUp>();
        root.SetActive(false);
    }
}
