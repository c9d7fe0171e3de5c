using System.Collections;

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
/// Only components that override Update or LateUpdate are called every frame. The engine learns
/// it without reflection: the base methods, reached only by a type that does not override them,
/// note so for the type, and from then on the engine skips that call for every component of it.
/// So an override never calls base.Update() or base.LateUpdate() (the build refuses it).
/// </para>
/// </summary>
public abstract class Component
{
    /// <summary>Per type, the frame calls found not overridden (their base method was reached).</summary>
    private static readonly Dictionary<Type, FrameCalls> s_notOverridden = new();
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

    /// <summary>The frame calls the engine makes on this component: all but those its type is known not to override.</summary>
    internal FrameCalls Calls { get; private set; }

    /// <summary>Sets <see cref="Calls"/> from what is known of the type; true when any call is left.</summary>
    internal bool TakeFrameCalls()
    {
        lock (s_notOverridden) Calls = FrameCalls.Both & ~s_notOverridden.GetValueOrDefault(GetType());
        return Calls != FrameCalls.None;
    }

    /// <summary>A base frame method ran: the type does not override it, and the engine stops calling it.</summary>
    private void NotOverridden(FrameCalls call)
    {
        Calls &= ~call;
        var type = GetType();
        lock (s_notOverridden) s_notOverridden[type] = s_notOverridden.GetValueOrDefault(type) | call;
        if (Calls == FrameCalls.None && UpdateSlot >= 0) _owner?.Scene.DropFrameCalls(this);
    }

    // The engine's own calls; an Action made per call would be garbage every frame.
#pragma warning disable RS0030
    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
#pragma warning restore RS0030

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

    protected internal virtual void Update() => NotOverridden(FrameCalls.Update);

    protected internal virtual void LateUpdate() => NotOverridden(FrameCalls.LateUpdate);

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

/// <summary>The calls the engine makes on a component every frame.</summary>
[Flags]
internal enum FrameCalls : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Both = Update | LateUpdate,
}
