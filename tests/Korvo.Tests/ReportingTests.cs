/*
 * Covers the static reporting and logging helpers: ErrorReporter, which passes calls on to its
 * registered reporters, FormatUtil, KorvoLog, UserflowReporter and the LifecycleBreadcrumbRecorder
 * component. The tests plug in recording implementations or read the captured log lines, then
 * compare what arrived and in which order. ErrorReporterTests starts without a registered reporter
 * so that it can see the fallback and the registration itself. LoggingHelperTests keeps the one
 * set up by its base class and reads its breadcrumbs through Reporter.
 */
using Engine;
using KorvoUtilities;

namespace Korvo.Tests;

public sealed class ErrorReporterTests : KorvoTestBase
{
    /// <summary>
    /// With a reporter already registered, the dummy would not step in and the reporter count would
    /// not start from zero.
    /// </summary>
    public ErrorReporterTests()
        : base(registerReporter: false)
    {
    }

    /// <summary>
    /// Turns calls into short strings in Seen. It has to be a type of its own, because
    /// ErrorReporter refuses a second reporter of a type it already holds.
    /// </summary>
    private sealed class OtherReporter : IErrorReporter
    {
        public List<string> Seen { get; } = new();

        public Exception? Throw { get; set; }

        public void LogHandledException(Exception e) => Note("exception " + e.Message);

        public void LogHandledException(Exception e, string[] fingerprint) => Note("exception " + string.Join("/", fingerprint));

        public void LogHandledException(Exception e, ErrorReporter.EventSeverityLevel eventSeverityLevel) => Note("exception " + eventSeverityLevel);

        public void LogHandledException(Exception e, ErrorReporter.EventSeverityLevel eventSeverityLevel, string[] fingerprint) =>
            Note("exception " + eventSeverityLevel + " " + string.Join("/", fingerprint));

        public void SetMaxBreadcrumbs(int maxBreadcrumbs) => Note("max " + maxBreadcrumbs);

        public void LeaveBreadcrumb(string breadcrumb) => Note("crumb " + breadcrumb);

        public void LeaveBreadcrumb(string category, string breadcrumb, ErrorReporter.BreadcrumbSeverityLevel breadcrumbSeverityLevel,
            ErrorReporter.BreadcrumbType type, Dictionary<string, object>? data) => Note($"crumb {category} {breadcrumb} {type}");

        public void SetUser(string id, string email, string username, Dictionary<string, string>? extras) => Note("user " + id);

        private void Note(string s)
        {
            // The call is noted before the exception is thrown, so a failing call still shows up
            // in Seen.
            Seen.Add(s);
            if (Throw is not null) throw Throw;
        }
    }

    [Fact]
    public void Without_a_reporter_a_breadcrumb_goes_to_the_log_through_the_dummy()
    {
        // The first call with nothing registered brings in the dummy, so two warnings come before
        // the breadcrumb itself.
        ErrorReporter.LeaveBreadcrumb("x");
        Assert.Equal(new[]
        {
            (LogType.Warning, "No Error Reporters set up, Using Dummy for logging."),
            (LogType.Warning, "Hey, you should set up an Error Reporter"),
            (LogType.Log, "[BREADCRUMB] x"),
        }, LogLines.Entries.Select(e => (e.Type, e.Message)));
    }

    [Fact]
    public void The_dummy_writes_the_user_line_with_the_extras()
    {
        ErrorReporter.SetUser("42", "a@b.c", "ann", new Dictionary<string, string> { ["tier"] = "gold" });
        // Null extras must not throw; like the empty email, they leave nothing after their label.
        ErrorReporter.SetUser("43", "", "bob", null);
        Assert.Equal(new[] { "[USER] 42, Email: a@b.c, Usermane: ann, Extras: { { tier, gold } }", "[USER] 43, Email: , Usermane: bob, Extras: " },
            Lines(LogType.Log));
    }

