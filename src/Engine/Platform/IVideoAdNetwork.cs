namespace Engine;

/// <summary>How a shown ad ended, as the ad network reports it.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>
/// The video-ad network SDK of the phone: initialise, ask whether a placement is ready, get its
/// content and show it. Registered in <see cref="PlatformServices"/>; the desktop's plays a
/// sponsored card in the window. The completion callback runs once per show, on the main thread.
/// </summary>
public interface IVideoAdNetwork
{
    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    /// <summary>What the placement holds now; null when it holds nothing.</summary>
    IVideoAdContent? GetPlacementContent(string placementId);
}

/// <summary>A placement's content; only a showable ad can be shown.</summary>
public interface IVideoAdContent
{
    bool IsShowable { get; }

    /// <summary>Shows the ad; <paramref name="onFinish"/> receives its result exactly once.</summary>
    void Show(Action<ShowResult> onFinish);
}

/// <summary>
/// An ad network for tests: placements are ready while <see cref="Ready"/> is set, every show waits
/// in <see cref="Pending"/> until the test ends it with <see cref="Finish"/>. Records every call.
/// </summary>
public sealed class RecordingVideoAdNetwork : IVideoAdNetwork
{
    public List<string> Calls { get; } = new();

    /// <summary>Shows not yet ended, oldest first.</summary>
    public List<(string Placement, Action<ShowResult> OnFinish)> Pending { get; } = new();

    public bool Ready { get; set; } = true;

    /// <summary>Off: the placement's content is not a showable ad.</summary>
    public bool Showable { get; set; } = true;

    public void Initialize(string gameId, bool testMode) => Calls.Add($"initialize({gameId}, {testMode})");

    public bool IsReady(string placementId)
    {
        Calls.Add($"isReady({placementId})");
        return Ready;
    }

    public IVideoAdContent? GetPlacementContent(string placementId)
    {
        Calls.Add($"getPlacementContent({placementId})");
        return new Content(this, placementId);
    }

    /// <summary>Ends the oldest pending show with <paramref name="result"/>; false when none waits.</summary>
    public bool Finish(ShowResult result)
    {
        if (Pending.Count == 0) return false;
        var (_, onFinish) = Pending[0];
        Pending.RemoveAt(0);
        onFinish(result);
        return true;
    }

    private sealed class Content(RecordingVideoAdNetwork network, string placement) : IVideoAdContent
    {
        public bool IsShowable => network.Showable;

        public void Show(Action<ShowResult> onFinish)
        {
            network.Calls.Add($"show({placement})");
            network.Pending.Add((placement, onFinish));
        }
    }
}
