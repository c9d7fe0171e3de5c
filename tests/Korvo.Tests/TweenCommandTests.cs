/*
 * Checks tween commands (move, scale, rotate, fade, tint, spline, shake) and the instant set
 * commands by running them against a hosted engine and reading back what they wrote. A typical
 * test builds a command, subscribes to its events, calls Execute and advances time with Host.Step,
 * whose frames last about a sixtieth of a second, so 0.5 s needs about 30. Events go into a list
 * or counter, which lets one assertion prove timing, order and number of firings. Subscriptions
 * come before Execute because some commands complete inside that call. Frame counts sit
 * deliberately just short of or past a duration, so changing one means changing the other.
 */
using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Korvo.Tests;

public sealed class TweenCommandTests : KorvoTestBase
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, theory rows included, so moving or
    /// destroying this object in one test can't affect another.
    /// </summary>
    private readonly SceneObject _obj;

    public TweenCommandTests()
    {
        _obj = new SceneObject("Mover");
    }

    [Fact]
    public void A_tween_command_that_does_not_wait_completes_before_its_tween_moves_anything()
    {
        var cmd = new SceneObjectTweenMoveTo(_obj, new Vector3(10, 0, 0), 0.5f, EaseType.Linear, 0f, false, waitForCompletion: false);
        var completedAt = new List<Vector3>();
        // Recording the position rather than a count shows when completion fired: a single zero
        // vector means it came once, before any movement.
        cmd.CompleteEvent += _ => completedAt.Add(_obj.Transform.Position);
        cmd.Execute();
        Assert.Equal(new[] { Vector3.Zero }, completedAt);
        // The 0.5 s move needs about 30 frames, so 40 carry it past its end and would expose a
        // second completion raised there.
        Host.Step(40);
        Assert.Equal(new Vector3(10, 0, 0), _obj.Transform.Position);
        Assert.Single(completedAt);
    }

    [Fact]
    public void A_waiting_tween_command_completes_when_the_tween_ends_and_then_runs_its_callback()
    {
        var order = new List<string>();
        // Both handlers write the scale they see into one list, so the later comparison checks
        // their relative order and that the scale had already reached 2 for both.
        var cmd = new SceneObjectTweenScaleTo(_obj, new Vector3(2, 2, 2), 0.5f, EaseType.QuadOut, 0f, true,
            () => order.Add("callback at " + _obj.Transform.LocalScale.X));
        cmd.CompleteEvent += _ => order.Add("complete at " + _obj.Transform.LocalScale.X);
        cmd.Execute();
        // 28 frames stop just short of 0.5 s and the next 3 cross it, which pins completion to the
        // end of the tween.
        Host.Step(28);
        Assert.Empty(order);
        Host.Step(3);
        Assert.Equal(new[] { "complete at 2", "callback at 2" }, order);
        Assert.False(cmd.Tween!.Recycle);
    }

    [Fact]
    public void Tweens_built_ahead_read_their_start_when_they_start()
    {
        // Both commands are built while the object is at X = 0, so the second can start from 10
        // only if it reads its start when it begins.
        var first = new SceneObjectTweenMoveTo(_obj, new Vector3(10, 0, 0), 0.25f, isLocalTransform: true);
        var second = new SceneObjectTweenMoveTo(_obj, new Vector3(20, 0, 0), 0.25f, isLocalTransform: true);
        var done = 0;
        var serial = new SerialCommand(first, second);
        serial.CompleteEvent += _ => done++;
        serial.Execute();
        Host.Step(18); // first done, second started
        var mid = new List<float>();
        // The cap of 20 frames keeps a command that never completes from hanging the run; the
        // check on done then reports it.
        for (var i = 0; i < 20 && done == 0; i++)
        {
            Host.Step();
            mid.Add(_obj.Transform.LocalPosition.X);
        }
        Assert.Equal(1, done);
        // A start captured at construction would send the second move back towards 0, and those
        // samples would fall below 10.
        Assert.All(mid, x => Assert.InRange(x, 10f, 20f));
        Assert.Equal(10f, ((ValueTween<Vector3>)second.Tween!).From.X);
    }

    [Fact]
    public void Cancelling_a_tween_command_stops_it_where_it_is_and_it_never_completes()
    {
        var cmd = new SceneObjectTweenRotateTo(_obj, new Vector3(0, 0, 90), 1f, isLocalTransform: true);
        var ends = new List<string>();
        cmd.CompleteEvent += _ => ends.Add("done");
        cmd.CanceledEvent += _ => ends.Add("cancelled");
        cmd.Execute();
        // 30 frames are half of the 1 s turn, so the angle should be near 45; the 30 to 60 range
        // leaves room for frame rounding.
        Host.Step(30);
        cmd.Cancel();
        var angle = _obj.Transform.LocalEulerAngles.Z;
        Host.Step(60);
        Assert.InRange(angle, 30f, 60f);
        Assert.Equal(angle, _obj.Transform.LocalEulerAngles.Z);
        // Both events feed the same list, so this single entry also proves that completion was not
        // raised in the 60 frames after the cancel.
        Assert.Equal(new[] { "cancelled" }, ends);
    }

    [Fact]
    public void A_vector_property_of_any_object_can_be_tweened_by_name()
    {
        var holder = new VectorHolder();
        // The name is passed as "offset" while the property is Offset, so the lookup has to bridge
        // the difference in case.
        var cmd = new SceneObjectTweenAnimateVector3Property(holder, "offset", new Vector3(1, 2, 3), 0.1f);
        cmd.Execute();
        Host.Step(10);
        Assert.Equal(new Vector3(1, 2, 3), holder.Offset);
    }

    private sealed class VectorHolder
    {
        /// <summary>
        /// The setter must stay, because the tween writes its values through this property.
        /// </summary>
        public Vector3 Offset { get; set; }
    }

    [Fact]
    public void Move_via_a_2D_target_keeps_the_world_depth_unless_local()
    {
        _obj.Transform.Position = new Vector3(0, 0, 7);
        var world = SceneObjectTweenMoveTo.ViaVector2(_obj, new Vector2(3, 4), 0.1f);
        var local = SceneObjectTweenMoveTo.ViaVector2(_obj, new Vector2(3, 4), 0.1f, isLocalTransform: true);
        // End is read without calling Execute, so the target is already fixed by the factory. The
        // world form takes Z = 7 from the object, while the local form uses 0.
        Assert.Equal(new Vector3(3, 4, 7), ((ValueTween<Vector3>)world.Tween!).End);
        Assert.Equal(new Vector3(3, 4, 0), ((ValueTween<Vector3>)local.Tween!).End);
    }

    /// <summary>
    /// Steps are duration times frequency: 0.5 × 10 gives 5 and 1 × 3 gives 3. A product of 0.05 ×
    /// 10 = 0.5 gives no step at all, the same as a frequency of zero.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f, 5)]
    [InlineData(1f, 3f, 3)]
    [InlineData(0.05f, 10f, 0)]
    [InlineData(0.5f, 0f, 0)]
    public void A_shake_builds_duration_times_frequency_steps_and_then_resets(float duration, float frequency, int steps)
    {
        _obj.Transform.LocalPosition = new Vector3(5, 5, 0);
        var shake = new SceneObjectTweenShakeTo(_obj, new Vector3(1, 1, 0), duration, frequency);
        var done = 0;
        shake.CompleteEvent += _ => done++;
        shake.Execute();

        var tweens = shake.SubCommands.OfType<TweenCommand<Vector3>>().ToList();
        Assert.Equal(steps, tweens.Count);
        // With zero steps the division yields infinity rather than throwing, and it is never
        // evaluated, because the list of tweens is then empty.
        Assert.All(tweens, t => Assert.Equal(duration / steps, t.Tween!.Duration, 5));
        Assert.IsType<SceneObjectSetPosition>(shake.SubCommands[^1]);
        // The extra entry is the closing reset, which is present even when there are no steps.
        Assert.Equal(steps + 1, shake.SubCommands.Count);
        var error = "Tried to create a shake with a frequency of zero or less. Please up your duration or frequency.";
        Assert.Equal(steps == 0 ? 1 : 0, Lines(LogType.Error).Count(l => l == error));

        var seen = new List<Vector3>();
        // 120 frames are twice the longest duration in the table, so a shake that never completes
        // fails the count below instead of looping forever.
        for (var i = 0; i < 120 && done == 0; i++)
        {
            Host.Step();
            seen.Add(_obj.Transform.LocalPosition);
        }
        Assert.Equal(1, done);
        // A magnitude of 1 on X and Y allows an offset of at most the diagonal, √2 or about 1.414;
        // the small addition absorbs float error.
        Assert.All(seen, p => Assert.InRange(Vector3.Distance(p, new Vector3(5, 5, 0)), 0f, MathF.Sqrt(2f) + 1e-4f));
        Assert.Equal(new Vector3(5, 5, 0), _obj.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(ShakeAttribute.Scale, true)]
    [InlineData(ShakeAttribute.Scale, false)]
    [InlineData(ShakeAttribute.Rotation, false)]
    public void Scale_and_rotation_shakes_jitter_their_own_value_and_restore_it(ShakeAttribute attribute, bool uniform)
    {
        // 0.2 s at 20 per second gives the 4 steps expected below. The magnitude differs by axis,
        // so equal X, Y and Z in the uniform case can't come from the input alone.
        var shake = new SceneObjectTweenShakeTo(_obj, new Vector3(0.5f, 0.25f, 0f), 0.2f, 20f, attribute, EaseType.Linear, uniform);
        shake.Execute();
        var ends = shake.SubCommands.OfType<TweenCommand<Vector3>>().Select(t => ((ValueTween<Vector3>)t.Tween!).End).ToList();
        Assert.Equal(4, ends.Count);
        if (attribute == ShakeAttribute.Scale && uniform) Assert.All(ends, e => Assert.True(e.X == e.Y && e.Y == e.Z));
        Host.Step(60);
        Assert.Equal(attribute == ShakeAttribute.Scale ? typeof(SceneObjectSetScale) : typeof(SceneObjectSetRotation),
            shake.SubCommands[^1].GetType());
        // Scale and rotation are both checked whichever one was shaken, so a shake that disturbs
        // the other value fails too.
        Assert.Equal(Vector3.One, _obj.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, _obj.Transform.LocalEulerAngles);
    }

    [Fact]
    public void A_looping_shake_appends_a_fresh_shake_at_its_end_until_cancelled()
    {
        var shake = new SceneObjectTweenShakeTo(_obj, new Vector3(1, 1, 0), 0.1f, 20f) { shouldLoopForever = true };
        var ends = new List<string>();
        shake.CompleteEvent += _ => ends.Add("done");
        shake.CanceledEvent += _ => ends.Add("cancelled");
        shake.Execute();
        Host.Step(60); // about seven loops of 0.1 s with a frame between steps

        var depth = 0;
        // Looping nests: the last sub-command of a shake that has finished its steps is the next
        // shake. Following the last entry down until it is something else, or the list is empty,
        // counts the loops started so far.
        for (Command? c = shake; c is SceneObjectTweenShakeTo s; c = s.SubCommands.Count > 0 ? s.SubCommands[^1] : null) depth++;
        Assert.InRange(depth, 4, 12);
        // The outer shake can't complete while a nested one is still running, so neither event has
        // fired yet.
        Assert.Empty(ends);

        shake.Cancel();
        // This is wherever the cancel left the object, not necessarily its starting place; the
        // test only requires that it stays there.
        var resting = _obj.Transform.LocalPosition;
        Host.Step(30);
        Assert.Equal(resting, _obj.Transform.LocalPosition);
        // Cancelling the outermost shake has to reach the innermost running tween, several levels
        // down.
        Assert.Equal(0, Runtime.Tweens.RunningCount);
        Assert.Equal(new[] { "cancelled" }, ends);
    }

    [Fact]
    public void A_looping_shake_too_short_for_one_step_only_resets_and_completes()
    {
        // Looping it would start the next empty shake inside this one, without end.
        _obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        var shake = new SceneObjectTweenShakeTo(_obj, Vector3.One, 0.05f, 10f) { shouldLoopForever = true };
        // Moving the object after construction shows that the reset goes back to the position
        // captured by the constructor, (1, 2, 3), not to the one found at Execute.
        _obj.Transform.LocalPosition = new Vector3(9, 9, 9);
        var done = 0;
        shake.CompleteEvent += _ => done++;

        shake.Execute();

        // No frame has been stepped yet, so the reset and the completion both happened inside
        // Execute.
        Assert.Equal(1, done);
        Assert.Single(shake.SubCommands);
        Assert.Equal(new Vector3(1, 2, 3), _obj.Transform.LocalPosition);
        Assert.Single(Lines(LogType.Error));
        Host.Step(10);
        Assert.Equal(0, Runtime.Tweens.RunningCount);
        // Still one entry after ten more frames: no looping copy was appended later.
        Assert.Single(shake.SubCommands);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Under_reduced_motion_a_shake_looping_or_not_only_resets_and_completes(bool loops)
    {
        Runtime.ReducedMotion = true;
        _obj.Transform.LocalPosition = new Vector3(5, 5, 0);
        // 0.5 s at 20 per second would normally give 10 steps, so the lone reset found below is
        // due to reduced motion and not to a short duration.
        var shake = new SceneObjectTweenShakeTo(_obj, new Vector3(1, 1, 0), 0.5f, 20f) { shouldLoopForever = loops };
        _obj.Transform.LocalPosition = new Vector3(6, 6, 0);
        var ends = new List<string>();
        shake.CompleteEvent += _ => ends.Add("done");
        shake.CanceledEvent += _ => ends.Add("cancelled");

        shake.Execute();

        // Checked before any Host.Step, so a shake that spreads over frames would fail here.
        Assert.Equal(new[] { "done" }, ends);
        Assert.IsType<SceneObjectSetPosition>(Assert.Single(shake.SubCommands));
        Assert.Equal(new Vector3(5, 5, 0), _obj.Transform.LocalPosition);
        Host.Step(10);
        Assert.Equal(0, Runtime.Tweens.RunningCount);
    }

    [Fact]
    public void A_fade_brings_a_group_to_its_alpha_over_its_time_and_a_cancelled_one_stays_where_it_was()
    {
        var group = _obj.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var fade = new CanvasGroupFadeTo(group, 1f, 0.25f, EaseType.Linear);
        var ends = new List<string>();
        fade.CompleteEvent += _ => ends.Add("done at " + group.Alpha);
        fade.Execute();
        // 8 of the 15 frames in 0.25 s put a linear fade at about 0.53.
        Host.Step(8);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Host.Step(10);
        Assert.Equal(new[] { "done at 1" }, ends);

        var back = new CanvasGroupFadeTo(group, 0f, 0.25f, EaseType.Linear);
        back.CanceledEvent += _ => ends.Add("cancelled");
        back.Execute();
        // 5 of 15 frames down from 1 leave the alpha near 0.67, clear of both ends, so neither a
        // jump to the target nor a return to the start would pass.
        Host.Step(5);
        back.Cancel();
        var left = group.Alpha;
        Host.Step(20);
        Assert.Equal(left, group.Alpha);
        Assert.InRange(left, 0.1f, 0.9f);
        Assert.Equal(new[] { "done at 1", "cancelled" }, ends);
        // Under reduced motion a fade still takes its time: it is no motion.
        Runtime.ReducedMotion = true;
        new CanvasGroupFadeTo(group, 1f, 0.25f).Execute();
        Host.Step();
        // This fade starts from the roughly 0.67 left by the cancelled one; had it jumped to its
        // end, alpha would already be 1.
        Assert.True(group.Alpha < 1f);
    }

    [Fact]
    public void A_shake_of_an_object_destroyed_before_it_runs_completes_at_once()
    {
        var shake = new SceneObjectTweenShakeTo(_obj, Vector3.One, 0.5f, 10f);
        // Destroyed between construction and Execute, so the command has to check its target when
        // it runs, not just when it is built.
        SceneObject.Destroy(_obj);
        var done = 0;
        shake.CompleteEvent += _ => done++;
        shake.Execute();
        Assert.Equal(1, done);
        Assert.Empty(shake.SubCommands);
    }

    [Fact]
    public void Looping_copies_keep_the_resting_values_they_are_given()
    {
        var shake = new SceneObjectTweenShakeTo(_obj, Vector3.One, 0.5f, 10f);
        shake.SetOriginalCachedPositions(new Vector3(1, 0, 0), new Vector3(2, 2, 2), new Vector3(0, 0, 45));
        var copy = shake.LoopShakeViaCachedValues(new Vector3(3, 0, 0), Vector3.One, Vector3.Zero);
        // The source shake never had looping switched on; the copy gets it from this call.
        Assert.True(copy.shouldLoopForever);
        Assert.Equal((new Vector3(3, 0, 0), Vector3.One, Vector3.Zero), copy.OriginalValues);
        // The source keeps its own values, so giving a copy new ones must not write back to it.
        Assert.Equal((new Vector3(1, 0, 0), new Vector3(2, 2, 2), new Vector3(0, 0, 45)), shake.OriginalValues);
    }

    /// <summary>
    /// The last row casts a number that matches no named curve and expects the same sides as
    /// VerticalBackwardsS, which makes that the fallback.
    /// </summary>
    [Theory]
    [InlineData(BasicSplineToCurveIndexes.VerticalS, -1f, 1f)]
    [InlineData(BasicSplineToCurveIndexes.VerticalBackwardsS, 1f, -1f)]
    [InlineData((BasicSplineToCurveIndexes)99, 1f, -1f)]
    public void A_preset_spline_curves_to_each_side_of_the_straight_path(BasicSplineToCurveIndexes index, float firstSide, float secondSide)
    {
        var cmd = SceneObjectTweenSplineTo.ViaBasicSpline(_obj, new Vector3(0, 100, 0), 1f, index, 50f);
        var done = 0;
        cmd.CompleteEvent += _ => done++;
        cmd.Execute();
        var path = new List<Vector3>();
        for (var i = 0; i < 70 && done == 0; i++)
        {
            Host.Step();
            path.Add(_obj.Transform.Position);
        }
        Assert.Equal(1, done);
        // The path runs from Y = 0 to 100 and changes sides between the two bands. Leaving out the
        // ends and the middle avoids points where X is close to zero and its sign means little.
        var early = path.Where(p => p.Y is > 5f and < 35f).ToList();
        var late = path.Where(p => p.Y is > 65f and < 95f).ToList();
        // Assert.All passes on an empty list, so these two checks keep the side tests from
        // succeeding without any samples.
        Assert.NotEmpty(early);
        Assert.NotEmpty(late);
        Assert.All(early, p => Assert.Equal(firstSide, MathF.Sign(p.X)));
        Assert.All(late, p => Assert.Equal(secondSide, MathF.Sign(p.X)));
        Assert.Equal(new Vector3(0, 100, 0), _obj.Transform.Position);

        // A curve, not a chain of straight pieces: the sideways offset changes smoothly.
        var maxStep = path.Zip(path.Skip(1), (a, b) => MathF.Abs(b.X - a.X)).Max();
        Assert.True(maxStep < 3f, $"largest sideways step {maxStep}");
    }

    [Fact]
    public void A_spline_with_zero_axes_is_a_straight_path_from_where_the_object_was_built()
    {
        _obj.Transform.Position = new Vector3(10, 0, 0);
        var cmd = new SceneObjectTweenSplineTo(_obj, new Vector3(10, 50, 0), 0.5f, Vector3.Zero, Vector3.Zero, 30f);
        _obj.Transform.Position = new Vector3(-99, 0, 0); // the start was taken at construction
        cmd.Execute();
        Host.Step(10);
        Assert.Equal(10f, _obj.Transform.Position.X, 3);
        // The start and end of the path sit at indexes 1 and 2 of the spline's points, not at 0.
        Assert.Equal(new Vector3(10, 0, 0), cmd.Spline.Points[1]);
        Assert.Equal(new Vector3(10, 50, 0), cmd.Spline.Points[2]);
    }

    /// <summary>
    /// Code or data that holds an ease as a number depends on these values; inserting or reordering
    /// a member would shift the ones after it.
    /// </summary>
    [Theory]
    [InlineData(0, "Linear")]
    [InlineData(1, "SineIn")]
    [InlineData(3, "SineInOut")]
    [InlineData(5, "QuadOut")]
    [InlineData(24, "ElasticInOut")]
    [InlineData(25, "Jolt")]
    [InlineData(26, "BackIn")]
    [InlineData(31, "BounceInOut")]
    public void Ease_types_keep_their_numbers(int number, string name) => Assert.Equal(name, ((EaseType)number).ToString());

    [Fact]
    public void Every_ease_type_but_jolt_maps_to_the_engine_curve_of_the_same_name()
    {
        foreach (var type in Enum.GetValues<EaseType>())
        {
            // Names are compared as text across the two enums, so renaming a member on either side
            // breaks the match. Jolt is the one exception and maps to ExpoOut.
            if (type == EaseType.Jolt) Assert.Equal(Ease.ExpoOut, type.ToEase());
            else Assert.Equal(type.ToString(), type.ToEase().ToString());
        }
        Assert.Equal(32, Enum.GetValues<EaseType>().Length);
    }

    [Fact]
    public void Set_commands_write_at_once_and_tolerate_a_missing_object()
    {
        var parent = new SceneObject("Parent");
        // The parent's offset makes local and world positions differ: local (1, 2, 3) is world
        // (101, 2, 3), so a command that mixed up the two spaces would fail.
        parent.Transform.Position = new Vector3(100, 0, 0);
        _obj.Transform.SetParent(parent.Transform, false);
        new SceneObjectSetPosition(_obj, new Vector3(1, 2, 3), local: true).Execute();
        Assert.Equal(new Vector3(1, 2, 3), _obj.Transform.LocalPosition);
        new SceneObjectSetPosition(_obj, new Vector3(1, 2, 3)).Execute();
        Assert.Equal(new Vector3(1, 2, 3), _obj.Transform.Position);
        new SceneObjectSetRotation(_obj, new Vector3(0, 0, 30), local: true).Execute();
        Assert.Equal(30f, _obj.Transform.LocalEulerAngles.Z, 3);
        new SceneObjectSetScale(_obj, new Vector3(2, 3, 4)).Execute();
        Assert.Equal(new Vector3(2, 3, 4), _obj.Transform.LocalScale);

        SceneObject.Destroy(_obj);
        var done = 0;
        // Two commands target the destroyed object and one is given null; all three must still
        // complete, or a sequence waiting on them would stall.
        foreach (var cmd in new Command[]
                 {
                     new SceneObjectSetPosition(_obj, Vector3.One), new SceneObjectSetRotation(_obj, Vector3.One),
                     new SceneObjectSetScale(null, Vector3.One),
                 })
        {
            cmd.CompleteEvent += _ => done++;
            cmd.Execute();
        }
        Assert.Equal(3, done);
        // The comparison covers the whole warning log in order, so it also shows that the earlier
        // writes to a live object logged none.
        Assert.Equal(new[]
        {
            "Set position has a null reference to the GO.", "Set rotation has a null reference to the GO.",
            "Set scale has a null reference to the GO.",
        }, Lines(LogType.Warning));
    }

    [Fact]
    public void A_relative_sprite_tint_adds_its_colour_again_on_each_execution()
    {
        var sprite = _obj.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        var tint = new SceneObjectTweenSpriteColorTintTo(sprite, new Color(0.2f, 0f, 0f, 0f), 0.1f, isRelative: true);
        tint.Execute();
        Host.Step(10);
        Assert.Equal(0.3f, sprite.Color.R, 4);
        tint.Execute(); // runs the first tint again, then the appended one
        // 25 frames cover both 0.1 s tints run one after the other, about 12 frames in all, with
        // some to spare.
        Host.Step(25);
        // The first run took red from 0.1 to 0.3. The second raises it by 0.3, not by the 0.2
        // passed in.
        Assert.Equal(0.6f, sprite.Color.R, 4);
        Assert.Equal(2, tint.SubCommands.Count);
    }

    [Fact]
    public void Tints_of_missing_renderers_complete_at_once()
    {
        var sprite = _obj.AddComponent<SpriteRenderer>();
        var image = new SceneObject("Image", isInterface: true).AddComponent<Image>();
        // Two ways to lose a target are covered: here only the component is destroyed, and on the
        // next line the whole object that carries it.
        Component.Destroy(sprite);
        SceneObject.Destroy(image.SceneObject);
        var done = 0;
        Command spriteTint = new SceneObjectTweenSpriteColorTintTo(sprite, Color.Black, 1f);
        Command imageTint = new SceneObjectColorTint<Image>(image, 1f, Color.Black);
        spriteTint.CompleteEvent += _ => done++;
        imageTint.CompleteEvent += _ => done++;
        spriteTint.Execute();
        imageTint.Execute();
        // No frame is stepped, so the 1 s duration is skipped entirely when the renderer is gone.
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_ui_tint_completes_with_its_tween_and_a_cancelled_one_never_completes()
    {
        var label = new SceneObject("Label", isInterface: true).AddComponent<Label>();
        var tint = new SceneObjectColorTint<Label>(label, 0.2f, Color.FromHex("#E4572E"), EaseType.QuadOut);
        var ends = new List<string>();
        tint.CompleteEvent += _ => ends.Add("done");
        tint.Execute();
        // 14 frames pass the 12 that 0.2 s needs, while the 3 frames given to the second tint
        // leave it well short of its end.
        Host.Step(14);
        Assert.Equal(new[] { "done" }, ends);
        Assert.Equal("#E4572E", label.Color.ToHex());

        var second = new SceneObjectColorTint<Label>(label, 0.2f, Color.White);
        second.CompleteEvent += _ => ends.Add("second done");
        second.Execute();
        Host.Step(3);
        second.Cancel();
        Host.Step(30);
        Assert.Equal(new[] { "done" }, ends);
    }

    [Fact]
    public void The_spline_and_wiggle_components_start_their_commands_before_their_first_frame()
    {
        var mover = new SceneObject("Hand");
        var spline = mover.AddComponent<SceneObjectTweenSplineToComponent>();
        // The fields are set after AddComponent but before the first step, which works only
        // because the components build their commands when that step starts them.
        spline.targetVector = new Vector3(0, 10, 0);
        spline.basicCurve = BasicSplineToCurveIndexes.BothRight;
        spline.duration = 0.5f;
        spline.delay = 0f;
        var wiggler = new SceneObject("Badge");
        var wiggle = wiggler.AddComponent<SceneObjectTweenWiggleComponent>();
        wiggle._magnitudeVector = new Vector3(2, 2, 0);
        wiggle._duration = 0.1f;
        wiggle._frequencyPerSecond = 30f;
        wiggle._loopForever = true;

        Host.Step();
        Assert.NotNull(spline.splineTo);
        Assert.True(wiggle.Shake!.shouldLoopForever);
        // With the earlier step this makes 41 frames, past the 30 the spline needs, while the 0.1
        // s wiggle has had time to loop several times.
        Host.Step(40);
        Assert.Equal(new Vector3(0, 10, 0), mover.Transform.Position);
        Assert.True(Runtime.Tweens.RunningCount > 0); // the wiggle goes on
        // The wiggle would never end by itself, so it is cancelled here to leave no running tween
        // behind.
        wiggle.Shake.Cancel();
    }
}
