using System.Numerics;
using Engine;

namespace KorvoDesignPatterns.Command;

/// <summary>Preset curvature axes of <see cref="SceneObjectTweenSplineTo.ViaBasicSpline"/>.</summary>
public enum BasicSplineToCurveIndexes
{
    None = 0,
    StartLeft = 1,
    StartRight = 2,
    EndLeft = 3,
    EndRight = 4,
    StartUp = 5,
    StartDown = 6,
    EndUp = 7,
    EndDown = 8,
    BothUp = 9,
    BothDown = 10,
    BothLeft = 11,
    BothRight = 12,
    VerticalS = 13,
    VerticalBackwardsS = 14,
    HorizontalS = 15,
    HorizontalBackwardsS = 16,
}

/// <summary>
/// Sends a scene object along a cubic curve from where it is when the command is built to an end
/// point. The curve's inner control points lie at the start and the end pushed along their
/// curvature axes (made unit length) by the curve magnitude; a zero axis puts the control point
/// on its end point.
/// </summary>
public class SceneObjectTweenSplineTo : TweenCommand<Vector3>
{
    /// <summary>Start and end curvature axes of each preset; "up" is +Y, "right" is +X.</summary>
    public static readonly IReadOnlyDictionary<BasicSplineToCurveIndexes, (Vector3 StartAxis, Vector3 EndAxis)> basicSplineToCurves =
        new Dictionary<BasicSplineToCurveIndexes, (Vector3, Vector3)>
        {
            [BasicSplineToCurveIndexes.None] = (Vector3.Zero, Vector3.Zero),
            [BasicSplineToCurveIndexes.StartLeft] = (-Vector3.UnitX, Vector3.Zero),
            [BasicSplineToCurveIndexes.StartRight] = (Vector3.UnitX, Vector3.Zero),
            [BasicSplineToCurveIndexes.EndLeft] = (Vector3.Zero, -Vector3.UnitX),
            [BasicSplineToCurveIndexes.EndRight] = (Vector3.Zero, Vector3.UnitX),
            [BasicSplineToCurveIndexes.StartUp] = (Vector3.UnitY, Vector3.Zero),
            [BasicSplineToCurveIndexes.StartDown] = (-Vector3.UnitY, Vector3.Zero),
            [BasicSplineToCurveIndexes.EndUp] = (Vector3.Zero, Vector3.UnitY),
            [BasicSplineToCurveIndexes.EndDown] = (Vector3.Zero, -Vector3.UnitY),
            [BasicSplineToCurveIndexes.BothUp] = (Vector3.UnitY, Vector3.UnitY),
            [BasicSplineToCurveIndexes.BothDown] = (-Vector3.UnitY, -Vector3.UnitY),
            [BasicSplineToCurveIndexes.BothLeft] = (-Vector3.UnitX, -Vector3.UnitX),
            [BasicSplineToCurveIndexes.BothRight] = (Vector3.UnitX, Vector3.UnitX),
            [BasicSplineToCurveIndexes.VerticalS] = (-Vector3.UnitX, Vector3.UnitX),
            [BasicSplineToCurveIndexes.VerticalBackwardsS] = (Vector3.UnitX, -Vector3.UnitX),
            [BasicSplineToCurveIndexes.HorizontalS] = (-Vector3.UnitY, Vector3.UnitY),
            [BasicSplineToCurveIndexes.HorizontalBackwardsS] = (Vector3.UnitY, -Vector3.UnitY),
        };

    protected readonly SceneObject _sceneObject;
    protected readonly Vector3 _startVector;
    protected readonly Vector3 _endVector;
    protected readonly float _duration;
    protected readonly float _curveMagnitude;
    protected readonly Vector3 _startCurvatureAxis;
    protected readonly Vector3 _endCurvatureAxis;
    protected readonly EaseType _easeType;
    protected readonly float _delay;

    public SceneObjectTweenSplineTo(SceneObject sceneObject, Vector3 endVector, float duration, Vector3 startCurvatureAxis,
        Vector3 endCurvatureAxis, float curveMagnitude, EaseType easeType = EaseType.Linear, float delay = 0f,
        bool waitForCompletion = true)
    {
        _sceneObject = Require(sceneObject);
        _startVector = _sceneObject.Transform.Position;
        _endVector = endVector;
        _duration = duration;
        _curveMagnitude = curveMagnitude;
        _startCurvatureAxis = startCurvatureAxis;
        _endCurvatureAxis = endCurvatureAxis;
        _easeType = easeType;
        _delay = delay;
        _waitForCompletion = waitForCompletion;
        Spline = new Spline(
            _startVector,
            _startVector + Unit(startCurvatureAxis) * curveMagnitude,
            endVector + Unit(endCurvatureAxis) * curveMagnitude,
            endVector);
        _tween = Tween.Along(_sceneObject.Transform, Spline, duration).SetDelay(delay).SetEase(easeType.ToEase());
    }

    public Spline Spline { get; }

    /// <summary>A spline with preset axes; an index outside the table curves right at the start and left at the end.</summary>
    public static SceneObjectTweenSplineTo ViaBasicSpline(SceneObject sceneObject, Vector3 endVector, float duration,
        BasicSplineToCurveIndexes splineIndex, float curveMagnitude, EaseType easeType = EaseType.Linear, float delay = 0f,
        bool waitForCompletion = true)
    {
        var (startAxis, endAxis) = basicSplineToCurves.TryGetValue(splineIndex, out var axes) ? axes : (Vector3.UnitX, -Vector3.UnitX);
        return new SceneObjectTweenSplineTo(sceneObject, endVector, duration, startAxis, endAxis, curveMagnitude, easeType, delay,
            waitForCompletion);
    }

