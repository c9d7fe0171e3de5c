using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the hierarchy (at
/// AddComponent if it already is);</item>
/// <item><see cref="OnEnable"/> each time the component becomes live (enabled and active);</item>
/// <item><see cref="Start"/> once, at the start of the first frame in which it is live — a
/// component added during a frame's update starts at the next frame; one added during another's
/// Start starts in the same pass;</item>
/// <item><see cref="Update"/> every frame after Start, then routines and tweens step, then
/// <see cref="LateUpdate"/>; components are called in the order they became live;</item>
/// <item><see cref="OnDisable"/> when it stops being live, <see cref="OnDestroy"/> once when
/// destroyed (only if it woke);</item>
/// <item><see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/> and
/// <see cref="OnApplicationQuit"/> on every component of an active object when the host reports them.</item>
/// </list>
/// Any exception thrown from these calls is caught and logged with its stack; the loop goes on.
/// <para>
/// Only components that override Update or LateUpdate are called every frame; the engine asks
/// each type once, by reflection over its non-public methods, which the annotation keeps on every
/// component type in a trimmed build.
/// </para>
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private static readonly Dictionary<Type, (bool update, bool late)> s_overrides = new();
    private bool _enabled = true;
    private SceneObject? _owner;
    internal List<Routine>? _routines;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public RectTransform RectTransform => SceneObject.RectTransform;

    public string Name => SceneObject.Name;

    public Runtime Runtime => SceneObject.Scene.Runtime;

    public FrameTime Time => Runtime.Time;

    internal bool IsAwake { get; private set; }

    internal bool IsStarted { get; set; }

    /// <summary>Enabled and on an object active in the hierarchy; OnEnable has run.</summary>
    public bool IsLive { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal int UpdateSlot { get; set; } = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A cached drawing of the subtree must notice a graphic switched on or off.
            MarkVisualChanged();
            if (value) HandleActivated();
            else GoDormant(stopRoutines: false);
        }
    }

    /// <summary>True when the component is set, not destroyed and its object is not destroyed.</summary>
    public static bool Exists(Component? c) => c is not null && !c.IsDestroyed && c._owner is not null && !c._owner.IsDestroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

    internal (bool update, bool late) Overrides()
    {
        var type = GetType();
        lock (s_overrides)
        {
            if (!s_overrides.TryGetValue(type, out var o))
            {
                // Overrides of these protected internal calls are protected (internal) too: never public.
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
                o = (type.GetMethod(nameof(Update), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component),
                    type.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component));
                s_overrides[type] = o;
            }
            return o;
        }
    }

    internal void HandleActivated()
    {
        if (IsDestroyed || _owner is null) return;
        if (!IsAwake)
        {
            IsAwake = true;
            Invoke(Awake);
        }
        if (!_enabled || IsLive || IsDestroyed || !_owner.ActiveInHierarchy) return;
        IsLive = true;
        _owner.Scene.RegisterLive(this);
        Invoke(OnEnable);
        if (!IsStarted && IsLive) _owner.Scene.QueueStart(this);
    }

    internal void HandleDeactivated() => GoDormant(stopRoutines: true);

    private void GoDormant(bool stopRoutines)
    {
        if (stopRoutines) StopAllRoutines();
        if (!IsLive) return;
        IsLive = false;
        _owner!.Scene.UnregisterLive(this);
        Invoke(OnDisable);
    }

    internal void HandleDestroyed()
    {
        if (IsDestroyed) return;
        GoDormant(stopRoutines: true);
        IsDestroyed = true;
        if (IsAwake) Invoke(OnDestroy);
        StopAllRoutines();
        _owner?.RemoveComponent(this);
    }

    /// <summary>Destroys a single component at once (OnDisable, then OnDestroy).</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        c.HandleDestroyed();
    }

    internal void Invoke(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Starts a routine hosted on this component; its first step runs inside this call. It stops
    /// when the object becomes inactive or the component is destroyed. On an inactive object it
    /// does not start (a warning is logged) and the returned routine is already done.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        var stopping = _routines.ToArray();
        _routines.Clear();
        foreach (var r in stopping) r.Stop();
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Notes that something this component draws has changed, for cached drawings.</summary>
    protected void MarkVisualChanged()
    {
        if (_owner is not null) _owner.Transform.NotifyChanged();
    }

    /// <summary>State a component chooses to expose to the automation dump; null for none.</summary>
    public virtual IReadOnlyDictionary<string, object?>? DescribeState() => null;
}
