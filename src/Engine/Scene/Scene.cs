namespace Engine;

/// <summary>
/// The loaded scene: root objects in drawing order, the live components, and the start queue.
/// Loading a scene destroys every root not marked to survive, then runs the scene's builder.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component?> _updatables = new();
    private readonly Queue<Component> _startQueue = new();
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private int _holes;

    internal Scene(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public string Name { get; private set; } = "Main";

    /// <summary>Raised after a scene was loaded (its builder ran).</summary>
    public event Action<string>? Loaded;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Counts changes anywhere in the scene that can change how it looks (every change that bumps
    /// a transform's <see cref="Transform.SubtreeVersion"/>, and roots added, removed or moved).
    /// </summary>
    public long Version { get; private set; }

    internal void NoteChange() => Version++;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
        Version++;
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (_roots.Remove(o)) Version++;
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        Version++;
    }

    internal void RegisterLive(Component c)
    {
        Runtime.EventSystem.Track(c);
        if (!c.TakeFrameCalls()) return;
        c.UpdateSlot = _updatables.Count;
        _updatables.Add(c);
    }

    internal void UnregisterLive(Component c)
    {
        Runtime.EventSystem.Untrack(c);
        DropFrameCalls(c);
    }

    /// <summary>Stops the frame calls only: a live component that overrides none keeps its keys.</summary>
    internal void DropFrameCalls(Component c)
    {
        if (c.UpdateSlot < 0) return;
        _updatables[c.UpdateSlot] = null;
        c.UpdateSlot = -1;
        _holes++;
    }

    internal void QueueStart(Component c) => _startQueue.Enqueue(c);

    /// <summary>Starts every component queued so far, including ones queued by those starts.</summary>
    internal void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var c = _startQueue.Dequeue();
            if (c.IsStarted || !c.IsLive) continue;
            c.IsStarted = true;
            c.Invoke(c.Start);
        }
    }

    internal void RunUpdates()
    {
        var count = _updatables.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updatables[i];
            if (c is null || !c.IsLive || !c.IsStarted || (c.Calls & FrameCalls.Update) == 0) continue;
            c.RunUpdate();
        }
    }

    internal void RunLateUpdates()
    {
        var count = _updatables.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updatables[i];
            if (c is null || !c.IsLive || !c.IsStarted || (c.Calls & FrameCalls.LateUpdate) == 0) continue;
            c.RunLateUpdate();
        }
    }

    /// <summary>Closes the gaps left by components that went dormant, keeping the order.</summary>
    internal void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _updatables.Count; r++)
        {
            var c = _updatables[r];
            if (c is null) continue;
            c.UpdateSlot = w;
            _updatables[w++] = c;
        }
        _updatables.RemoveRange(w, _updatables.Count - w);
        _holes = 0;
    }

    /// <summary>Every component of every active object, parents first (for application events).</summary>
    public List<Component> ActiveComponents()
    {
        var list = new List<Component>();
        foreach (var root in _roots.ToArray()) Collect(root, list);
        return list;

        static void Collect(SceneObject o, List<Component> list)
        {
            if (!o.ActiveInHierarchy) return;
            list.AddRange(o.Components);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, list);
        }
    }

    /// <summary>All objects depth first in drawing order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<SceneObject>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            yield return o;
            var children = o.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i].SceneObject);
        }
    }

    /// <summary>The first active object with this name, or a path "Root/Child".</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var first = nameOrPath.Split('/', 2);
            foreach (var root in _roots)
            {
                if (root.Name != first[0] || !root.ActiveInHierarchy) continue;
                var t = root.Transform.Find(first[1]);
                if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var o in AllObjects(includeInactive: false))
        {
            if (o.Name == nameOrPath) return o;
        }
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive)) list.AddRange(o.GetComponents<T>());
        return list;
    }

    /// <summary>Registers how a named scene is built.</summary>
    public void RegisterScene(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool HasScene(string name) => _builders.ContainsKey(name);

    /// <summary>Destroys all roots that do not survive scene loads, then builds the named scene.</summary>
    public void Load(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' couldn't be loaded: it is not registered.");
            return;
        }
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneLoad) SceneObject.Destroy(root);
        }
        Name = name;
        Log.Guard(() => builder(this));
        var loaded = Loaded;
        if (loaded is not null) Log.Guard(() => loaded(name));
    }

    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray()) SceneObject.Destroy(root);
    }
}