    private static Vector3 Unit(Vector3 axis) => axis == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(axis);
}

/// <summary>Which local value a shake jitters.</summary>
public enum ShakeAttribute
{
    Position = 0,
    Scale = 1,
    Rotation = 2,
}

/// <summary>
/// Shakes a scene object around its resting local value (recorded when the command is built):
/// duration × frequency short tweens to random offsets within the magnitude, then a reset to the
/// resting value — or, when looping, a fresh shake with the same resting values, so the shaking
/// repeats until cancelled. The children are built each time the command executes.
/// <para>
/// A shake too short for one step (duration × frequency below 1) logs an error and only resets,
/// even when looping: looping it would start the next empty shake inside the current one, without
/// end. Under the engine's reduced motion a shake only resets, looping or not.
/// </para>
/// </summary>
public class SceneObjectTweenShakeTo : SerialCommand
{
    protected Tween? _shakeTween;
    protected readonly SceneObject? _sceneObject;
    protected readonly Vector3 _magnitudeVector;
    protected readonly float _duration;
    protected readonly float _frequencyPerSecond;
    protected readonly ShakeAttribute _shakeAttribute;
    protected readonly EaseType _easeType;
    protected readonly bool _uniformScale;
    protected readonly float _delay;
    protected Vector3 _originalPos;
    protected Vector3 _originalScale;
    protected Vector3 _originalRot;

    public bool shouldLoopForever;

    public SceneObjectTweenShakeTo(SceneObject? sceneObject, Vector3 magnitudeVector, float duration, float frequencyPerSecond,
        ShakeAttribute shakeAttribute = ShakeAttribute.Position, EaseType easeType = EaseType.Linear, bool uniformScale = true,
        float delay = 0f)
    {
        _sceneObject = sceneObject;
        _magnitudeVector = magnitudeVector;
        _duration = duration;
        _frequencyPerSecond = frequencyPerSecond;
        _shakeAttribute = shakeAttribute;
        _easeType = easeType;
        _uniformScale = uniformScale;
        _delay = delay;
        if (SceneObject.Exists(sceneObject))
        {
            var t = sceneObject!.Transform;
            _originalPos = t.LocalPosition;
            _originalScale = t.LocalScale;
            _originalRot = t.LocalEulerAngles;
        }
    }

    /// <summary>The last shake tween built.</summary>
    public Tween? ShakeTween => _shakeTween;

    public (Vector3 Position, Vector3 Scale, Vector3 Rotation) OriginalValues => (_originalPos, _originalScale, _originalRot);

    public void SetOriginalCachedPositions(Vector3 position, Vector3 scale, Vector3 rotation)
    {
        _originalPos = position;
        _originalScale = scale;
        _originalRot = rotation;
    }

    /// <summary>A new looping shake with these settings and the given resting values.</summary>
    public SceneObjectTweenShakeTo LoopShakeViaCachedValues(Vector3 position, Vector3 scale, Vector3 rotation)
    {
        var copy = new SceneObjectTweenShakeTo(_sceneObject, _magnitudeVector, _duration, _frequencyPerSecond, _shakeAttribute,
            _easeType, _uniformScale, _delay) { shouldLoopForever = true };
        copy.SetOriginalCachedPositions(position, scale, rotation);
        return copy;
    }

    protected override void WillExecute()
    {
        if (!SceneObject.Exists(_sceneObject)) return;
        if (Runtime.Current?.ReducedMotion == true)
        {
            AddCommand(MakeReset());
            return;
        }
        var count = (int)(_duration * _frequencyPerSecond);
        if (count <= 0)
        {
            Log.Error("Tried to create a shake with a frequency of zero or less. Please up your duration or frequency.");
            AddCommand(MakeReset());
            return;
        }
        var transform = _sceneObject!.Transform;
        var random = Runtime.Current?.Random ?? new EngineRandom(5);
        var stepDuration = _duration / count;
        for (var i = 0; i < count; i++)
        {
            var offset = new Vector3(
                random.Range(-_magnitudeVector.X, _magnitudeVector.X),
                random.Range(-_magnitudeVector.Y, _magnitudeVector.Y),
                random.Range(-_magnitudeVector.Z, _magnitudeVector.Z));
            Tween tween = _shakeAttribute switch
            {
                ShakeAttribute.Rotation => Tween.RotateTo(transform, _originalRot + offset, stepDuration, local: true),
                ShakeAttribute.Scale => Tween.ScaleTo(transform,
                    _originalScale + (_uniformScale ? new Vector3(offset.X) : offset), stepDuration),
                _ => Tween.MoveTo(transform, _originalPos + offset, stepDuration, local: true),
            };
            tween.SetDelay(_delay).SetEase(_easeType.ToEase());
            _shakeTween = tween;
            AddCommand(new TweenCommand<Vector3>(tween, true, null));
        }
        AddCommand(shouldLoopForever ? LoopShakeViaCachedValues(_originalPos, _originalScale, _originalRot) : MakeReset());
    }

    private Command MakeReset() => _shakeAttribute switch
    {
        ShakeAttribute.Rotation => new SceneObjectSetRotation(_sceneObject, _originalRot, true),
        ShakeAttribute.Scale => new SceneObjectSetScale(_sceneObject, _originalScale),
        _ => new SceneObjectSetPosition(_sceneObject, _originalPos, true),
    };
}