    [Fact]
    public void A_second_reporter_of_a_registered_type_is_refused()
    {
        ErrorReporter.AddCurrentReporter(new RecordingErrorReporter());
        // The check goes by type, not by instance: this is a different object, yet it is refused
        // with a warning, and the count and the one "Added" line stay as they were.
        ErrorReporter.AddCurrentReporter(new RecordingErrorReporter());
        Assert.Equal(1, ErrorReporter.ReporterCount);
        Assert.Equal(
            "Added new error reporter " + typeof(RecordingErrorReporter).FullName + ", Total Number of Reporters 1",
            Assert.Single(Lines(LogType.Log)));
        Assert.Equal("Trying to add a duplicated reporter of type " + typeof(RecordingErrorReporter).FullName + ".",
            Assert.Single(Lines(LogType.Warning)));
    }

    [Fact]
    public void Calls_reach_every_reporter_in_registration_order_until_one_throws()
    {
        var first = new RecordingErrorReporter();
        var second = new OtherReporter();
        ErrorReporter.AddCurrentReporter(first);
        ErrorReporter.AddCurrentReporter(second);

        ErrorReporter.LeaveBreadcrumb("net", "GET /records", ErrorReporter.BreadcrumbSeverityLevel.Info, ErrorReporter.BreadcrumbType.HTTP, null);
        ErrorReporter.LogHandledException(new InvalidOperationException("boom"), ErrorReporter.EventSeverityLevel.Warning, new[] { "a", "b" });
        ErrorReporter.SetMaxBreadcrumbs(50);
        Assert.Equal(new[] { "net: GET /records" }, first.Breadcrumbs);
        Assert.Equal(50, first.MaxBreadcrumbs);
        Assert.Equal(new[] { "crumb net GET /records HTTP", "exception Warning a/b", "max 50" }, second.Seen);
        Assert.DoesNotContain("No Error Reporters set up, Using Dummy for logging.", Lines(LogType.Warning));

        var third = new ThirdReporter();
        ErrorReporter.AddCurrentReporter(third);
        second.Throw = new InvalidOperationException("reporter failed");
        // The calls go out one after another and the exception is not caught: first already has
        // "y", third is not reached, and the caller gets the exception.
        Assert.Throws<InvalidOperationException>(() => ErrorReporter.LeaveBreadcrumb("y"));
        Assert.Equal("y", first.Breadcrumbs[^1]);
        Assert.Empty(third.Breadcrumbs);
    }

    /// <summary>
    /// Stands behind the throwing reporter, again as a separate type so that it is accepted. It
    /// records breadcrumbs, the one kind of call checked on it, and leaves the other interface
    /// methods empty.
    /// </summary>
    private sealed class ThirdReporter : IErrorReporter
    {
        public List<string> Breadcrumbs { get; } = new();

        public void LogHandledException(Exception e)
        {
        }

        public void LogHandledException(Exception e, string[] fingerprint)
        {
        }

        public void LogHandledException(Exception e, ErrorReporter.EventSeverityLevel eventSeverityLevel)
        {
        }

        public void LogHandledException(Exception e, ErrorReporter.EventSeverityLevel eventSeverityLevel, string[] fingerprint)
        {
        }

        public void SetMaxBreadcrumbs(int maxBreadcrumbs)
        {
        }

        public void LeaveBreadcrumb(string breadcrumb) => Breadcrumbs.Add(breadcrumb);

        public void LeaveBreadcrumb(string category, string breadcrumb, ErrorReporter.BreadcrumbSeverityLevel breadcrumbSeverityLevel,
            ErrorReporter.BreadcrumbType type, Dictionary<string, object>? data) => Breadcrumbs.Add(breadcrumb);

        public void SetUser(string id, string email, string username, Dictionary<string, string>? extras)
        {
        }
    }
}

