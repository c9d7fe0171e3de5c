using System.Globalization;
using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>
/// The settings' backup and restore. "Back up progress" writes the progress, the puzzle in play
/// as it stands included, to a new file in the data folder's backups and says where. "Restore a
/// backup" lists the files there; one picked is read and checked, and what it holds is shown with
/// the question before anything is replaced; the answer yes backs up the progress it replaces,
/// restores the file in one write and plays on from it at once. Every outcome, a file refused
/// too, is told in plain words on the message card.
/// </summary>
public sealed class ProgressBackupUI : Component
{
    /// <summary>Raised once a restored progress is in the store, for what the settings show outside the game (the text size).</summary>
    public event Action? Restored;

    public PopUp? messagePopUp;
    public Label? messageTitle;
    public Label? messageText;

    public PopUp? listPopUp;

    /// <summary>The list's rows go here, one <see cref="rowTemplate"/> a backup (a button with a "Name" and a "Saved" label).</summary>
    public RectTransform? listContent;

    public SceneObjectTemplate? rowTemplate;

    /// <summary>The list's keys: the rows first, then the buttons already there.</summary>
    public KeyboardFocus? listKeys;

    /// <summary>Above the list: where the backups are, or that there are none.</summary>
    public Label? listNote;

    /// <summary>The list's content height for this many rows and the list's own height.</summary>
    public float rowPitch = 170f;

    public float listHeight = 800f;

    /// <summary>The question before a restore, with what the picked backup holds: when it was saved, its coins and stars, where it stands.</summary>
    public PopUp? confirmPopUp;

    public Label? confirmSaved;
    public Label? confirmCoins;
    public Label? confirmStars;
    public Label? confirmPlaces;

    private readonly List<Button> _rows = new();
    private ProgressFile? _picked;
    private ProgressSummary? _pickedSummary;

    private ISettingsStore Settings => Runtime.Settings;

    private static GlintGameManager? Manager => GlintGameManager.inScene ? GlintGameManager.Instance : null;

    /// <summary>The backups' folder as the player is told it: the home folder written "~".</summary>
    private string Folder
    {
        get
        {
            var folder = ProgressBackups.FolderOf(Runtime.DataDirectory);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return home.Length > 1 && folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + folder[home.Length..] : folder;
        }
    }

    /// <summary>A file's name as a row or a message shows it: one too long for a line keeps its start and its end.</summary>
    public static string Shown(string name) => name.Length <= 36 ? name : name[..18] + "…" + name[^17..];

    public void BackUpNow()
    {
        Manager?.SaveCurrentPuzzleState();
        try
        {
            var path = ProgressBackups.BackUp(Settings, Runtime.DataDirectory, StoredDateTime.Now(Time));
            Tell("Progress backed up", $"Your progress was saved as {Shown(Path.GetFileName(path))} in the folder {Folder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.HandledError($"[Backup] The progress could not be backed up: {e.Message}");
            Tell("Not backed up", $"Your progress could not be backed up to {Folder}: {e.Message} Nothing was changed.");
        }
    }

    /// <summary>Opens the list of the backups there are, newest first.</summary>
    public void ShowBackups()
    {
        foreach (var row in _rows)
        {
            listKeys?.Buttons.Remove(row);
            SceneObject.Destroy(row.SceneObject);
        }
        _rows.Clear();
        var entries = ProgressBackups.List(Runtime.DataDirectory);
        if (listNote is not null)
        {
            listNote.Text = entries.Count == 0
                ? $"No backups yet. Back up your progress first, or put a backup file into the folder {Folder}"
                : $"Pick a backup to restore, from the folder {Folder}";
        }
        if (listContent is not null && rowTemplate is not null)
        {
            listContent.SizeDelta = new Vector2(listContent.SizeDelta.X, MathF.Max(listHeight, entries.Count * rowPitch + 24f));
            foreach (var entry in entries)
            {
                var row = rowTemplate.Instantiate(listContent);
                SetText(row, "Name", Shown(entry.Name));
                SetText(row, "Saved", "Saved " + entry.Written.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture));
                var button = row.GetOrAddComponent<Button>();
                button.Clicked += () => Pick(entry);
                _rows.Add(button);
            }
            listKeys?.Buttons.InsertRange(0, _rows);
        }
        if (listKeys is not null) listKeys.Default = () => _rows.FirstOrDefault();
        listPopUp?.ShowPopUp();
    }

    private static void SetText(SceneObject row, string child, string text)
    {
        if (row.Transform.Find(child)?.SceneObject.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>A backup picked: refused with its reason, or shown with the question whether to replace the progress with it.</summary>
    public void Pick(ProgressBackups.Entry entry)
    {
        listPopUp?.ClosePopUp();
        try
        {
            _picked = ProgressFile.Load(entry.Path);
        }
        catch (ProgressFileException e)
        {
            _picked = null;
            Log.Warning($"[Backup] {entry.Name} is not restored: {e.Message}");
            Tell("Cannot restore", $"{Shown(entry.Name)} cannot be restored. {e.Message} Your progress was not changed.");
            return;
        }
        var summary = _pickedSummary = Summary(_picked);
        if (confirmSaved is not null) confirmSaved.Text = summary.SavedText;
        if (confirmCoins is not null) confirmCoins.Text = summary.Coins.ToString("N0", CultureInfo.InvariantCulture);
        if (confirmStars is not null) confirmStars.Text = summary.Stars.ToString("N0", CultureInfo.InvariantCulture);
        if (confirmPlaces is not null) confirmPlaces.Text = string.Join("\n", summary.PlaceLines());
        confirmPopUp?.ShowPopUp();
    }

    private static ProgressSummary Summary(ProgressFile file)
    {
        var manager = Manager;
        var sagas = manager?.Sagas ?? new GameSagas(new(), new(), new(), new());
        return ProgressSummary.Of(file, sagas, manager?.startingCoinAmount ?? GlintGameManager.StartingCoins);
    }

    /// <summary>The question's yes: the progress now is backed up, the picked one restored, and the game plays on from it.</summary>
    public void ConfirmRestore()
    {
        confirmPopUp?.ClosePopUp();
        if (_picked is not { } file || _pickedSummary is not { } summary) return;
        _picked = null;
        _pickedSummary = null;
        var manager = Manager;
        manager?.SaveCurrentPuzzleState();
        string? before;
        try
        {
            before = ProgressBackups.Restore(Settings, Runtime.DataDirectory, file, StoredDateTime.Now(Time));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.HandledError($"[Backup] The progress was not restored: the progress before could not be backed up ({e.Message})");
            Tell("Not restored", $"Your progress was not changed: the progress you have now could not be backed up first ({e.Message}).");
            return;
        }
        var savedOn = summary.SavedOn;
        Log.Info($"[Backup] Restored the progress saved on {savedOn}; the progress before is in {before}.");
        manager?.PlayFromReplacedProgress();
        Restored?.Invoke();
        Tell("Progress restored", $"You play on from the progress saved on {savedOn}."
            + (before is null ? string.Empty : $" What you had before was kept as {Shown(Path.GetFileName(before))} in the folder {Folder}"));
    }

    private void Tell(string title, string text)
    {
        if (messageTitle is not null) messageTitle.Text = title;
        if (messageText is not null) messageText.Text = text;
        messagePopUp?.ShowPopUp();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["backups"] = _rows.Count,
        ["picked"] = _picked is not null,
    };
}
