using Engine;
using Games.Glint;
using Glint.App.Scenes;

namespace Glint.App;

/// <summary>
/// Tells the player once a run, in the window, which of the game's files could not be read and
/// are passed over for now, and that their place in the game is kept: at the start for the files
/// the catalogue refused, else when the game first passes over one found damaged later.
/// </summary>
internal static class ContentNotices
{
    private const int Named = 3;

    public const string Title = "Some puzzles are missing";

    /// <summary>What the player is told about <paramref name="files"/>: the first few by name, then how many more.</summary>
    public static string Message(IReadOnlyList<string> files)
    {
        var named = string.Join(", ", files.Take(Named));
        if (files.Count > Named) named += $" and {files.Count - Named} more";
        return $"Some of the game's files could not be read, so they are passed over for now: {named}. Your place in the game is kept; reinstalling the game should mend them.";
    }

    public static void Watch(Runtime runtime, PlayerMessages messages)
    {
        var told = false;
        void Tell(IReadOnlyList<string> files)
        {
            if (told || files.Count == 0) return;
            told = true;
            messages.Tell(Title, Message(files));
        }

        var refused = runtime.Resources.LoadRegistered<PuzzleContent>(GameScene.ContentAsset)?.Problems ?? Array.Empty<string>();
        Tell(refused.Select(p => p.Split(':', 2)[0]).ToList());
        if (GlintGameManager.inScene && GlintGameManager.Instance is { } manager) manager.OnContentPassedOver += file => Tell([file]);
    }
}
