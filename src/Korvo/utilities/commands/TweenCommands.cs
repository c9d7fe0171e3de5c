using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace KorvoDesignPatterns.Command;

/// <summary>Base of the commands whose end follows a tween's.</summary>
public abstract class TweenCommand : Command
{
}

/// <summary>
/// A command that starts a tween of a 3-vector or a colour. When it waits for completion (the
/// default) it keeps the tween from being recycled and completes when the tween does, then runs
/// its callback; otherwise it completes at once and the tween runs on alone. The tween reads its
/// start value when it starts, not when the command is built. Cancelling stops the tween where it
/// is, without jumping to the end. A tween stopped by anyone else before its end (the watchdog over
/// destroyed targets, stop-all on a scene load, a step that threw) ends a waiting command as
/// cancelled, so the sequence above it goes on.
/// </summary>
public class TweenCommand<T> : TweenCommand where T : struct
{
    protected Tween? _tween;
    protected bool _waitForCompletion = true;
    protected Action? _callbackMethod;

    public TweenCommand()
    {
    }

    public TweenCommand(Tween tween, bool waitForCompletion = true, Action? callbackMethod = null)
    {
        _tween = tween;
        _waitForCompletion = waitForCompletion;
        _callbackMethod = callbackMethod;
    }

    public Tween? Tween => _tween;

    public bool WaitForCompletion => _waitForCompletion;

    public override void Execute()
    {
        if (_tween is null)
        {
            OnComplete();
            return;
        }
        if (_waitForCompletion)
        {
            _tween.SetRecycle(false);
            _tween.OnComplete(_ =>
            {
                OnComplete();
                RunCallback();
            });
            _tween.OnStop(_ => base.Cancel());
        }
        else
        {
            _tween.OnStop(null);
            OnComplete();
        }
        _tween.Start();
    }

    public override void Cancel()
    {
        if (_tween is not null)
        {
            _tween.OnStop(null);
            _tween.Stop();
        }
        base.Cancel();
    }

    private void RunCallback()
    {
        try
        {
            _callbackMethod?.Invoke();
        }
        catch (Exception e)
        {
            ReportFailure(e);
        }
    }

    protected static SceneObject Require(SceneObject? sceneObject) =>
        sceneObject ?? throw new ArgumentNullException(nameof(sceneObject), "A tween command needs a scene object.");
}

/// <summary>Moves a scene object to a target (local position when local, else world position).</summary>
public class SceneObjectTweenMoveTo : TweenCommand<Vector3>
{
    protected readonly SceneObject _sceneObject;
    protected readonly Vector3 _targVector;
    protected readonly float _duration;
    protected readonly EaseType _easeType;
    protected readonly float _delay;
    protected readonly bool _isLocalTransform;

    public SceneObjectTweenMoveTo(SceneObject sceneObject, Vector3 targVector, float duration, EaseType easeType = EaseType.Linear,
        float delay = 0f, bool isLocalTransform = false, bool waitForCompletion = true, Action? callbackMethod = null)
    {
        _sceneObject = Require(sceneObject);
        _targVector = targVector;
        _duration = duration;
        _easeType = easeType;
        _delay = delay;
        _isLocalTransform = isLocalTransform;
        _waitForCompletion = waitForCompletion;
        _callbackMethod = callbackMethod;
        _tween = Tween.MoveTo(_sceneObject.Transform, targVector, duration, isLocalTransform).SetDelay(delay).SetEase(easeType.ToEase());
    }

    /// <summary>A move to a 2D target: z is 0 for a local move, else the object's current world z.</summary>
    public static SceneObjectTweenMoveTo ViaVector2(SceneObject sceneObject, Vector2 target, float duration,
        EaseType easeType = EaseType.Linear, float delay = 0f, bool isLocalTransform = false, bool waitForCompletion = true,
        Action? callbackMethod = null)
    {
        var z = isLocalTransform ? 0f : Require(sceneObject).Transform.Position.Z;
        return new SceneObjectTweenMoveTo(sceneObject, new Vector3(target, z), duration, easeType, delay, isLocalTransform,
            waitForCompletion, callbackMethod);
    }
}

/// <summary>Rotates a scene object to Euler angles in degrees (local or world).</summary>
public class SceneObjectTweenRotateTo : TweenCommand<Vector3>
{
    protected readonly SceneObject _sceneObject;
    protected readonly Vector3 _targVector;
    protected readonly float _duration;
    protected readonly EaseType _easeType;
    protected readonly float _delay;
    protected readonly bool _isLocalTransform;

    public SceneObjectTweenRotateTo(SceneObject sceneObject, Vector3 targVector, float duration, EaseType easeType = EaseType.Linear,
        float delay = 0f, bool isLocalTransform = false, bool waitForCompletion = true, Action? callbackMethod = null)
    {
        _sceneObject = Require(sceneObject);
        _targVector = targVector;
        _duration = duration;
        _easeType = easeType;
        _delay = delay;
        _isLocalTransform = isLocalTransform;
        _waitForCompletion = waitForCompletion;
        _callbackMethod = callbackMethod;
        _tween = Tween.RotateTo(_sceneObject.Transform, targVector, duration, isLocalTransform).SetDelay(delay).SetEase(easeType.ToEase());
    }
}

/// <summary>Scales a scene object (local scale).</summary>
public class SceneObjectTweenScaleTo : TweenCommand<Vector3>
{
    protected readonly SceneObject _sceneObject;
    protected readonly Vector3 _targVector;
    protected readonly float _duration;
    protected readonly EaseType _easeType;
    protected readonly float _delay;

    public SceneObjectTweenScaleTo(SceneObject sceneObject, Vector3 targVector, float duration, EaseType easeType = EaseType.Linear,
        float delay = 0f, bool waitForCompletion = true, Action? callbackMethod = null)
    {
        _sceneObject = Require(sceneObject);
        _targVector = targVector;
        _duration = duration;
        _easeType = easeType;
        _delay = delay;
        _waitForCompletion = waitForCompletion;
        _callbackMethod = callbackMethod;
        _tween = Tween.ScaleTo(_sceneObject.Transform, targVector, duration).SetDelay(delay).SetEase(easeType.ToEase());
    }
}

/// <summary>Tweens a named 3-vector property or field of any object.</summary>
public class SceneObjectTweenAnimateVector3Property : TweenCommand<Vector3>
{
    protected readonly object _receiver;
    protected readonly string _propertyName;
    protected readonly Vector3 _targVector;
    protected readonly float _duration;
    protected readonly EaseType _easeType;
    protected readonly float _delay;

    [RequiresUnreferencedCode("Looks the member up on the receiver's run-time type, whose members a trimmed build may have dropped.")]
    public SceneObjectTweenAnimateVector3Property(object receiver, string propertyName, Vector3 targVector, float duration,
        EaseType easeType = EaseType.Linear, float delay = 0f, bool waitForCompletion = true, Action? callbackMethod = null)
    {
        _receiver = receiver ?? throw new ArgumentNullException(nameof(receiver));
        _propertyName = propertyName;
        _targVector = targVector;
        _duration = duration;
        _easeType = easeType;
        _delay = delay;
        _waitForCompletion = waitForCompletion;
        _callbackMethod = callbackMethod;
        _tween = Tween.Property(receiver, propertyName, targVector, duration).SetDelay(delay).SetEase(easeType.ToEase());
    }
}
