using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// An animation of one value from wherever it is when the tween starts (after its delay) to an
/// end value. Configure, then <see cref="Start"/>; the service steps it once per frame after the
/// components' Update. <see cref="Stop"/> leaves the value where it is. Each start ends exactly
/// once: the completion handler runs when the end value has been applied, or the stop handler
/// runs when the tween is stopped before that — by <see cref="Stop"/>, by the watchdog over
/// destroyed targets, by stop-all, or because a step threw.
/// <para>
/// A tween of a position, scale or rotation is <see cref="IsMotion"/>. While the service runs
/// with <see cref="TweenService.InstantMotion"/> such a tween ends as it starts, without its
/// delay: the end value is applied and the completion handler runs before <see cref="Start"/>
/// returns, so a sequence of motions collapses to its end within the frame and never shows a
/// step of it.
/// </para>
/// <para>
/// <see cref="Recycle"/> is the "may be reused after completion" flag of tween libraries that
/// pool their tweens. This service never reuses a tween object, so the flag only documents the
/// caller's intent; holding on to a tween after it completed is always safe.
/// </para>
/// </summary>
public abstract class Tween
{
    private Action<Tween>? _onComplete;
    private Action<Tween>? _onStop;
    private float _elapsed;
    private bool _begun;

    protected Tween(float duration, object? target)
    {
        Duration = duration;
        Target = target;
    }

    public float Duration { get; set; }

    public float Delay { get; set; }

    public Ease Ease { get; set; } = Ease.Linear;

    public bool Recycle { get; set; } = true;

    /// <summary>Steps with unscaled time when true.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The object animated; the watchdog stops the tween when it is destroyed.</summary>
    public object? Target { get; }

    /// <summary>Moves, scales or turns something (the factories set it); see the class remarks.</summary>
    public bool IsMotion { get; set; }

    public bool IsRunning { get; private set; }

    public bool IsComplete { get; private set; }

    internal TweenService? Service { get; set; }

    public Tween SetDelay(float delay)
    {
        Delay = delay;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetRecycle(bool recycle)
    {
        Recycle = recycle;
        return this;
    }

    /// <summary>Replaces the completion handler.</summary>
    public Tween OnComplete(Action<Tween>? handler)
    {
        _onComplete = handler;
        return this;
    }

    /// <summary>Replaces the handler of a stop before the end (see the class remarks).</summary>
    public Tween OnStop(Action<Tween>? handler)
    {
        _onStop = handler;
        return this;
    }

    /// <summary>Starts (or restarts) the tween on the runtime's tween service.</summary>
    public Tween Start(TweenService? service = null)
    {
        service ??= Runtime.Current?.Tweens ?? throw new InvalidOperationException("No runtime to run the tween on.");
        _elapsed = 0;
        _begun = false;
        IsComplete = false;
        IsRunning = true;
        if (IsMotion && service.InstantMotion && s_instantDepth < MaxInstantDepth)
        {
            // A motion that restarts itself from its own completion is left to the next frame past this depth.
            s_instantDepth++;
            try
            {
                Service = service;
                Finish();
            }
            finally
            {
                s_instantDepth--;
            }
            return this;
        }
        service.Add(this);
        return this;
    }

    private const int MaxInstantDepth = 64;

    [ThreadStatic]
    private static int s_instantDepth;

    /// <summary>Applies the end value at once and completes (or stops, when applying throws).</summary>
    private void Finish()
    {
        try
        {
            if (!_begun)
            {
                _begun = true;
                Begin();
            }
            Apply(1f, 1f);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Stop();
            return;
        }
        IsRunning = false;
        IsComplete = true;
        RunHandler(_onComplete);
    }

    /// <summary>Stops without jumping to the end value; a running tween tells its stop handler, never its completion handler.</summary>
    public void Stop()
    {
        var wasRunning = IsRunning;
        IsRunning = false;
        Service?.Remove(this);
        if (wasRunning) RunHandler(_onStop);
    }

    /// <summary>Advances by dt seconds; answers false once the tween has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsRunning) return false;
        if (IsMotion && Service?.InstantMotion == true)
        {
            Finish();
            return false;
        }
        _elapsed += dt;
        if (_elapsed < Delay) return true;
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
        var active = _elapsed - Delay;
        var t = Duration <= 0 ? 1f : Math.Clamp(active / Duration, 0f, 1f);
        Apply(Easing.Evaluate(Ease, t), t);
        if (t < 1f) return true;
        IsRunning = false;
        IsComplete = true;
        RunHandler(_onComplete);
        return false;
    }

