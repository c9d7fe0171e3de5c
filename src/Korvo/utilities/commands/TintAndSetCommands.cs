using System.Numerics;
using Engine;

namespace KorvoDesignPatterns.Command;

/// <summary>
/// Tints a sprite renderer's colour; built when it executes. A relative tint adds its colour to
/// the renderer's current one and keeps the sum as its colour, so each further execution adds
/// again. A renderer that no longer exists gives an empty sequence (instant completion).
/// </summary>
public class SceneObjectTweenSpriteColorTintTo : SerialCommand
{
    protected readonly SpriteRenderer? _spriteRenderer;
    protected Color _tintColor;
    protected readonly float _duration;
    protected readonly EaseType _easeType;
    protected readonly bool _isRelative;
    protected readonly float _delay;
    protected readonly bool _waitForCompletion;

    public SceneObjectTweenSpriteColorTintTo(SpriteRenderer? spriteRenderer, Color tintColor, float duration,
        EaseType easeType = EaseType.Linear, bool isRelative = false, float delay = 0f, bool waitForCompletion = true)
    {
        _spriteRenderer = spriteRenderer;
        _tintColor = tintColor;
        _duration = duration;
        _easeType = easeType;
        _isRelative = isRelative;
        _delay = delay;
        _waitForCompletion = waitForCompletion;
    }

    public Color TintColor => _tintColor;

    protected override void WillExecute()
    {
        if (!Component.Exists(_spriteRenderer)) return;
        var target = _tintColor;
        if (_isRelative)
        {
            target = _spriteRenderer!.Color + _tintColor;
            _tintColor = target;
        }
        var renderer = _spriteRenderer!;
        var tween = Tween.ColorTo(renderer, () => renderer.Color, c => renderer.Color = c, target, _duration).SetDelay(_delay).SetEase(_easeType.ToEase());
        AddCommand(new TweenCommand<Color>(tween, _waitForCompletion, null));
    }
}

/// <summary>
/// Tints a UI image or text to a colour and completes with the tween; at once when the element is
/// gone. A tint stopped by anyone else before its end ends as cancelled.
/// </summary>
public class SceneObjectColorTint<T> : Command where T : Graphic
{
    protected readonly T? _renderer;
    protected readonly Color _tintColor;
    protected readonly float _duration;
    protected readonly EaseType _tintEase;
    private Tween? _tween;

    public SceneObjectColorTint(T? renderer, float duration, Color tintColor, EaseType tintEase = EaseType.Linear)
    {
        _renderer = renderer;
        _duration = duration;
        _tintColor = tintColor;
        _tintEase = tintEase;
    }

    public override void Execute()
    {
        if (!Component.Exists(_renderer))
        {
            OnComplete();
            return;
        }
        var renderer = _renderer!;
        _tween = Tween.ColorTo(renderer, () => renderer.Color, c => renderer.Color = c, _tintColor, _duration).SetEase(_tintEase.ToEase()).SetRecycle(false)
            .OnComplete(_ => OnComplete())
            .OnStop(_ => base.Cancel());
        _tween.Start();
    }

    /// <summary>Stops the tint where it is, so a cancelled tint never completes later.</summary>
    public override void Cancel()
    {
        if (_tween is not null)
        {
            _tween.OnStop(null);
            _tween.Stop();
            _tween = null;
        }
        base.Cancel();
    }
}

/// <summary>Sets a 3-vector of a scene object at once and completes, also when the object is missing.</summary>
public abstract class SceneObjectSetVector3PropertyCommand : Command
{
    protected readonly SceneObject? _sceneObject;
    protected readonly Vector3 _newValue;

    protected SceneObjectSetVector3PropertyCommand(SceneObject? sceneObject, Vector3 newValue)
    {
        _sceneObject = sceneObject;
        _newValue = newValue;
    }

    public override void Execute()
    {
        SetProperty();
        OnComplete();
    }

    protected virtual void SetProperty()
    {
    }
}

public class SceneObjectSetPosition : SceneObjectSetVector3PropertyCommand
{
    protected readonly bool _local;

    public SceneObjectSetPosition(SceneObject? sceneObject, Vector3 newValue, bool local = false)
        : base(sceneObject, newValue) => _local = local;

    protected override void SetProperty()
    {
        if (!SceneObject.Exists(_sceneObject))
        {
            Log.Warning("Set position has a null reference to the GO.");
            return;
        }
        if (_local) _sceneObject!.Transform.LocalPosition = _newValue;
        else _sceneObject!.Transform.Position = _newValue;
    }
}

/// <summary>Sets a rotation given as Euler angles in degrees.</summary>
public class SceneObjectSetRotation : SceneObjectSetVector3PropertyCommand
{
    protected readonly bool _local;

    public SceneObjectSetRotation(SceneObject? sceneObject, Vector3 newValue, bool local = false)
        : base(sceneObject, newValue) => _local = local;

    protected override void SetProperty()
    {
        if (!SceneObject.Exists(_sceneObject))
        {
            Log.Warning("Set rotation has a null reference to the GO.");
            return;
        }
        var rotation = Transform.FromEuler(_newValue);
        if (_local) _sceneObject!.Transform.LocalRotation = rotation;
        else _sceneObject!.Transform.Rotation = rotation;
    }
}

/// <summary>Sets the local scale.</summary>
public class SceneObjectSetScale : SceneObjectSetVector3PropertyCommand
{
    public SceneObjectSetScale(SceneObject? sceneObject, Vector3 newValue)
        : base(sceneObject, newValue)
    {
    }

    protected override void SetProperty()
    {
        if (!SceneObject.Exists(_sceneObject))
        {
            Log.Warning("Set scale has a null reference to the GO.");
            return;
        }
        _sceneObject!.Transform.LocalScale = _newValue;
    }
}

/// <summary>
/// Fades a canvas group to an alpha and completes with the tween; at once when the group is
/// gone. Cancelling stops the fade where it is; a fade stopped by anyone else ends as cancelled.
/// </summary>
public class CanvasGroupFadeTo : TweenCommand<float>
{
    private readonly CanvasGroup? _group;
    private readonly float _alpha;
    private readonly float _duration;
    private readonly EaseType _ease;

    public CanvasGroupFadeTo(CanvasGroup? group, float alpha, float duration, EaseType ease = EaseType.QuadOut)
    {
        _group = group;
        _alpha = alpha;
        _duration = duration;
        _ease = ease;
    }

    public override void Execute()
    {
        if (Component.Exists(_group))
        {
            var group = _group!;
            _tween = Tween.Float(group, () => group.Alpha, a => group.Alpha = a, _alpha, _duration).SetEase(_ease.ToEase());
        }
        // Without a tween the command completes at once.
        base.Execute();
    }
}
