/*
 * Checks how tweens start, step, end, stop and restart, by running the host frame by frame and
 * comparing values. Float tweens built by FloatTo read and write _value, and Record samples that
 * field after each step. A 1 s tween takes four steps here, so a linear one from 0 to 4 gives 1,
 * 2, 3, 4. Other tests watch completion and stop handlers, the scene-load and destroyed-target
 * options, and the number of running tweens.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Frames of 0.25 s, so tween progress lands on exact quarters.</summary>
public sealed class TweenTests : EngineTest
{
    private float _value;

    public TweenTests() : base(frameSeconds: 0.25)
    {
    }

    private ValueTween<float> FloatTo(float end, float duration) => Tween.Float(null, () => _value, v => _value = v, end, duration);

    private List<float> Record(int frames)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            seen.Add(_value);
        }
        return seen;
    }

    [Fact]
    public void A_tween_moves_along_its_ease_and_lands_on_the_end_value()
    {
        _value = 10f;
        FloatTo(20f, 1f).SetEase(Ease.QuadIn).Start();
        // QuadIn squares the progress: at 0.25 it is 0.0625, so 10 + 10 * 0.0625 = 10.625. The
        // fifth value shows that nothing moves after the end.
        Assert.Equal([10.625f, 12.5f, 15.625f, 20f, 20f], Record(5));
        Assert.Equal(0, Runtime.Tweens.RunningCount);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over_not_when_built_or_started()
    {
        _value = 100f;
        var tween = FloatTo(10f, 1f);
        _value = 0f;
        tween.SetDelay(0.5f).Start();
        _value = 2f;
        Host.Step();
        Assert.Equal(2f, _value);
        _value = 4f;

        // The 0.5 s delay covers two frames, one already stepped above. The second ends it, reads
        // 4 as the start and makes no progress yet; then each quarter adds (10 - 4) / 4 = 1.5.
        Assert.Equal([4f, 5.5f, 7f, 8.5f, 10f], Record(5));
        Assert.Equal(4f, ((ValueTween<float>)tween).From);
    }

    [Fact]
    public void Completion_runs_exactly_once_after_the_end_value_was_applied()
    {
        var calls = new List<float>();
        var tween = FloatTo(1f, 0.5f).OnComplete(_ => calls.Add(_value)).Start();
        Host.Step(10);
        // Ten steps run far past the 0.5 s end, so a repeated callback would add entries; the
        // single 1 shows the end value was written before the handler ran.
        Assert.Equal([1f], calls);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void A_tween_restarted_from_its_completion_runs_again_from_where_it_is()
    {
        var completions = 0;
        var tween = FloatTo(1f, 0.5f);
        tween.OnComplete(t =>
        {
            // Only the first completion restarts the tween; without the count it would start
            // itself again after each run.
            if (++completions == 1)
            {
                ((ValueTween<float>)t).End = 3f;
                t.Start();
            }
        }).Start();
        // The first run goes from 0 to 1 in two frames. The restart reads 1 as its start and heads
        // for 3, moving first in the following frame, by 1 per frame.
        Assert.Equal([0.5f, 1f, 2f, 3f, 3f], Record(5));
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Stop_leaves_the_value_where_it_was_and_skips_completion()
    {
        var completed = false;
        var tween = FloatTo(8f, 1f).OnComplete(_ => completed = true).Start();
        Host.Step(2);
        Assert.Equal(4f, _value);
        tween.Stop();
        Host.Step(6);
        Assert.Equal(4f, _value);
        Assert.False(completed);
        Assert.False(tween.IsComplete);
        Assert.Equal(0, Runtime.Tweens.RunningCount);
    }

    [Fact]
    public void A_tween_stopped_during_its_delay_never_touches_the_value()
    {
        _value = 5f;
        var tween = FloatTo(8f, 1f).SetDelay(1f).Start();
        Host.Step(2);
        tween.Stop();
        Host.Step(10);
        Assert.Equal(5f, _value);
    }

    [Fact]
    public void A_tween_stopped_by_another_tweens_completion_does_not_step_that_frame()
    {
        var other = 0f;
        var second = Tween.Float(null, () => other, v => other = v, 4f, 1f);
        FloatTo(1f, 0.25f).OnComplete(_ => second.Stop()).Start();
        // Started after the first tween, so it comes later in the same frame. The first completes
        // in that frame and stops it before its step, which would have set other to 4 * 0.25 = 1.
        second.Start();
        Host.Step(3);
        Assert.Equal(0f, other);
    }

    [Fact]
    public void A_zero_duration_tween_applies_its_end_value_in_the_first_frame()
    {
        var completions = 0;
        // With no duration there are no fractions of progress, so one step applies the end value
        // and completes; the three extra steps show that completion isn't repeated.
        FloatTo(7f, 0f).OnComplete(_ => completions++).Start();
        Host.Step();
        Assert.Equal(7f, _value);
        Host.Step(3);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Tweens_follow_the_time_scale_unless_told_to_ignore_it()
    {
        var unscaled = 0f;
        Runtime.Time.TimeScale = 0f;
        FloatTo(1f, 1f).Start();
        var free = Tween.Float(null, () => unscaled, v => unscaled = v, 1f, 1f);
        free.IgnoreTimeScale = true;
        free.Start();
        Host.Step(2);
        Assert.Equal(0f, _value);
        Assert.Equal(0.5f, unscaled);
    }

    [Fact]
    public void Transform_and_colour_tweens_reach_their_targets()
    {
        var o = new SceneObject("o");
        var image = UiFixture.Panel(Runtime, new Vector2(100, 100)).GetComponent<Image>()!;
        Tween.MoveTo(o.Transform, new Vector3(4, 8, 0), 1f).Start();
        Tween.ScaleTo(o.Transform, new Vector3(2, 2, 2), 1f).Start();
        Tween.RotateTo(o.Transform, new Vector3(0, 0, 90), 1f).Start();
        Tween.Property(image, "color", Color.FromHex("#93C834"), 1f).Start();
        // Halfway through 1 s, the default ease gives half of each target: (2,4,0) and 45 degrees.
        Host.Step(2);
        Assert.Equal(new Vector3(2, 4, 0), o.Transform.Position);
        Assert.Equal(45f, o.Transform.EulerAngles.Z, 3);
        Host.Step(2);
        Assert.Equal(new Vector3(4, 8, 0), o.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Assert.Equal(90f, o.Transform.EulerAngles.Z, 3);
        Assert.Equal(Color.FromHex("#93C834"), image.Color);
    }

    [Fact]
    public void A_spline_tween_starts_and_ends_on_the_end_points()
    {
        var o = new SceneObject("o");
        var spline = new Spline(new Vector3(0, 0, 0), new Vector3(0, 10, 0), new Vector3(10, 10, 0), new Vector3(10, 0, 0));
        Tween.Along(o.Transform, spline, 1f).Start();
        Host.Step(2);
        // Matches a cubic Bezier curve with these four control points at 0.5, weights 1/8, 3/8,
        // 3/8, 1/8: x = (3 * 10 + 10) / 8 = 5, y = (3 * 10 + 3 * 10) / 8 = 7.5.
        Assert.Equal(new Vector3(5, 7.5f, 0), o.Transform.Position);
        Host.Step(2);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void A_property_tween_of_a_missing_or_mistyped_member_is_refused()
    {
        var image = UiFixture.Panel(Runtime, new Vector2(100, 100)).GetComponent<Image>()!;
        Assert.Throws<ArgumentException>(() => Tween.Property(image, "nothing", 1f, 1f));
        // The member exists here, but a float end value doesn't fit its colour type. Both cases
        // throw while the tween is built, before any Start.
        Assert.Throws<ArgumentException>(() => Tween.Property(image, "color", 1f, 1f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_watchdog_option_stops_tweens_of_destroyed_objects(bool watchdog)
    {
        Runtime.Tweens.StopTweensOfDestroyedTargets = watchdog;
        var o = new SceneObject("o");
        var completed = false;
        var tween = Tween.MoveTo(o.Transform, new Vector3(1, 0, 0), 1f).OnComplete(_ => completed = true).Start();
        Host.Step();
        SceneObject.Destroy(o);
        Host.Step(5);
        // Six steps outlast the 1 s tween. With the option off it runs on to its end and completes
        // although its object was destroyed, without logging an error; with it on, it stops and
        // OnComplete isn't called.
        Assert.Equal(!watchdog, completed);
        Assert.False(tween.IsRunning);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scene_load_option_stops_every_tween(bool stopOnLoad)
    {
        Runtime.Tweens.StopAllOnSceneLoad = stopOnLoad;
        Runtime.Scene.RegisterScene("Next", _ => { });
        FloatTo(4f, 1f).Start();
        Host.Step();
        Runtime.Scene.Load("Next");
        Host.Step(5);
        // One frame before the load brings _value to 1. Stopped there, it keeps 1; otherwise the
        // five further steps take it to 4.
        Assert.Equal(stopOnLoad ? 1f : 4f, _value);
    }

    public enum StopWay
    {
        Stop,
        Watchdog,
        SceneLoad,
        StepThrows,
    }

    [Theory]
    [InlineData(StopWay.Stop)]
    [InlineData(StopWay.Watchdog)]
    [InlineData(StopWay.SceneLoad)]
    [InlineData(StopWay.StepThrows)]
    public void A_tween_stopped_before_its_end_tells_its_stop_handler_once_and_never_completes(StopWay way)
    {
        Runtime.Tweens.StopTweensOfDestroyedTargets = true;
        Runtime.Tweens.StopAllOnSceneLoad = true;
        Runtime.Scene.RegisterScene("Next", _ => { });
        var o = new SceneObject("o");
        var ends = new List<string>();
        // Stays false for the first step, so that the tween is already running when its setter
        // begins to throw.
        var throwing = false;
        Tween tween = way == StopWay.StepThrows
            ? Tween.Float(o, () => 0f, _ => { if (throwing) throw new InvalidOperationException("step"); }, 1f, 1f)
            : Tween.MoveTo(o.Transform, new Vector3(4, 0, 0), 1f);
        tween
            .OnComplete(_ => ends.Add("complete"))
            .OnStop(_ => ends.Add("stopped"))
            .Start();
        Host.Step();

        switch (way)
        {
            case StopWay.Stop: tween.Stop(); break;
            case StopWay.Watchdog: SceneObject.Destroy(o); break;
            case StopWay.SceneLoad: Runtime.Scene.Load("Next"); break;
            case StopWay.StepThrows: throwing = true; break;
        }
        Host.Step(8);
        // A second Stop on a tween that has already ended must not call the handler again, so ends
        // holds one entry in each case.
        tween.Stop();

        Assert.Equal(["stopped"], ends);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void A_tween_that_completes_never_tells_its_stop_handler()
    {
        var stops = 0;
        var tween = FloatTo(1f, 0.5f).OnStop(_ => stops++).Start();
        Host.Step(4);
        tween.Stop();
        Assert.True(tween.IsComplete);
        Assert.Equal(0, stops);
    }

    [Fact]
    public void Tweens_started_by_the_stop_handlers_of_a_stop_all_keep_running()
    {
        // A stopped step lets the sequence above it go on, which may start the next tween at once.
        var next = FloatTo(3f, 0.5f);
        var other = 0f;
        // The handler starts next during the StopAll call, which must not stop that new tween as
        // well. Three frames then cover next's 0.5 s.
        Tween.Float(null, () => other, v => other = v, 9f, 1f).OnStop(_ => next.Start()).Start();
        Host.Step();
        Runtime.Tweens.StopAll();
        Host.Step(3);
        Assert.Equal(3f, _value);
    }

    [Fact]
    public void Both_options_are_off_by_default()
    {
        Assert.False(Runtime.Tweens.StopTweensOfDestroyedTargets);
        Assert.False(Runtime.Tweens.StopAllOnSceneLoad);
    }

    [Fact]
    public void Starting_a_running_tween_again_restarts_it_from_the_current_value()
    {
        var tween = FloatTo(8f, 1f).Start();
        Host.Step(2);
        tween.Start();
        // Two frames reached 4, which becomes the new start: the remaining 4 are spread over a
        // full 1 s again, 1 per frame. A running count of 0 shows the restart left no second entry
        // behind.
        Assert.Equal([5f, 6f, 7f, 8f], Record(4));
        Assert.Equal(0, Runtime.Tweens.RunningCount);
    }
}
