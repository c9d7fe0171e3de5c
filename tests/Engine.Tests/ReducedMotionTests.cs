/*
 * Runs tweens and a particle burst with Runtime.ReducedMotion switched on and checks what ends at
 * once and what keeps its duration. The constructor fixes a frame at 0.25 s and turns the setting
 * on, so a test that needs normal motion first turns it off itself. Motion() builds one tween per
 * kind and Value() reads the property that kind changes; Host.Step then advances time frame by
 * frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// Less motion: what moves, grows or turns ends as it starts, with its handlers run once as
/// usual, while tweens of other values keep their time; particle bursts show nothing.
/// </summary>
public sealed class ReducedMotionTests : EngineTest
{
    private readonly SceneObject _box;

    public ReducedMotionTests() : base(frameSeconds: 0.25)
    {
        _box = new SceneObject("Box");
        Runtime.ReducedMotion = true;
    }

    public static TheoryData<string> Motions => new() { "move", "scale", "rotate", "property of a transform", "spline" };

    /// <summary>
    /// Each kind takes 2 s, which is eight frames at normal speed. The default arm is the spline,
    /// whose last point equals the target of "move", so both share one expected end.
    /// </summary>
    private Tween Motion(string kind) => kind switch
    {
        "move" => Tween.MoveTo(_box.Transform, new Vector3(4, 5, 0), 2f),
        "scale" => Tween.ScaleTo(_box.Transform, new Vector3(2, 2, 1), 2f),
        "rotate" => Tween.RotateTo(_box.Transform, new Vector3(0, 0, 90), 2f),
        "property of a transform" => Tween.Property(_box.Transform, "LocalPosition", new Vector3(4, 5, 0), 2f),
        _ => Tween.Along(_box.Transform, new Spline(Vector3.Zero, Vector3.One, new Vector3(2, 2, 0), new Vector3(4, 5, 0)), 2f),
    };

    private Vector3 Value(string kind) => kind switch
    {
        "scale" => _box.Transform.LocalScale,
        "rotate" => _box.Transform.LocalEulerAngles,
        _ => _box.Transform.Position,
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void A_motion_ends_with_its_end_value_before_its_start_returns_and_completes_once(string kind)
    {
        var completions = new List<Vector3>();
        var stops = 0;
        // The handler records the value at the moment of completion, so a single entry equal to
        // the end shows that the value was set before the handler ran, and that it ran once. The
        // delay of 1 s must be skipped too, as no frame has run yet.
        var tween = Motion(kind).SetDelay(1f).OnComplete(_ => completions.Add(Value(kind))).OnStop(_ => stops++);

        tween.Start();

        var end = kind switch { "scale" => new Vector3(2, 2, 1), "rotate" => new Vector3(0, 0, 90), _ => new Vector3(4, 5, 0) };
        Assert.Equal([end], completions);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Runtime.Tweens.RunningCount);
        // Twelve frames are 3 s, the full delay plus duration, so a tween that was still scheduled
        // would complete a second time here.
        Host.Step(12);
        Assert.Single(completions);
        Assert.Equal(0, stops);
    }

    [Fact]
    public void Other_values_keep_their_time()
    {
        var value = 0f;
        // The value goes from 0 to 1 in 1 s, hence 0.25 after one frame.
        Tween.Float(null, () => value, v => value = v, 1f, 1f).Start();
        Host.Step();
        Assert.Equal(0.25f, value);
        Host.Step(3);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void A_motion_running_when_motion_is_reduced_ends_at_its_next_step()
    {
        Runtime.ReducedMotion = false;
        var completed = 0;
        // 8 units in 2 s is 1 unit per frame, so the next assert catches the tween midway before
        // motion is reduced.
        Tween.MoveTo(_box.Transform, new Vector3(8, 0, 0), 2f).OnComplete(_ => completed++).Start();
        Host.Step();
        Assert.Equal(1f, _box.Transform.Position.X);

        Runtime.ReducedMotion = true;
        Host.Step();
        Assert.Equal(8f, _box.Transform.Position.X);
        Assert.Equal(1, completed);
        Host.Step(8);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_motion_that_starts_again_from_its_own_end_goes_on_frame_by_frame_instead_of_without_end()
    {
        var rounds = 0;
        var stop = false;
        void Round()
        {
            if (stop) return;
            // Completion happens inside Start, so this handler would call Round recursively
            // without end if the engine did not leave a tween for a later frame.
            Tween.ScaleTo(_box.Transform, new Vector3(1 + rounds % 2, 1, 1), 0.5f).OnComplete(_ =>
            {
                rounds++;
                Round();
            }).Start();
        }

        Round();
        var first = rounds;
        // The exact number of rounds within one call is left open; what counts is that it is
        // bounded and that one tween remains running.
        Assert.InRange(first, 1, 100);
        Assert.Equal(1, Runtime.Tweens.RunningCount);
        Host.Step();
        Assert.True(rounds > first);
        // The tween still running completes once more, and its Round call then returns without
        // starting another.
        stop = true;
        Host.Step(2);
        Assert.Equal(0, Runtime.Tweens.RunningCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_particle_burst_emits_nothing()
    {
        var burst = _box.AddComponent<ParticleBurst>();
        burst.Emit(20);
        Assert.False(burst.IsPlaying);

        Runtime.ReducedMotion = false;
        burst.Emit(20);
        Assert.Equal(20, burst.Particles.Count);
    }
}
