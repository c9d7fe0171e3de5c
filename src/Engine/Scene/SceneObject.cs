using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a transform with children, and components.
/// A new object joins the current scene (<see cref="Runtime.Current"/>) as a root, active.
/// <para>
/// Activation: an object is active in the hierarchy when it and all its ancestors are active and
/// it is not destroyed. When that turns true, each component of the subtree (parents first, in
/// the order they were added) gets Awake once, then OnEnable if enabled; when it turns false,
/// OnDisable. Routines hosted on components of an object that becomes inactive are stopped.
/// </para>
/// <para>
/// Destroy takes effect at once: OnDisable (if it was enabled) and then OnDestroy (if it had
/// woken) run inside the call for every component of the subtree, the object leaves its parent,
/// and <see cref="IsDestroyed"/> becomes true. The frame loop iterates over snapshots and skips
/// anything destroyed or disabled since, so destroying during iteration is safe.
/// </para>
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _name;

    public SceneObject(string name = "SceneObject", bool isInterface = false)
        : this(name, isInterface, Runtime.Current?.Scene, true)
    {
    }

    private SceneObject(string name, bool isInterface, Scene? scene, bool active)
    {
        _name = name;
        Scene = scene ?? throw new InvalidOperationException("No scene is running: start a runtime before creating scene objects.");
        _activeSelf = active;
        Transform = isInterface ? new RectTransform(this) : new Transform(this);
        Scene.AddRoot(this);
        _activeInHierarchy = _activeSelf;
    }

    /// <summary>Makes an inactive root object, so components added to it wake only when it is activated.</summary>
    public static SceneObject CreateInactive(string name, bool isInterface = false) =>
        new(name, isInterface, Runtime.Current?.Scene, false);

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Scene Scene { get; }

    public Transform Transform { get; }

    /// <summary>The transform as a rectangle transform; throws for world objects.</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' has no rectangle transform.");

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool IsDestroying { get; private set; }

    /// <summary>Kept when a new scene is loaded (only meaningful for roots).</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public void DontDestroyOnLoad() => Transform.Root.SceneObject.SurvivesSceneLoad = true;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public void SetActive(bool value)
    {
        if (IsDestroying || IsDestroyed || _activeSelf == value) return;
        var was = _activeInHierarchy;
        _activeSelf = value;
        RefreshActive(was);
        Transform.NotifyChanged();
    }

    internal void OnHierarchyChanged(bool wasActive) => RefreshActive(wasActive);

    private bool ComputeActive() =>
        !IsDestroyed && _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject._activeInHierarchy);

    private void RefreshActive(bool wasActive)
    {
        var now = ComputeActive();
        if (now == wasActive && now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray()) c.HandleActivated();
        }
        else
        {
            foreach (var c in _components.ToArray()) c.HandleDeactivated();
        }
        foreach (var child in Transform.Children.ToArray())
        {
            var o = child.SceneObject;
            o.RefreshActive(o._activeInHierarchy);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        if (_activeInHierarchy) c.HandleActivated();
        Transform.NotifyChanged();
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>This object's or a descendant's component, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its subtree at once (see the class remarks).</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying) return;
        obj.DestroyTree();
    }

    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    private void DestroyTree()
    {
        var wasActive = _activeInHierarchy;
        MarkDestroying();
        if (wasActive) DeactivateTree();
        DestroyComponentsTree();
        Transform.DetachForDestroy();
        Scene.RemoveRoot(this);
        MarkDestroyed();
    }

    private void MarkDestroying()
    {
        IsDestroying = true;
        foreach (var child in Transform.Children) child.SceneObject.MarkDestroying();
    }

    private void DeactivateTree()
    {
        if (!_activeInHierarchy) return;
        _activeInHierarchy = false;
        foreach (var c in _components.ToArray()) c.HandleDeactivated();
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DeactivateTree();
    }

    private void DestroyComponentsTree()
    {
        foreach (var c in _components.ToArray()) c.HandleDestroyed();
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyComponentsTree();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
        foreach (var child in Transform.Children) child.SceneObject.MarkDestroyed();
    }

    public override string ToString() => $"SceneObject({Name})";

    /// <summary>The path of names from the root, e.g. "Canvas/Home/Play".</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var t = Transform; t is not null; t = t.Parent) parts.Push(t.Name);
            return string.Join('/', parts);
        }
    }
}
