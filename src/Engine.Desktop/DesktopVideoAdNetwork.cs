namespace Engine.Desktop;

/// <summary>
/// The video-ad network on the desktop: a rewarded video is a short sponsored card played in the
/// window by whoever presents <see cref="ShowRequested"/> (the scene). Its placements are ready
/// once initialised. One video plays at a time; a show asked for while one plays, with no
/// presenter, or with <see cref="FailEveryShow"/> set, ends as Failed.
/// </summary>
public sealed class DesktopVideoAdNetwork : IVideoAdNetwork
{
    private readonly Action<Action> _post;
    private int _shown;

    /// <param name="post">Runs an action on the main thread at the next frame (failures are reported there, never inside the call).</param>
    public DesktopVideoAdNetwork(Action<Action> post) => _post = post ?? throw new ArgumentNullException(nameof(post));

    /// <summary>What the videos advertise, one after another; the app sets its own.</summary>
    public IReadOnlyList<string> Sponsors
    {
        get => _sponsors;
        init => _sponsors = value is { Count: > 0 } ? value : throw new ArgumentException("A video needs a sponsor.", nameof(value));
    }

    private readonly IReadOnlyList<string> _sponsors = ["A short sponsored video"];

    /// <summary>Every show ends as Failed (a setting, to try that path).</summary>
    public bool FailEveryShow { get; set; }

    /// <summary>Seconds a video lasts.</summary>
    public float VideoSeconds { get; set; } = 8f;

    /// <summary>Seconds before the player may skip.</summary>
    public float SkipAfterSeconds { get; set; } = 3f;

    public bool IsInitialized { get; private set; }

    public bool TestMode { get; private set; }

    /// <summary>The video on screen, or null.</summary>
    public RewardedVideo? Current { get; private set; }

    /// <summary>Raised when a video should be shown; the presenter plays it and ends it.</summary>
    public event Action<RewardedVideo>? ShowRequested;

    public void Initialize(string gameId, bool testMode)
    {
        IsInitialized = true;
        TestMode = testMode;
    }

    public bool IsReady(string placementId) => IsInitialized;

    public IVideoAdContent? GetPlacementContent(string placementId) => IsInitialized ? new Content(this, placementId) : null;

    private void Show(Action<ShowResult> onFinish)
    {
        if (FailEveryShow || Current is not null || ShowRequested is null)
        {
            _post(() => onFinish(ShowResult.Failed));
            return;
        }
        var video = new RewardedVideo(_sponsors[_shown++ % _sponsors.Count], TestMode, VideoSeconds, SkipAfterSeconds, result =>
        {
            Current = null;
            onFinish(result);
        });
        Current = video;
        ShowRequested(video);
    }

    private sealed class Content(DesktopVideoAdNetwork network, string placement) : IVideoAdContent
    {
        public string Placement { get; } = placement;

        public bool IsShowable => true;

        public void Show(Action<ShowResult> onFinish) => network.Show(onFinish);
    }
}

/// <summary>
/// One rewarded video on screen: its countdown runs with <see cref="Advance"/>. Skipping (once the
/// skip is offered) or closing before the end is Skipped; closing after the countdown ended is
/// Finished. It ends exactly once.
/// </summary>
public sealed class RewardedVideo
{
    private readonly Action<ShowResult> _onEnd;

    internal RewardedVideo(string sponsor, bool testMode, float seconds, float skipAfter, Action<ShowResult> onEnd)
    {
        Sponsor = sponsor;
        TestMode = testMode;
        Seconds = seconds;
        SkipAfter = skipAfter;
        _onEnd = onEnd;
    }

    public string Sponsor { get; }

    public bool TestMode { get; }

    public float Seconds { get; }

    public float SkipAfter { get; }

    public float Elapsed { get; private set; }

    public float Remaining => MathF.Max(0f, Seconds - Elapsed);

    /// <summary>The countdown ran out: closing now earns the reward.</summary>
    public bool Completed => Elapsed >= Seconds;

    public bool CanSkip => !Completed && Elapsed >= SkipAfter;

    public ShowResult? Result { get; private set; }

    public void Advance(float seconds)
    {
        if (Result is null && seconds > 0f) Elapsed = MathF.Min(Seconds, Elapsed + seconds);
    }

    /// <summary>The skip button: ends as Skipped, once it is offered.</summary>
    public void Skip()
    {
        if (CanSkip) End(ShowResult.Skipped);
    }

    /// <summary>The close button or Escape: Finished once the countdown ended, Skipped before.</summary>
    public void Close() => End(Completed ? ShowResult.Finished : ShowResult.Skipped);

    /// <summary>The video could not be played to its end (its presenter went away).</summary>
    public void Fail() => End(ShowResult.Failed);

    private void End(ShowResult result)
    {
        if (Result is not null) return;
        Result = result;
        _onEnd(result);
    }
}