    private void RunHandler(Action<Tween>? handler)
    {
        if (handler is null) return;
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>True when the target is a destroyed scene object or component.</summary>
    internal bool TargetIsGone => Target switch
    {
        SceneObject o => o.IsDestroyed,
        Transform tr => tr.SceneObject.IsDestroyed,
        Component c => !Component.Exists(c),
        _ => false,
    };

    /// <summary>Reads the start value from the target.</summary>
    protected abstract void Begin();

    /// <summary>Applies eased progress (and raw progress, for splines that need it).</summary>
    protected abstract void Apply(float eased, float raw);

    // Factories for the properties the game animates.

    public static ValueTween<Vector3> MoveTo(Transform t, Vector3 end, float duration, bool local = false) =>
        (local
            ? new ValueTween<Vector3>(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration, Vector3.Lerp)
            : new ValueTween<Vector3>(t, () => t.Position, v => t.Position = v, end, duration, Vector3.Lerp)).AsMotion();

    public static ValueTween<Vector3> ScaleTo(Transform t, Vector3 end, float duration) =>
        new ValueTween<Vector3>(t, () => t.LocalScale, v => t.LocalScale = v, end, duration, Vector3.Lerp).AsMotion();

    /// <summary>Euler angles in degrees, interpolated component by component.</summary>
    public static ValueTween<Vector3> RotateTo(Transform t, Vector3 endEuler, float duration, bool local = false) =>
        (local
            ? new ValueTween<Vector3>(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endEuler, duration, Vector3.Lerp)
            : new ValueTween<Vector3>(t, () => t.EulerAngles, v => t.EulerAngles = v, endEuler, duration, Vector3.Lerp)).AsMotion();

    public static ValueTween<float> Float(object? target, Func<float> get, Action<float> set, float end, float duration) =>
        new(target, get, set, end, duration, (a, b, k) => a + (b - a) * k);

    public static ValueTween<Color> ColorTo(object? target, Func<Color> get, Action<Color> set, Color end, float duration) =>
        new(target, get, set, end, duration, Color.Lerp);

    /// <summary>
    /// A tween of a named public property or field (case-insensitive, so "color" finds Color) of
    /// type float, Vector2, Vector3 or Color, looked up on the target's static type: the build keeps
    /// the public members of that type for the look-up, in a trimmed build too. On a transform it
    /// is a motion (an anchored position, a size).
    /// </summary>
    public static ValueTween<T> Property<[DynamicallyAccessedMembers(Members)] TTarget, T>(TTarget target, string name, T end, float duration)
        where TTarget : class => Property(target, typeof(TTarget), name, end, duration);

    /// <summary>
    /// As <see cref="Property{TTarget, T}"/>, looked up on the target's run-time type, whose members
    /// a trimmed build may have dropped.
    /// </summary>
    [RequiresUnreferencedCode("Looks the member up on the target's run-time type; use the overload typed by the target's type.")]
    public static ValueTween<T> Property<T>(object target, string name, T end, float duration) =>
        Property(target, target.GetType(), name, end, duration);

    private const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicFields;

    private static ValueTween<T> Property<T>(object target, [DynamicallyAccessedMembers(Members)] Type type, string name, T end, float duration)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        Func<T> get;
        Action<T> set;
        var prop = Array.Find(type.GetProperties(flags), p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
        if (prop is not null && prop.PropertyType == typeof(T) && prop.CanRead && prop.CanWrite)
        {
            get = () => (T)prop.GetValue(target)!;
            set = v => prop.SetValue(target, v);
        }
        else
        {
            var field = Array.Find(type.GetFields(flags), f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
            if (field is null || field.FieldType != typeof(T))
                throw new ArgumentException($"{type.Name} has no {typeof(T).Name} property '{name}'.", nameof(name));
            get = () => (T)field.GetValue(target)!;
            set = v => field.SetValue(target, v);
        }
        return new ValueTween<T>(target, get, set, end, duration, LerpFor<T>()) { IsMotion = target is Transform };
    }

    private static Func<T, T, float, T> LerpFor<T>()
    {
        object f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float, float>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, float, Vector2>)Vector2.Lerp,
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, float, Vector3>)Vector3.Lerp,
            var t when t == typeof(Color) => (Func<Color, Color, float, Color>)Color.Lerp,
            _ => throw new ArgumentException($"Cannot tween values of type {typeof(T).Name}."),
        };
        return (Func<T, T, float, T>)f;
    }

    /// <summary>Moves a transform's world position along a spline.</summary>
    public static Tween Along(Transform t, Spline spline, float duration) => new SplineTween(t, spline, duration) { IsMotion = true };
}

