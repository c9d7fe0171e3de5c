/*
 * Checks the Sentry reporter from the facade and the log down to the bridge, along with its stack
 * parser and the two text cleaners for URLs and home folders. The base class puts a recording
 * bridge and empty configuration assets into the runtime but makes no reporter. A test replaces
 * the assets it cares about, then calls Register, then logs through ErrorReporter or Log, and
 * finally reads the recorded calls by argument position. That order matters because making the
 * reporter already reads configuration and sends the errors kept from before. Static reporter
 * state is reset before and after each test of the reporter.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Korvo.Reporting.Sentry;
using Korvo.Reporting.Sentry.Internal;
using Korvo.Reporting.Sentry.Models;
using KorvoUtilities;

namespace Korvo.Tests;

/// <summary>A recording bridge, the reporter's configuration assets registered by hand, and helpers to read the bridge's calls.</summary>
public abstract class SentryTestBase : KorvoTestBase
{
    /// <summary>
    /// The base class is told not to register a reporter, so that a derived test can still change
    /// assets before its own Register call.
    /// </summary>
    protected SentryTestBase()
        : base(registerReporter: false)
    {
        SentryReporter.ResetForTests();
        Runtime.Platform.Register<IErrorTrackerBridge>(Bridge);
        // Listing the facade here makes the culprit search step over its frame; otherwise each
        // handled exception would be blamed on ErrorReporter instead of its caller.
        Configure(new SentryStackFrameSkipperConfigurationObject(new ClassToSkipConfiguration("KorvoUtilities.ErrorReporter")));
        Configure(new SentryUnhandledExceptionGroupingConfigurationObject(), SentryReporter._CUSTOM_UNHANDLED_EXCEPTION_GROUPINGS_RESOURCE_PATH);
        // The handled and unhandled ignore lists share one class, so only the resource name tells
        // them apart. A test must pass the right name, or it fills a list that the tested path
        // does not read.
        Configure(new SentryExceptionIgnoreConfigurationObject(), SentryReporter._CUSTOM_HANDLED_IGNORED_EXCEPTIONS_RESOURCE_PATH);
        Configure(new SentryExceptionIgnoreConfigurationObject(), SentryReporter._CUSTOM_UNHANDLED_IGNORED_EXCEPTIONS_RESOURCE_PATH);
    }

    protected RecordingErrorTrackerBridge Bridge { get; } = new();

    /// <summary>
    /// Without a name the asset is stored under its type's name. Registering again at the same path
    /// replaces the earlier asset, which is how tests override what the constructor set up.
    /// </summary>
    protected void Configure<T>(T asset, string? name = null) where T : class =>
        Runtime.Resources.RegisterAsset(AssetSingletonSettings.ResourceFolder + "/" + (name ?? typeof(T).Name), asset);

    /// <summary>
    /// Call this after Configure: warnings about the groupings appear during registration, and
    /// error lines kept by the log are sent at this point.
    /// </summary>
    protected SentryReporter Register()
    {
        var reporter = new SentryReporter();
        ErrorReporter.AddCurrentReporter(reporter);
        return reporter;
    }

    /// <summary>
    /// Each read builds a new list from the bridge's calls, so a list held in a variable does not
    /// grow with later events.
    /// </summary>
    protected List<ErrorTrackerCall> Events => Bridge.Of("logHandledException").ToList();

    /// <summary>
    /// These helpers rely on the argument order of logHandledException: 3 is the culprit, 6 and 7
    /// are the data keys and values, 9 the frames and 10 the fingerprint. A change to that order
    /// has to be followed here.
    /// </summary>
    protected static string[] Fingerprint(ErrorTrackerCall e) => e.StringArray(10);

    protected static string Culprit(ErrorTrackerCall e) => e.Text(3);

    /// <summary>
    /// Keys and values arrive as two parallel arrays and are paired by position. Zip stops at the
    /// shorter array, and a repeated key would throw in ToDictionary.
    /// </summary>
    protected static Dictionary<string, string> Data(ErrorTrackerCall e) =>
        e.StringArray(6).Zip(e.StringArray(7)).ToDictionary(p => p.First, p => p.Second);

    /// <summary>
    /// Each frame is its own JSON text, and index 0 is the frame nearest to the report.
    /// </summary>
    protected static JsonElement Frame(ErrorTrackerCall e, int index) => JsonDocument.Parse(e.StringArray(9)[index]).RootElement;

    public override void Dispose()
    {
        SentryReporter.ResetForTests();
        base.Dispose();
    }
}

/// <summary>
/// Covers the step from one line of stack text to a frame, and the splitting of a whole stack text
/// into frames.
/// </summary>
public sealed class SentryStackParsingTests
{
    /// <summary>
    /// Each row holds the line, then the expected class, function, file and line number. The class
    /// ends at the last dot before the parameter list, so "UnityEngine.Debug:LogError (object)"
    /// splits into "UnityEngine" and "Debug:LogError (object)". An unrecognised location stays in
    /// the function text.
    /// </summary>
    public static TheoryData<string, string, string, string, int> WellFormedLines => new()
    {
        // The engine form with a location: the file after the last slash, and the line.
        { "Games.Glint.GlintGameManager.LoadPuzzle (Games.Glint.PuzzleImageData data) (at Assets/Scripts/Game/GlintGameManager.cs:42)",
            "Games.Glint.GlintGameManager", "LoadPuzzle (Games.Glint.PuzzleImageData data)", "GlintGameManager.cs", 42 },
        { "Board.Build () (at Assets/Board.cs:7)", "Board", "Build ()", "Board.cs", 7 },
        // The short form: no location, so no file and line 0; a location without a folder is not one.
        { "UnityEngine.Debug:LogError (object)", "UnityEngine", "Debug:LogError (object)", "", 0 },
        { "Board.Build () (at Board.cs:7)", "Board", "Build () (at Board.cs:7)", "", 0 },
        { "KorvoUtilities.Singleton`1.get_Instance ()", "KorvoUtilities.Singleton`1", "get_Instance ()", "", 0 },
        // The runtime's own form, which the engine's log writes, with and without a location.
        { "   at Engine.SqliteSettings.SetAside(String why) in /src/Engine/Storage/SqliteSettings.cs:line 338",
            "Engine.SqliteSettings", "SetAside(String why)", "SqliteSettings.cs", 338 },
        { @"   at Games.Glint.Board.Fill(Int32 n) in C:\build\Board.cs:line 12", "Games.Glint.Board", "Fill(Int32 n)", "Board.cs", 12 },
        { "   at System.Threading.ExecutionContext.RunInternal(ExecutionContext executionContext)",
            "System.Threading.ExecutionContext", "RunInternal(ExecutionContext executionContext)", "", 0 },
    };

    [Theory]
    [MemberData(nameof(WellFormedLines))]
    public void A_stack_line_becomes_its_frame(string line, string declaringClass, string function, string filename, int lineNumber)
    {
        var frame = SentryStackFrameConverter.PlatformParseStackFrameString(line);
        Assert.NotNull(frame);
        Assert.Equal((declaringClass, function, filename, lineNumber), (frame.Value.declaringClass, frame.Value.function, frame.Value.filename, frame.Value.line));
    }

    [Theory]
    [InlineData("Games.Glint.GlintGameManager.LoadPuzzle (Games.Glint.PuzzleImageData data) (at Assets/Scripts/Game/GlintGameManager.cs:42)")]
    [InlineData("Board.Build () (at Assets/Board.cs:7)")]
    [InlineData("UnityEngine.Debug:LogError (object)")]
    [InlineData("KorvoUtilities.Singleton`1.get_Instance ()")]
    [InlineData("Foo.Bar.Baz (System.String a, System.Int32 b)")]
    public void The_linear_patterns_capture_what_the_backtracking_ones_did(string line)
    {
        foreach (var pattern in new[] { SentryStackFrameConverter.FullPattern, SentryStackFrameConverter.ShortPattern })
        {
            // The timeout turns runaway backtracking into an exception instead of a test that
            // hangs.
            var old = new Regex(pattern, RegexOptions.None, TimeSpan.FromSeconds(10));
            var linear = new Regex(pattern, RegexOptions.NonBacktracking);
            Assert.Equal(old.Count(line), linear.Count(line));
            var (a, b) = (old.Match(line), linear.Match(line));
            // Groups are compared by value, group by group, because the converter reads its parts
            // from them. A group that took no part in the match counts as empty text.
            Assert.Equal(a.Groups.Cast<Group>().Select(g => g.Value), b.Groups.Cast<Group>().Select(g => g.Value));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("Hello world")]
    [InlineData("a.b.c.d.e.f.g.h.i.j.k.l.m.n.o.p.q.r.s.t.u.v.w!")]
    public void A_line_without_a_method_call_gives_no_frame(string line) =>
        Assert.Null(SentryStackFrameConverter.PlatformParseStackFrameString(line));

    [Theory]
    // Dotted lines that made the backtracking patterns take seconds at 45 characters; here they are long.
    [InlineData(4000, "!")]
    [InlineData(4000, " (at x")]
    [InlineData(4000, "(")]
    public void Long_hostile_lines_are_parsed_in_linear_time(int repeats, string tail)
    {
        var line = string.Concat(Enumerable.Repeat("a.", repeats)) + tail;
        // The prefix alone is 8000 characters of "a." and holds no complete method call, so no
        // frame may come out.
        Assert.Null(SentryStackFrameConverter.PlatformParseStackFrameString(line));
        // The same prefix in front of a real call must still parse. Twelve nines do not fit an
        // int, so the line number falls back to 0 while the function and file name are kept.
        var withCall = string.Concat(Enumerable.Repeat("a.", repeats)) + "b (c) (at x/y.cs:" + new string('9', 12) + ")";
        var frame = SentryStackFrameConverter.PlatformParseStackFrameString(withCall);
        Assert.NotNull(frame);
        Assert.Equal(("b (c)", "y.cs", 0), (frame.Value.function, frame.Value.filename, frame.Value.line));
    }

    [Fact]
    public void A_stack_text_keeps_its_parsable_lines_in_order_without_the_reporter_s_own()
    {
        // Five lines go in: one with a Windows line end, an empty one, one that is no frame, one
        // from the reporter itself and a plain one. Only the first and the last survive, in that
        // order.
        var text = "Games.Glint.Board.Fill (int n) (at Assets/Board.cs:3)\r\n\r\nnot a frame\n"
            + "Korvo.Reporting.Sentry.SentryReporter.Send ()\nGames.Glint.Manager.Start ()\n";
        var frames = SentryReporter.ParseStackTraceString(text);
        Assert.Equal(new[] { "Games.Glint.Board", "Games.Glint.Manager" }, frames.Select(f => f.declaringClass));
        Assert.Equal("{\"filename\":\"Board.cs\",\"function\":\"Fill (int n)\",\"declaringClass\":\"Games.Glint.Board\",\"line\":3}", frames[0].ToString());
        // A null stack text gives an empty result, so callers need no null check of their own.
        Assert.Empty(SentryReporter.ParseStackTraceString(null));
    }
}

/// <summary>
/// Covers the cutter that drops queries and fragments from addresses inside free text.
/// </summary>
public sealed class UrlQueryTests
{
    [Theory]
    [InlineData("GET https://api.example.com/v1/records?key=abc&uid=42 failed", "GET https://api.example.com/v1/records failed")]
    [InlineData("Opened glint://levels/3?campaign=x#frag", "Opened glint://levels/3")]
    [InlineData("link (https://a.b/c?d=1), then http://e.f/g", "link (https://a.b/c), then http://e.f/g")]
    [InlineData("mailto:help@example.com?subject=hi", "mailto:help@example.com")]
    [InlineData("www.example.com/page?id=7 and more", "www.example.com/page and more")]
    [InlineData("What? No address here#1", "What? No address here#1")]
    [InlineData("System.InvalidOperationException: a?b", "System.InvalidOperationException: a?b")]
    public void The_query_of_every_address_is_cut_off(string text, string expected) => Assert.Equal(expected, UrlQueries.Strip(text));
}

/// <summary>
/// Covers the shortening of the user's home folder to a tilde.
/// </summary>
public sealed class HomeFolderTests
{
    /// <summary>
    /// The folder must stand as a whole path. "/home/anna" merely begins with the same letters, and
    /// in "/data/home/ann" it is the middle of another path. A dot at the end of a sentence ends
    /// the path, but in "/home/ann.old" it belongs to the name.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.local/share/Glint/settings.db", "~/.local/share/Glint/settings.db")]
    [InlineData("moved '/home/ann/a' to /home/ann/b.", "moved '~/a' to ~/b.")]
    [InlineData("HOME=/home/ann", "HOME=~")]
    [InlineData("/home/anna/a and /data/home/ann/b", "/home/anna/a and /data/home/ann/b")]
    [InlineData("/home/ann.old/a", "/home/ann.old/a")]
    [InlineData("no path at all", "no path at all")]
    public void The_home_folder_is_written_as_a_tilde_where_it_is_a_whole_path(string text, string expected) =>
        Assert.Equal(expected, ReportText.ShortenHome(text, "/home/ann"));

    /// <summary>
    /// HomeOf turns null, empty text and the root into a value that ShortenHome ignores. If "/"
    /// counted as a home folder, ordinary absolute paths such as "/etc/a" would be rewritten.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/")]
    public void Without_a_home_folder_other_than_the_root_nothing_changes(string? home) =>
        Assert.Equal("/etc/a /b", ReportText.ShortenHome("/etc/a /b", ReportText.HomeOf(home)));
}

/// <summary>
/// Covers the reporter as a whole: handled exceptions from the facade, error lines from the log,
/// and breadcrumbs and user data on their way to the bridge.
/// </summary>
public sealed class SentryReporterTests : SentryTestBase
{
    [Fact]
    public void A_handled_exception_without_a_fingerprint_is_grouped_by_type_culprit_and_message()
    {
        Register();
        var e = new InvalidOperationException("boom");
        e.Data["board"] = 3;
        // A null data value must reach the bridge as the text "(null)" and not be dropped.
        e.Data["missing"] = null;
        ErrorReporter.LogHandledException(e);

        var sent = Assert.Single(Events);
        // Message, level, logger, culprit, two empty arrays, data, model, frames, fingerprint.
        Assert.Equal(11, sent.Args.Length);
        Assert.Equal(("boom", "Warning", SentryReporter.HANDLED_LOGGER), (sent.Text(0), sent.Text(1), sent.Text(2)));
        Assert.Empty(sent.StringArray(4));
        Assert.Empty(sent.StringArray(5));
        // The culprit is this test: the facade's frame is skipped because the skipper asset lists it.
        var culprit = Culprit(sent);
        Assert.Equal("Void " + nameof(A_handled_exception_without_a_fingerprint_is_grouped_by_type_culprit_and_message) + "() in "
            + typeof(SentryReporterTests).FullName, culprit);
        // Without a fingerprint of its own, an event is grouped by the short type name, the
        // culprit and the message. The same failure raised from another method therefore forms
        // another group.
        Assert.Equal(new[] { "InvalidOperationException", culprit, "boom" }, Fingerprint(sent));
        Assert.Equal(typeof(SentryReporterTests).FullName, Frame(sent, 0).GetProperty("declaringClass").GetString());
        Assert.Equal("SentryReporterTests.cs", Frame(sent, 0).GetProperty("filename").GetString());

        var data = Data(sent);
        // The caller's keys come first, and the reporter adds its time key after them.
        Assert.Equal(new[] { "board", "missing", SentryReporter.EXCEPTION_TIME_KEY }, data.Keys);
        Assert.Equal(("3", "(null)"), (data["board"], data["missing"]));
        // The fingerprint key must not be left behind in the caller's exception data.
        Assert.False(e.Data.Contains(SentryReporter.FINGERPRINT_KEY));
        Assert.Equal("{\"type\":\"InvalidOperationException\",\"message\":\"boom\",\"module\":\"" + typeof(SentryReporterTests).FullName + "\"}",
            Assert.Single(sent.StringArray(8)));
    }

    [Fact]
    public void Without_the_facade_in_the_skipper_asset_the_facade_is_the_culprit()
    {
        // An empty skipper asset replaces the one from the constructor, so the facade's own frame
        // is now the first one that counts.
        Configure(new SentryStackFrameSkipperConfigurationObject());
        Register();
        ErrorReporter.LogHandledException(new InvalidOperationException("boom"), new[] { "a" });
        Assert.EndsWith(" in KorvoUtilities.ErrorReporter", Culprit(Assert.Single(Events)));
        // A fingerprint given by the caller replaces the default three parts and is not added to
        // them.
        Assert.Equal(new[] { "a" }, Fingerprint(Events[0]));
    }

    /// <summary>
    /// The event's fingerprint is A, B. The entry "A" is its beginning and "A, B" equals it, so
    /// both block it. "A, B, C" is longer and "B" starts elsewhere, so the event is sent. An empty
    /// entry is the beginning of anything and blocks this event too, which is why it also logs a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A" }, false)]
    [InlineData(new[] { "A", "B" }, false)]
    [InlineData(new[] { "A", "B", "C" }, true)]
    [InlineData(new[] { "B" }, true)]
    [InlineData(new string[0], false)]
    public void A_handled_fingerprint_is_ignored_when_it_starts_with_an_ignore_entry(string[] ignored, bool sent)
    {
        var ignore = new SentryExceptionIgnoreConfigurationObject();
        ignore.Configure(new[] { new FingerprintIgnoreConfiguration(ignored) });
        Configure(ignore, SentryReporter._CUSTOM_HANDLED_IGNORED_EXCEPTIONS_RESOURCE_PATH);
        Register();
        ErrorReporter.LogHandledException(new InvalidOperationException("x"), ErrorReporter.EventSeverityLevel.Error, new[] { "A", "B" });
        Assert.Equal(sent ? 1 : 0, Events.Count);
        Assert.Equal(ignored.Length == 0, Lines(LogType.Warning).Contains(SentryExceptionIgnoreConfigurationObject._EMPTY_IGNORE_CONFIGURATION_WARNING));
    }

    /// <summary>
    /// Partial messages match without regard to case. "Socket READ failed" contains both "socket"
    /// and "read" and gets "io", the subgroup listed later, so the order of the entries matters. A
    /// message that matches neither gets the fallback subgroup.
    /// </summary>
    [Theory]
    [InlineData("T: Socket READ failed", new[] { "T", "io" })]
    [InlineData("T: socket closed", new[] { "T", "net" })]
    [InlineData("T: something else", new[] { "T", SentryUnhandledExceptionGroupingConfigurationObject._FALLBACK_SUBGROUP })]
    public void An_error_line_of_a_grouped_type_is_sub_grouped_by_its_message(string condition, string[] fingerprint)
    {
        Configure(Groupings(("T", new[] { ("socket", "net"), ("read", "io") })), SentryReporter._CUSTOM_UNHANDLED_EXCEPTION_GROUPINGS_RESOURCE_PATH);
        Register();
        Log.Error(condition);
        var sent = Assert.Single(Events);
        Assert.Equal(fingerprint, Fingerprint(sent));
        Assert.Equal(("Error", SentryReporter.UNHANDLED_LOGGER), (sent.Text(1), sent.Text(2)));
        Assert.Equal("T", JsonDocument.Parse(sent.StringArray(8)[0]).RootElement.GetProperty("type").GetString());
    }

    [Fact]
    public void A_type_grouped_twice_is_used_once_with_a_warning()
    {
        Configure(Groupings(("T", new[] { ("a", "first") }), ("T", new[] { ("a", "second") })),
            SentryReporter._CUSTOM_UNHANDLED_EXCEPTION_GROUPINGS_RESOURCE_PATH);
        Register();
        // The warning is already there before any error is logged, so repeated types are found
        // while the reporter is being made.
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("'T' is grouped more than once", StringComparison.Ordinal));
        Log.Error("T: a");
        // The grouping listed first is the one that stays in use.
        Assert.Equal(new[] { "T", "first" }, Fingerprint(Assert.Single(Events)));
    }

    [Fact]
    public void An_error_line_whose_custom_fingerprint_is_ignored_is_not_sent()
    {
        Configure(Groupings(("T", new[] { ("noise", "noisy") })), SentryReporter._CUSTOM_UNHANDLED_EXCEPTION_GROUPINGS_RESOURCE_PATH);
        var ignore = new SentryExceptionIgnoreConfigurationObject();
        // The ignore entry names the grouped fingerprint, not the message. "T: just noise" becomes
        // "T", "noisy" and is dropped; "T: real trouble" matches no subgroup entry and still goes
        // out.
        ignore.AddFingerprintsToIgnore(new[] { new FingerprintIgnoreConfiguration("T", "noisy") });
        Configure(ignore, SentryReporter._CUSTOM_UNHANDLED_IGNORED_EXCEPTIONS_RESOURCE_PATH);
        Register();
        Log.Error("T: just noise");
        Log.Error("T: real trouble");
        Assert.Equal("real trouble", Assert.Single(Events).Text(0));
    }

    /// <summary>
    /// The text before the first colon is the type only if it looks like a type name, so "Bad:
    /// input: here" gives "Bad" and "input: here". "[Content] 'puzzles/dog.json' cannot be used"
    /// has spaces and brackets, so the whole line stays the message and the type becomes
    /// UncaughtEngineException.
    /// </summary>
    [Theory]
    [InlineData("System.IO.IOException: disk full", "System.IO.IOException", "disk full")]
    [InlineData("[Settings] the database is unreadable", nameof(SentryReporter.UncaughtEngineException), "[Settings] the database is unreadable")]
    [InlineData("Bad: input: here", "Bad", "input: here")]
    [InlineData("[Content] 'puzzles/dog.json' cannot be used: it has no id", nameof(SentryReporter.UncaughtEngineException),
        "[Content] 'puzzles/dog.json' cannot be used: it has no id")]
    public void An_error_line_gives_its_type_and_message(string condition, string type, string message)
    {
        Register();
        // The stack is passed in by hand so that the culprit in the fingerprint is a fixed text.
        Log.Write(LogType.Exception, condition, "Games.Glint.Board.Fill (int n) (at Assets/Board.cs:3)");
        var sent = Assert.Single(Events);
        Assert.Equal(message, sent.Text(0));
        Assert.Equal(new[] { type, "Fill (int n) in Games.Glint.Board", message }, Fingerprint(sent));
    }

    [Fact]
    public void Warnings_and_plain_lines_are_not_sent_and_a_line_without_frames_gets_the_placeholder()
    {
        Register();
        Log.Warning("careful");
        Log.Info("hello");
        // An assertion counts as an error although its stack text holds no frame. The event then
        // carries one placeholder frame, so it still has a culprit to be grouped by.
        Log.Write(LogType.Assert, "assertion failed", "no frames here");
        var sent = Assert.Single(Events);
        Assert.Equal(SentryReporter.LOG_TAG, Frame(sent, 0).GetProperty("filename").GetString());
        Assert.Equal(SentryStackFrameConverter.PLACEHOLDER_FUNCTION + " in " + SentryStackFrameConverter.PLACEHOLDER_CLASS, Culprit(sent));
    }

    [Fact]
    public void A_failing_bridge_inside_the_log_callback_does_not_come_back_without_end()
    {
        Register();
        // The bridge logs an error itself, then throws: neither may reach the reporter again.
        Bridge.OnCall = c => Log.Error("bridge: trouble while sending");
        Bridge.FailWith = new InvalidOperationException("bridge down");
        Log.Error("first: failure");
        // One event means that the error logged by the bridge did not come round again. The
        // exception it threw ends up in the log instead of reaching the caller of Log.Error.
        Assert.Single(Events);
        Assert.Contains(LogLines.Entries, e => e.Message.Contains("bridge down", StringComparison.Ordinal));

        // Outside the callback the bridge's error reaches the caller of the facade.
        Assert.Throws<InvalidOperationException>(() => ErrorReporter.LogHandledException(new InvalidOperationException("x")));
        // With both troubles switched off, a new error must get through. This proves that the
        // block on re-entry is lifted even after the bridge has thrown.
        Bridge.FailWith = null;
        Bridge.OnCall = null;
        Log.Error("later: fine");
        Assert.Equal("fine", Events[^1].Text(0));
    }

    [Fact]
    public void Missing_configuration_assets_fall_back_to_empty_ones_with_a_warning()
    {
        // A string is registered where an asset is expected, so something is found at each path
        // but it has the wrong type. This also replaces the assets set by the constructor.
        Runtime.Resources.RegisterAsset("config/" + SentryReporter._CUSTOM_UNHANDLED_EXCEPTION_GROUPINGS_RESOURCE_PATH, "not an asset");
        Runtime.Resources.RegisterAsset("config/" + SentryReporter._CUSTOM_HANDLED_IGNORED_EXCEPTIONS_RESOURCE_PATH, "not an asset");
        Runtime.Resources.RegisterAsset("config/" + SentryReporter._CUSTOM_UNHANDLED_IGNORED_EXCEPTIONS_RESOURCE_PATH, "not an asset");
        Runtime.Resources.RegisterAsset("config/SentryStackFrameSkipperConfigurationObject", "not an asset");
        Register();
        ErrorReporter.LogHandledException(new InvalidOperationException("still sent"));
        Log.Error("T: also sent");
        Assert.Equal(2, Events.Count);
        // One warning for each of the four assets, and both events are still sent.
        Assert.Equal(4, Lines(LogType.Warning).Count(l => l.StartsWith("[SentryReporter] No configuration asset", StringComparison.Ordinal)));
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("No object template 'LifecycleBreadcrumbRecorder'", StringComparison.Ordinal));
    }

    [Fact]
    public void Error_lines_logged_before_the_reporter_existed_are_sent_once_when_it_is_made()
    {
        // Room for two lines: the third error pushes out the oldest, and the warning takes no
        // place. Register sends the two that are left, in the order they were logged, before
        // anything new.
        Log.KeepEarlyErrors(2);
        Log.Error("Early: dropped, the oldest of three");
        Log.Warning("a warning is not kept");
        Log.Error("Early: second");
        Log.Exception(new FormatException("third"));
        Register();
        Log.Error("Late: live");
        Assert.Equal(new[] { "second", "third", "live" }, Events.Select(e => e.Text(0)));
        // An exception that comes through the log is grouped by its full type name, unlike a
        // handled one, which uses the short name.
        Assert.Equal("System.FormatException", Fingerprint(Events[1])[0]);
        // The kept lines are taken out when they are sent, so a second reporter could not send
        // them again.
        Assert.Empty(Log.TakeEarlyErrors());
    }

    [Fact]
    public void Queries_are_cut_from_messages_fingerprints_data_and_breadcrumbs()
    {
        Register();
        var e = new InvalidOperationException("GET https://x.test/a?token=s3cret failed");
        e.Data["url"] = "https://x.test/a?token=s3cret";
        ErrorReporter.LogHandledException(e);
        ErrorReporter.LeaveBreadcrumb("Opened glint://home?uid=9");
        ErrorReporter.LeaveBreadcrumb("http", "GET https://x.test/b?uid=9", ErrorReporter.BreadcrumbSeverityLevel.Info,
            ErrorReporter.BreadcrumbType.HTTP, new Dictionary<string, object> { ["url"] = "https://x.test/b?uid=9", ["status"] = 200 });

        // Flattens the arguments of all recorded calls into one text, so a query that slips
        // through in any position is caught.
        var all = string.Join("|", Bridge.Calls.SelectMany(c => c.Args).SelectMany(a => a as string[] ?? new[] { a.ToString()! }));
        Assert.DoesNotContain("s3cret", all, StringComparison.Ordinal);
        Assert.DoesNotContain("uid=9", all, StringComparison.Ordinal);
        Assert.Equal("GET https://x.test/a failed", Events[0].Text(0));
        Assert.Equal("GET https://x.test/a failed", Fingerprint(Events[0])[2]);
        Assert.Equal("Opened glint://home", Bridge.Of("leaveBreadcrumb").First().Text(0));
    }

    [Fact]
    public void The_home_folder_leaves_as_a_tilde_in_messages_fingerprints_data_frames_and_breadcrumbs()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        // With an empty home folder the search below would look for a bare "/" and fail for an
        // unrelated reason.
        Assert.True(home.Length > 1, "these tests run with a home folder");
        Register();
        var e = new IOException($"Could not find file '{home}/.local/share/Glint/tallyx_data'.");
        e.Data["folder"] = home + "/.local/share/Glint";
        ErrorReporter.LogHandledException(e);
        ErrorReporter.LeaveBreadcrumb($"Unreadable storage file moved aside to {home}/.local/share/Glint/tallyx_data.unreadable");
        ErrorReporter.LeaveBreadcrumb("storage", "Set aside " + home + "/x", ErrorReporter.BreadcrumbSeverityLevel.Info,
            ErrorReporter.BreadcrumbType.Default, new Dictionary<string, object> { ["path"] = home + "/x" });
        Log.Error($"[Content] {home}/glint/content/a.json cannot be used");

        var all = string.Join("|", Bridge.Calls.SelectMany(c => c.Args).SelectMany(a => a as string[] ?? new[] { a.ToString()! }));
        Assert.DoesNotContain(home + "/", all, StringComparison.Ordinal);
        Assert.Equal("Could not find file '~/.local/share/Glint/tallyx_data'.", Events[0].Text(0));
        Assert.Equal("Could not find file '~/.local/share/Glint/tallyx_data'.", Fingerprint(Events[0])[2]);
        Assert.Equal("[Content] ~/glint/content/a.json cannot be used", Events[1].Text(0));
        Assert.Equal("Unreadable storage file moved aside to ~/.local/share/Glint/tallyx_data.unreadable", Bridge.Of("leaveBreadcrumb").First().Text(0));

        // The frames from real calls above carry no home path to look for, so this one is built by
        // hand. The path is shortened when the exception data turns the frame into JSON.
        var frame = new SentryStackFrameModel(home + "/src/Board.cs", "Fill()", "Games.Glint.Board", 3);
        var data = new SentryPlatformLogExceptionData(new InvalidOperationException("x"), null, [frame], null, SentryReporter.HANDLED_LOGGER,
            ErrorReporter.EventSeverityLevel.Error);
        Assert.Equal("{\"filename\":\"~/src/Board.cs\",\"function\":\"Fill()\",\"declaringClass\":\"Games.Glint.Board\",\"line\":3}", data.stackFrameJson[0]);
    }

    [Fact]
    public void Breadcrumbs_users_and_limits_reach_the_bridge_with_their_arguments_in_order()
    {
        Register();
        // A null breadcrumb is sent as "[NULL]" and does not throw.
        ErrorReporter.LeaveBreadcrumb(null!);
        ErrorReporter.LeaveBreadcrumb("nav", "Home", ErrorReporter.BreadcrumbSeverityLevel.Warning, ErrorReporter.BreadcrumbType.Navigation,
            new Dictionary<string, object> { ["from"] = "a", ["to"] = null! });
        // The facade takes id, email, name, while the bridge wants id, name, email; the
        // breadcrumb's severity and type change places in the same way. A null email becomes empty
        // text, and null metadata becomes two empty arrays.
        ErrorReporter.SetUser("42", null!, "ann", new Dictionary<string, string> { ["tier"] = "gold" });
        ErrorReporter.SetUser("43", "e@x", "bob", null);
        ErrorReporter.SetMaxBreadcrumbs(30);
        // This reporter was never registered with the facade, yet its call arrives, because the
        // bridge comes from the platform and not from the registration.
        new SentryReporter().Crash();

        Assert.Equal(new[]
        {
            "leaveBreadcrumb([NULL])",
            "leaveBreadcrumb(nav, Home, Navigation, Warning, [from, to], [a, (null)])",
            "setUser(42, ann, , [tier], [gold])",
            "setUser(43, bob, e@x, [], [])",
            "setMaxBreadcrumbs(30)",
            "crash()",
        }, Bridge.Calls.Select(c => c.Method + "(" + string.Join(", ", c.Args.Select(a => a is string[] s ? "[" + string.Join(", ", s) + "]" : a)) + ")"));
    }

    [Fact]
    public void The_breadcrumb_recorder_is_made_from_its_template_and_scene_loads_reach_the_bridge()
    {
        // The template has to exist before Register, because the reporter creates the recorder
        // from it at that moment. The recorder then turns scene loads into breadcrumbs.
        Runtime.Resources.RegisterTemplate("LifecycleBreadcrumbRecorder",
            new SceneObjectTemplate("LifecycleBreadcrumbRecorder", o => o.AddComponent<LifecycleBreadcrumbRecorder>()));
        Runtime.Scene.RegisterScene("Next", _ => { });
        Register();
        Runtime.Scene.Load("Next");
        Assert.Equal("Scene Loaded: Next", Assert.Single(Bridge.Of("leaveBreadcrumb")).Text(0));
    }

    [Fact]
    public void Without_a_bridge_the_reporter_sends_nothing_and_throws_nothing()
    {
        var reporter = Register();
        // The bridge is taken away after the reporter was made. No recorded calls means that the
        // reporter does not hold on to the earlier one.
        Runtime.Platform.Register<IErrorTrackerBridge>(null!);
        ErrorReporter.LogHandledException(new InvalidOperationException("x"));
        ErrorReporter.LeaveBreadcrumb("y");
        reporter.Dispose();
        Log.Error("not heard");
        Assert.Empty(Bridge.Calls);
    }

    /// <summary>
    /// Turns nested tuples into the configuration object and keeps their order, which decides
    /// between repeated types and overlapping partial messages.
    /// </summary>
    private static SentryUnhandledExceptionGroupingConfigurationObject Groupings(params (string Type, (string Partial, string Subgroup)[] Subgroups)[] groupings) =>
        new()
        {
            customExceptionGroupings = groupings.Select(g => new ExceptionGroupingConfiguration
            {
                exceptionTypeName = g.Type,
                subgroupingConfigurations = g.Subgroups.Select(s => new ExceptionSubgroupingConfiguration
                {
                    partialExceptionMessageToMatch = s.Partial,
                    subgroupFingerprint = s.Subgroup,
                }).ToArray(),
            }).ToArray(),
        };
}
