/*
 * Checks what the game reports to its analytics and how the analytics key is read. Most of the
 * event tests start a headless world, play or change focus, and read the captured events through
 * world.Recorded. The settings tests call GlintAnalyticsSettings.Read with a made-up environment
 * and a temporary config file. Tallyx.Instance and Log.Handler are static, so sessions are read
 * while their world is alive, and the log handler has to be put back after each test.
 */
using Engine;
using Games.Glint;
using Korvo.AppLinks;
using KorvoAnalytics;

namespace Glint.Tests;

public class LevelTrackerTests
{
    /// <summary>
    /// The bonus falls as more is revealed: 5 below 0.25, 3 from 0.25, and 1 from 0.80. The percent
    /// is cut, not rounded, so 0.2499 gives 24 and 0.799 gives 79. A puzzle named Dog gives no
    /// bonus at any share, whatever the casing.
    /// </summary>
    [Theory]
    [InlineData("Cactus", 0.20f, 20, 5)]
    [InlineData("Cactus", 0.2499f, 24, 5)]
    [InlineData("Cactus", 0.25f, 25, 3)]
    [InlineData("Cactus", 0.799f, 79, 3)]
    [InlineData("Cactus", 0.80f, 80, 1)]
    [InlineData("Cactus", 1f, 100, 1)]
    [InlineData("Cactus", 0f, 0, 5)]
    [InlineData("Dog", 0.10f, 10, 0)]
    [InlineData("DOG", 0.90f, 90, 0)]
    public void The_percent_is_truncated_and_the_star_bonus_follows_the_revealed_share(string puzzle, float revealed, int percent, int stars)
    {
        var tracker = new GlintLevelAnalyticsTracker(new PuzzleImageData { name = puzzle });
        tracker.SetRevealedAmount(revealed);
        Assert.Equal((percent, stars), (tracker.PercentRevealed, tracker.StarBonus));
    }

    [Fact]
    public void Rejected_words_join_in_the_order_they_came_and_the_attempt_reports_every_count()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore()).Start();
        world.Manager.OpenVariantControl();
        world.Manager.PlaySaga();
        var tracker = world.Manager.LevelAnalyticsTracker!;
        Assert.Equal(string.Empty, tracker.invalidWords);
        // Counting a rejected word and keeping its text are separate calls; both are needed for
        // the count of 3 and the joined list to match in the event.
        foreach (var word in new[] { "cat", "dgo", "tac" })
        {
            tracker.MarkInvalidWord();
            tracker.AddNewInvalidWord(word);
        }
        tracker.MarkValidWord();
        tracker.MarkInvalidWordLength();
        tracker.MarkHint1Used();
        tracker.MarkHint2Used();
        tracker.MarkHint2Used();
        tracker.MarkIncorrectLetterTried();

        world.WinWithRightAnswer();

        var attempt = Assert.Single(world.Recorded("PuzzleAttempted"));
        // The names are compared as a sequence, so moving a property fails here as well as
        // renaming it.
        Assert.Equal(
            ["PuzzleNumber", "PercentRevealed", "DidComplete", "NumHint_RevealSingleLetterUsed", "NumHint_RemoveExtraLettersUsed", "NumValidWords",
                "NumInvalidWords", "NumInvalidWordLength", "CoinBalance", "PuzzleName", "IncorrectWords", "StarBonus", "ConfettiTokensBalance"],
            attempt.Keys);
        // The bonus of 3 agrees with the 35 percent revealed, which lies between the 25 and 80
        // limits. The second hint was marked twice and is reported as 2, so hints are counted and
        // not just flagged.
        Assert.Equal(["1", "35", "True", "1", "2", "1", "3", "1", "100", "Animals a", "cat, dgo, tac", "3", "25"], attempt.Values);
    }
}