/// <summary>A tween of a value read and written through accessors.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private T _from = default!;

    public ValueTween(object? target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration, target)
    {
        _get = get;
        _set = set;
        End = end;
        _lerp = lerp;
    }

    public T End { get; set; }

    public T From => _from;

    internal ValueTween<T> AsMotion()
    {
        IsMotion = true;
        return this;
    }

    protected override void Begin() => _from = _get();

    protected override void Apply(float eased, float raw) => _set(raw >= 1f ? End : _lerp(_from, End, eased));
}

internal sealed class SplineTween(Transform transform, Spline spline, float duration) : Tween(duration, transform)
{
    protected override void Begin()
    {
    }

    protected override void Apply(float eased, float raw) => transform.Position = spline.GetPoint(raw >= 1f ? 1f : eased);
}

/// <summary>A cubic Bézier through its first and last point, curved by the two inner ones.</summary>
public sealed class Spline(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
{
    public Vector3[] Points { get; } = [p0, p1, p2, p3];

    public Vector3 GetPoint(float t)
    {
        var u = 1f - t;
        return u * u * u * Points[0] + 3f * u * u * t * Points[1] + 3f * u * t * t * Points[2] + t * t * t * Points[3];
    }
}

/// <summary>
/// Steps running tweens once per frame. Two options, both off by default:
/// <see cref="StopTweensOfDestroyedTargets"/> (a watchdog that stops a tween whose scene object
/// is gone) and <see cref="StopAllOnSceneLoad"/>.
/// </summary>
public sealed class TweenService
{
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();
    private readonly HashSet<Tween> _members = new();
    // Made once: a lambda over this service would be a new delegate every frame.
    private readonly Predicate<Tween> _leaveIfDone;

    public TweenService() => _leaveIfDone = LeaveIfDone;

    private bool LeaveIfDone(Tween t)
    {
        if (t.IsRunning) return false;
        _members.Remove(t);
        return true;
    }
    private bool _stepping;

    public bool StopTweensOfDestroyedTargets { get; set; }

    public bool StopAllOnSceneLoad { get; set; }

    /// <summary>Motion tweens end as they start (less motion, as a player may ask); a running one ends at its next step.</summary>
    public bool InstantMotion { get; set; }

    public int RunningCount => _running.Count(t => t.IsRunning) + _added.Count(t => t.IsRunning);

    /// <summary>The running tweens that move, scale or turn something (none while <see cref="InstantMotion"/>).</summary>
    public int RunningMotionCount => _running.Count(t => t.IsRunning && t.IsMotion) + _added.Count(t => t.IsRunning && t.IsMotion);

    internal void Add(Tween t)
    {
        if (t.Service is not null && t.Service != this) t.Service.Remove(t);
        t.Service = this;
        if (!_members.Add(t)) return;
        if (_stepping) _added.Add(t);
        else _running.Add(t);
    }

    internal void Remove(Tween t)
    {
        if (_stepping) return; // swept after the step
        if (!_members.Remove(t)) return;
        _running.Remove(t);
        _added.Remove(t);
    }

    /// <summary>
    /// Stops every running tween. Their stop handlers run after the lists were emptied, so a tween
    /// that a handler starts (the next step of a sequence) is not lost: it runs from the next frame.
    /// </summary>
    public void StopAll()
    {
        var stopping = _running.Concat(_added).ToArray();
        _running.Clear();
        _added.Clear();
        _members.Clear();
        foreach (var t in stopping) t.Stop();
    }

    /// <summary>Advances every running tween; tweens started meanwhile begin next frame.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _stepping = true;
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                var t = _running[i];
                if (!t.IsRunning) continue;
                if (StopTweensOfDestroyedTargets && t.TargetIsGone)
                {
                    t.Stop();
                    continue;
                }
                try
                {
                    t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    t.Stop();
                }
            }
        }
        finally
        {
            _stepping = false;
        }
        _running.RemoveAll(_leaveIfDone);
        foreach (var t in _added)
        {
            if (t.IsRunning) _running.Add(t);
            else _members.Remove(t);
        }
        _added.Clear();
    }
}