public sealed class LoggingHelperTests : KorvoTestBase
{
    [Fact]
    public void Collections_are_formatted_for_log_lines()
    {
        Assert.Equal("{ { a, 1 }, { b, 2 } }", FormatUtil.FormatForLogging(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }));
        // The padding inside the brackets is written even when there are no items, which leaves
        // two spaces between them.
        Assert.Equal("[  ]", FormatUtil.FormatForLogging(new List<int>()));
        // A null element becomes empty text but keeps its separator, so the number of items can
        // still be read from the line.
        Assert.Equal("[ 1, , 3 ]", FormatUtil.FormatForLogging(new List<int?> { 1, null, 3 }));
        Assert.Equal("{ x }", FormatUtil.FormatForLogging(new HashSet<string> { "x" }));
        Assert.Equal("{  }", FormatUtil.FormatForLogging(new Dictionary<int, string>()));
    }

    [Fact]
    public void The_tagged_logger_writes_tagged_lines_and_drops_ignored_tags()
    {
        var recorder = new RecordingLogHandler();
        KorvoLog.Init(recorder);
        // Tags can be of any type and are matched by value: the string and the number 7 are
        // dropped below, while 8 is written as "[8]".
        KorvoLog.AddTagsToIgnore("Noisy", 7);
        KorvoLog.Log("Tallyx", "hello");
        KorvoLog.Warning("Tallyx", "careful");
        KorvoLog.Error("Tallyx", "broken");
        KorvoLog.Log("Noisy", "dropped");
        KorvoLog.Log(7, "dropped too");
        KorvoLog.Log(8, 3.5);
        Assert.Equal(new[]
        {
            (LogType.Log, "[Tallyx] hello"), (LogType.Warning, "[Tallyx] careful"), (LogType.Error, "[Tallyx] broken"),
            (LogType.Log, "[8] 3.5"),
        }, recorder.Entries.Select(e => (e.Type, e.Message)));
        // Passing null keeps the handler already in place, as the next check shows, so logging
        // does not lose its target.
        KorvoLog.Init(null);
        Assert.Same(recorder, Log.Handler);
        Assert.NotNull(KorvoLog.EngineLogHandler);
    }

    [Fact]
    public void The_user_flow_reporter_can_be_set_once()
    {
        // No user flow reporter has been set yet, so the calls end up as plain log lines.
        UserflowReporter.BeginUserflow("purchase");
        UserflowReporter.FailUserflow("purchase");
        Assert.Equal(new[] { "[USERFLOW - BEGIN] purchase", "[USERFLOW - FAIL] purchase" }, Lines(LogType.Log));

        var real = new FlowRecorder();
        UserflowReporter.CurrentReporter = real;
        // The first reporter stays. This assignment is turned down with a warning instead of an
        // exception, and the calls below still reach real.
        UserflowReporter.CurrentReporter = new FlowRecorder();
        Assert.Same(real, UserflowReporter.CurrentReporter);
        Assert.Contains("Error reporter already set", Lines(LogType.Warning));
        UserflowReporter.EndUserflow("x");
        UserflowReporter.CancelUserflow("y");
        Assert.Equal(new[] { "end x", "cancel y" }, real.Seen);
    }

    private sealed class FlowRecorder : IUserflowReporter
    {
        public List<string> Seen { get; } = new();

        public void BeginUserflow(string flow) => Seen.Add("begin " + flow);

        public void EndUserflow(string flow) => Seen.Add("end " + flow);

        public void CancelUserflow(string flow) => Seen.Add("cancel " + flow);

        public void FailUserflow(string flow) => Seen.Add("fail " + flow);
    }

    [Fact]
    public void The_breadcrumb_recorder_notes_scene_loads_and_focus_and_a_second_one_stays_silent()
    {
        Runtime.Scene.RegisterScene("Camera", _ => { });
        var recorder = new SceneObject("Recorder").AddComponent<LifecycleBreadcrumbRecorder>();
        // Instance is already taken by the first recorder, so this component is destroyed as soon
        // as it is added. Were it still listening, each event below would be noted twice.
        var second = new SceneObject("Recorder 2").AddComponent<LifecycleBreadcrumbRecorder>();
        Assert.True(second.IsDestroyed);
        Assert.Same(recorder, LifecycleBreadcrumbRecorder.Instance);

        Runtime.Scene.Load("Camera");
        Runtime.SendFocus(false);
        Runtime.SendFocus(true);
        // The flag is read when focus arrives, so switching it off now keeps the next gain out of
        // the list, which holds one "Gained" entry.
        recorder.breadcrumbFocusGained = false;
        Runtime.SendFocus(true);
        Assert.Equal(new[] { "Scene Loaded: Camera", "Application Lost Focus", "Application Gained Focus" }, Reporter.Breadcrumbs);

        // Destroying the recorder must also end its listening and clear Instance: the next scene
        // load leaves the count at 3, and a later recorder can take its place.
        SceneObject.Destroy(recorder.SceneObject);
        Runtime.Scene.Load("Camera");
        Assert.Equal(3, Reporter.Breadcrumbs.Count);
        Assert.Null(LifecycleBreadcrumbRecorder.Instance);
    }
}