public class GameAnalyticsTests
{
    /// <summary>
    /// A missing value and a stored 0 both read as None. A number without a name, such as 7, is
    /// reported as its digits instead of failing.
    /// </summary>
    [Theory]
    [InlineData(null, "None")]
    [InlineData(0, "None")]
    [InlineData(1, "WithAds")]
    [InlineData(7, "7")]
    public void The_gameplay_variant_dimension_names_the_stored_ad_variant(int? stored, string expected)
    {
        var settings = new InMemorySettings();
        if (stored is { } value) settings.SetInt("AssignedAdVariant", value);
        // The dimension takes no arguments, so the host must exist before it is asked: its
        // settings are the only way the stored variant can reach it.
        using var host = new HeadlessHost(options: new RuntimeOptions { Settings = settings });
        var dimension = new GlintCustomDimensions.GameplayVariantTypeDimension();
        Assert.Equal(("GameplayVariantType", expected), (dimension.DimensionKey, dimension.GetCurrentValue()));
    }

    [Fact]
    public void The_app_opened_event_reports_the_loaded_wallet_and_place()
    {
        var store = SpineWorld.OnboardedStore(categoryIndex: 1, levelIndex: 3);
        store.SetInt("StatsCoins", 70);
        using var world = new SpineWorld(store);
        // Set before Start because the event is recorded during start-up; no further step or call
        // is made before it is read.
        world.Manager.bypassVariantSelector = true;
        world.Start();

        var opened = Assert.Single(world.Recorded("AppOpened"));
        Assert.Equal(("70", "14"), (opened["CoinBalance"], opened["CurrentMaxLevel"]));
    }

    [Fact]
    public void Going_to_the_background_tracks_the_time_in_the_app_and_a_quick_return_resumes_the_session()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore()).Start();
        world.RunFor(12.5);
        // The id is kept so that the return can be shown to resume this session and not to open a
        // new one.
        var session = Tallyx.Tallyx.Instance!.Analytics.CurrentSession!.id;

        world.Runtime.SendFocus(false);
        world.Step();
        var background = Assert.Single(world.Recorded("AppBackground"));
        // The time is reported in whole seconds: 12.5 comes out as 12.
        Assert.Equal(("100", "12"), (background["CoinBalance"], background["SecondsInApp"]));
        Assert.Null(Tallyx.Tallyx.Instance!.Analytics.CurrentSession);

        world.Runtime.SendFocus(true);
        world.Step();
        Assert.Equal(session, Tallyx.Tallyx.Instance!.Analytics.CurrentSession?.id);
    }

    [Fact]
    public void A_link_that_opened_the_app_is_tracked_with_its_path()
    {
        using var world = new SpineWorld().Start();
        world.Runtime.Resources.RegisterAsset(AppLinkConfigurationObject.ResourcePath,
            AppLinkConfigurationObject.With(new AppLinkConfiguration(["glint"], null, null)));
        AppLinkHandler.Instance!.HandleAppLink("glint://daily-reward?x=1");
        Assert.Equal("/daily-reward", Assert.Single(world.Recorded("OpenFromLocalNotif"))["NotifLink"]);
    }

    [Fact]
    public void Quitting_mid_puzzle_records_the_attempt_in_the_file_and_after_a_focus_loss_drops_it_quietly()
    {
        string directory;
        // The test supplies the data directory so that the event file is still there once the
        // world has been disposed; in return it must delete the directory itself.
        using (var world = new SpineWorld(SpineWorld.OnboardedStore(), dataDirectory: Directory.CreateTempSubdirectory("glint-world-").FullName).Start())
        {
            directory = world.DataDirectory;
            world.Manager.OpenVariantControl();
            world.Manager.PlaySaga();
            world.Runtime.SendQuit();
        }
        try
        {
            var file = File.ReadAllText(Path.Combine(directory, "tallyx_data"));
            Assert.Contains("PuzzleAttempted", file, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }

        using var later = new SpineWorld(SpineWorld.OnboardedStore()).Start();
        var tracker = new RecordingErrorTrackerBridge();
        later.Runtime.Platform.Register<IErrorTrackerBridge>(tracker);
        later.Manager.OpenVariantControl();
        later.Manager.PlaySaga();
        // Losing focus ends the session, so the quit that follows has none to attach the attempt
        // to. The event is then dropped with a breadcrumb, and must not be reported as a handled
        // exception.
        later.Runtime.SendFocus(false);
        later.Step();
        later.Runtime.SendQuit();

        Assert.Empty(later.Recorded("PuzzleAttempted"));
        Assert.Null(Tallyx.Tallyx.Instance!.Analytics.CurrentSession);
        Assert.Empty(tracker.Of("logHandledException"));
        Assert.Contains(tracker.Of("leaveBreadcrumb"), c => c.Args.OfType<string>().Any(a => a.Contains("Dropped the event \"PuzzleAttempted\"", StringComparison.Ordinal)));
    }
}

