/*
 * Makes handlers and callbacks throw and checks that the engine logs the failure, notifies
 * listeners and keeps running the rest. Thrower fails in whichever component call its static field
 * names, while FrameCounter objects around it show whether the other components still get their
 * updates. Each test provokes one kind of failure, then inspects the recorded errors, and several
 * finish by stepping further frames.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Throws from the engine call named in <see cref="Where"/>.</summary>
public sealed class Thrower : Component
{
    /// <summary>
    /// Static, because a call such as Awake can run inside AddComponent, before the test holds the
    /// instance. Null matches no call, so nothing throws.
    /// </summary>
    public static string? Where;

    private static void Maybe(string call)
    {
        if (Where == call) throw new InvalidOperationException($"boom in {call}");
    }

    protected override void Awake() => Maybe("Awake");
    protected override void OnEnable() => Maybe("OnEnable");
    protected override void Start() => Maybe("Start");
    protected override void Update() => Maybe("Update");
    protected override void LateUpdate() => Maybe("LateUpdate");
    protected override void OnDisable() => Maybe("OnDisable");
    protected override void OnDestroy() => Maybe("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Maybe("OnApplicationPause");
    protected override void OnApplicationFocus(bool focused) => Maybe("OnApplicationFocus");
    protected override void OnApplicationQuit() => Maybe("OnApplicationQuit");
}

public sealed class FrameCounter : Component
{
    public int Updates, LateUpdates;

    protected override void Update() => Updates++;

    protected override void LateUpdate() => LateUpdates++;
}

public sealed class ExceptionTests : EngineTest
{
    private readonly List<(string Message, string Stack, LogType Type)> _notified = new();
    /// <summary>
    /// Created before the test body runs, so both precede objects the test adds, unless it reorders
    /// them.
    /// </summary>
    private readonly FrameCounter _before, _after;

    public ExceptionTests()
    {
        Log.MessageReceived += (m, s, t) => _notified.Add((m, s, t));
        _before = new SceneObject("before").AddComponent<FrameCounter>();
        _after = new SceneObject("after").AddComponent<FrameCounter>();
    }

    public override void Dispose()
    {
        // Cleared ahead of the base teardown, so that component calls made there do not throw, and
        // the next test starts with nothing armed.
        Thrower.Where = null;
        base.Dispose();
    }

    /// <summary>The failure was logged once as an exception with its stack, and reached the notification.</summary>
    private void AssertReported(string fragment, string frameInStack)
    {
        // Single demands exactly one error in the whole test, so this helper does not fit tests
        // that cause several failures.
        var e = Assert.Single(Errors);
        Assert.Equal(LogType.Exception, e.Type);
        Assert.Contains(fragment, e.Message);
        Assert.Contains(frameInStack, e.StackTrace);
        Assert.Contains(_notified, n => n.Type == LogType.Exception && n.Message.Contains(fragment) && n.Stack.Contains(frameInStack));
    }

    private void AssertLoopGoesOn()
    {
        // Counts are compared with their values at this moment, so the helper works after any
        // number of earlier frames.
        var (b, a) = (_before.Updates, _after.Updates);
        Host.Step(2);
        Assert.Equal(b + 2, _before.Updates);
        Assert.Equal(a + 2, _after.Updates);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    [InlineData("OnApplicationPause")]
    [InlineData("OnApplicationFocus")]
    [InlineData("OnApplicationQuit")]
    public void An_exception_in_a_component_call_is_logged_and_the_loop_goes_on(string call)
    {
        // Must be set before the component is added, or the Awake case would miss its moment.
        Thrower.Where = call;
        var thrower = new SceneObject("thrower").AddComponent<Thrower>();
        // The thrower was created after both counters. Moving this one to the end gives the order
        // before, thrower, after, fourth, so there are components on either side of the failure.
        _after.Transform.SetAsLastSibling();
        var fourth = new SceneObject("fourth").AddComponent<FrameCounter>();
        Host.Step();
        switch (call)
        {
            case "OnDisable": thrower.SceneObject.SetActive(false); break;
            case "OnDestroy": SceneObject.Destroy(thrower.SceneObject); break;
            case "OnApplicationPause": Runtime.SendPause(true); break;
            case "OnApplicationFocus": Runtime.SendFocus(false); break;
            case "OnApplicationQuit": Runtime.SendQuit(); break;
        }
        // Update and LateUpdate stay armed, so the loop has to survive a throw in every further
        // frame; the other calls are disarmed after their one failure. That is also why the
        // asserts below look for a matching error rather than a single one.
        Thrower.Where = call is "Update" or "LateUpdate" ? call : null;

        Assert.Contains(Errors, e => e.Message.Contains($"boom in {call}") && e.StackTrace.Contains(nameof(Thrower)));
        Assert.Contains(_notified, n => n.Message.Contains($"boom in {call}"));
        AssertLoopGoesOn();
        // Both have seen the same three frames, one from the step above and two from the loop
        // check. A lower count would mean that a throw had cut a frame short for the components
        // behind it.
        Assert.Equal(_before.Updates, fourth.Updates);
        Assert.Equal(_before.LateUpdates, fourth.LateUpdates);
        // Failing while it is being set up does not cost the component its life.
        if (call is "Awake" or "OnEnable" or "Start") Assert.True(thrower.IsLive);
    }

    [Fact]
    public void A_posted_action_that_throws_does_not_keep_the_next_one_from_running()
    {
        var ran = 0;
        Runtime.Post(() => throw new InvalidOperationException("posted broke"));
        Runtime.Post(() => ran++);
        Host.Step();
        Assert.Equal(1, ran);
        // The stack frame of a lambda carries the name of the method around it, so the test's own
        // name proves that the stack leads back to the thrower.
        AssertReported("posted broke", nameof(A_posted_action_that_throws_does_not_keep_the_next_one_from_running));
        AssertLoopGoesOn();
    }

    [Fact]
    public void A_throwing_scene_builder_or_loaded_handler_is_logged()
    {
        Runtime.Scene.RegisterScene("Bad", _ => throw new InvalidOperationException("builder broke"));
        var loaded = new List<string>();
        Runtime.Scene.Loaded += _ => throw new InvalidOperationException("loaded handler broke");
        Runtime.Scene.Load("Bad");
        // Load does its work before it returns, as no step is needed to see the errors. The loaded
        // event is raised even though the builder failed, and the scene still takes the new name.
        Assert.Contains(Errors, e => e.Message.Contains("builder broke"));
        Assert.Contains(Errors, e => e.Message.Contains("loaded handler broke"));
        Assert.Equal("Bad", Runtime.Scene.Name);
        Host.Step();
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_later_handlers_still_run()
    {
        var button = UiFixture.Button(Runtime, new Vector2(500, 500));
        var second = 0;
        button.Clicked += () => throw new InvalidOperationException("click broke");
        button.Clicked += () => second++;

        UiFixture.Click(Host, new Vector2(500, 500));

        // A plain multicast call would stop at the first throw, so the handlers have to be invoked
        // one by one, each guarded.
        Assert.Equal(1, second);
        AssertReported("click broke", nameof(A_throwing_click_handler_is_logged_and_later_handlers_still_run));
    }

    [Fact]
    public void A_throwing_pointer_trigger_handler_is_logged_and_later_handlers_still_run()
    {
        var trigger = UiFixture.Panel(Runtime, new Vector2(300, 300)).AddComponent<PointerTrigger>();
        trigger.PointerDown += _ => throw new InvalidOperationException("down broke");
        var downs = 0;
        trigger.PointerDown += _ => downs++;
        var clicks = 0;
        trigger.Clicked += _ => clicks++;

        UiFixture.Click(Host, new Vector2(300, 300));

        Assert.Equal(1, downs);
        // The failed down handler does not break off the gesture either: the click still follows.
        Assert.Equal(1, clicks);
        AssertReported("down broke", nameof(A_throwing_pointer_trigger_handler_is_logged_and_later_handlers_still_run));
    }

    [Fact]
    public void A_throwing_tween_completion_or_setter_is_logged_and_other_tweens_go_on()
    {
        var a = 0f;
        var c = 0f;
        var completions = 0;
        Tween.Float(null, () => a, v => a = v, 1f, 0.1f).OnComplete(_ =>
        {
            completions++;
            throw new InvalidOperationException("completion broke");
        }).Start();
        var broken = Tween.Float(null, () => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f).Start();
        Tween.Float(null, () => c, v => c = v, 1f, 0.5f).Start();

        // The steps have to cover the 0.5 seconds of the longest tween that is expected to finish.
        Host.Step(40);

        Assert.Equal(1f, a);
        Assert.Equal(1, completions);
        Assert.Equal(1f, c);
        // A tween whose setter throws is stopped at once: one logged error, not one for each
        // frame. A completion that throws is likewise not called again.
        Assert.False(broken.IsRunning);
        Assert.Single(Errors, e => e.Message.Contains("completion broke") && e.StackTrace.Contains(nameof(A_throwing_tween_completion_or_setter_is_logged_and_other_tweens_go_on)));
        Assert.Single(Errors, e => e.Message.Contains("setter broke"));
        AssertLoopGoesOn();
    }

    [Fact]
    public void A_failing_log_handler_or_listener_does_not_stop_the_others()
    {
        var seen = new List<string>();
        Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("listener broke");
        // Registered behind the throwing listener, so it hears something only if listeners are
        // called separately.
        Log.MessageReceived += (m, _, _) => seen.Add(m);
        // A listener that logs must not recurse forever.
        Log.MessageReceived += (m, _, _) => Log.Info("echo of " + m);

        Log.Warning("[Test] first");
        Log.Handler = new BrokenHandler();
        Log.Error("[Test] second");

        // The second message arrives although the handler failed to write it. The echoes are
        // missing because what a listener logs during a notification is not passed on to
        // listeners, which is what ends the recursion.
        Assert.Equal(["[Test] first", "[Test] second"], seen);
    }

    private sealed class BrokenHandler : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) => throw new IOException("disk full");
    }
}
