/*
 * Two components that turn serialized settings into a tween command on their own scene object.
 * Each builds its command in Start and executes it at once, keeping it in a public member for
 * other code to reach. Settings are copied by value at that moment, so later changes to the fields
 * don't affect the running command.
 */
using System.Numerics;
using Engine;

namespace KorvoDesignPatterns.Command;

/// <summary>Before its first frame, sends its own object along a spline to <see cref="targetVector"/>.</summary>
public sealed class SceneObjectTweenSplineToComponent : Component
{
    /// <summary>
    /// Null until Start runs, which overwrites anything assigned earlier.
    /// </summary>
    public SceneObjectTweenSplineTo? splineTo;
    public Vector3 targetVector;
    public float duration = 1.5f;
    public float curveMag = 5f;
    /// <summary>
    /// Both axes are passed on only when basicCurve is None.
    /// </summary>
    public Vector3 startCurvatureAxis;
    public Vector3 endCurvatureAxis;
    public BasicSplineToCurveIndexes basicCurve = BasicSplineToCurveIndexes.None;
    public EaseType splineEase = EaseType.SineInOut;
    public float delay = 0.15f;
    public bool waitToComplete = true;

    protected override void Start()
    {
        splineTo = basicCurve != BasicSplineToCurveIndexes.None
            ? SceneObjectTweenSplineTo.ViaBasicSpline(SceneObject, targetVector, duration, basicCurve, curveMag, splineEase, delay, waitToComplete)
            : new SceneObjectTweenSplineTo(SceneObject, targetVector, duration, startCurvatureAxis, endCurvatureAxis, curveMag, splineEase,
                delay, waitToComplete);
        splineTo.Execute();
    }
}

/// <summary>Before its first frame, shakes its own object with these settings (looping when asked).</summary>
public sealed class SceneObjectTweenWiggleComponent : Component
{
    // Tuning values set by the scene.
    public ShakeAttribute _shakeAttribute;
    public Vector3 _magnitudeVector;
    /// <summary>
    /// Has no initialiser, so it stays 0 unless set before Start.
    /// </summary>
    public float _duration;
    public float _frequencyPerSecond;
    public EaseType _easeType;
    public bool _uniformScale = true;
    public bool _loopForever;

    public SceneObjectTweenShakeTo? Shake { get; private set; }

    protected override void Start()
    {
        // The initialiser sets shouldLoopForever after the constructor returns but before Execute,
        // so the constructor can't see it.
        Shake = new SceneObjectTweenShakeTo(SceneObject, _magnitudeVector, _duration, _frequencyPerSecond, _shakeAttribute, _easeType,
            _uniformScale, 0f) { shouldLoopForever = _loopForever };
        Shake.Execute();
    }
}