public class AnalyticsSettingsTests : IDisposable
{
    private const string ValidKey = "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=";
    private readonly string _dir = Directory.CreateTempSubdirectory("glint-config-").FullName;
    private readonly RecordingLogHandler _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the handler that was in
    /// place before the recording one took over.
    /// </summary>
    private readonly ILogHandler _previous = Log.Handler;

    public AnalyticsSettingsTests() => Log.Handler = _log;

    private string Config(string json)
    {
        var path = Path.Combine(_dir, "config.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Answers only the two analytics variables; an argument left out reads as an unset variable.
    /// </summary>
    private static Func<string, string?> Env(string? key = null, string? url = null) => name => name switch
    {
        GlintAnalyticsSettings.KEY_VARIABLE => key,
        GlintAnalyticsSettings.URL_VARIABLE => url,
        _ => null,
    };

    [Fact]
    public void The_environment_key_wins_over_the_config_file_and_the_url_comes_from_the_environment()
    {
        var other = "HyAdHBsaGRgXFhUUExIREA8ODQwLCgkIBwYFBAMCAQA=";
        var path = Config($"{{\"analyticsKey\":\"{other}\",\"sound\":true}}");

        // The space and line break around the key must be trimmed off, or a key pasted with a
        // trailing newline would be rejected.
        var fromEnvironment = GlintAnalyticsSettings.Read(Env(" " + ValidKey + "\n", "http://127.0.0.1:9000"), path);
        Assert.Equal((ValidKey, "http://127.0.0.1:9000"), (fromEnvironment.ApiKey, fromEnvironment.BaseUrlOverride));

        var fromFile = GlintAnalyticsSettings.Read(Env(), path);
        Assert.Equal((other, ""), (fromFile.ApiKey, fromFile.BaseUrlOverride));

        // A missing file is a normal state: it gives an empty key, and the check after it proves
        // that none of the three reads logged a thing.
        var none = GlintAnalyticsSettings.Read(Env(), Path.Combine(_dir, "missing.json"));
        Assert.Equal(string.Empty, none.ApiKey);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The rows differ from the valid key in one way each: too short, a line break followed by
    /// header text, a character outside the alphabet, and changed padding. The line break matters
    /// because such a key could add a line of its own to a request header.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=\r\nX-Other: 1")]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdH!8=")]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh==")]
    public void A_key_that_is_not_the_services_form_is_not_used_and_never_logged(string key)
    {
        var settings = GlintAnalyticsSettings.Read(Env(key), null);
        Assert.Equal(string.Empty, settings.ApiKey);
        var warning = Assert.Single(_log.Entries);
        // The warning has to say that a key was refused without repeating it, since even a
        // malformed key may hold most of a real one.
        Assert.DoesNotContain(key, warning.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Cut-off JSON, a root that is not an object, and a number in place of a string all count as
    /// no key instead of stopping the game with an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"analyticsKey\":")]
    [InlineData("[\"analyticsKey\"]")]
    [InlineData("{\"analyticsKey\":42}")]
    public void A_config_file_without_a_readable_key_gives_none(string json)
    {
        Assert.Equal(string.Empty, GlintAnalyticsSettings.Read(Env(), Config(json)).ApiKey);
    }

    public void Dispose()
    {
        Log.Handler = _previous;
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
