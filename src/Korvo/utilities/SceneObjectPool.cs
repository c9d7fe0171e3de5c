using System.Numerics;
using Engine;

namespace KorvoUtilities;

/// <summary>
/// Ready-made, inactive copies of one template, handed out (spawned) and taken back (despawned)
/// instead of being created and destroyed each time. The inactive copies form a stack, so the most
/// recently despawned copy is handed out first; an empty pool grows by the increment size (at
/// least one). Copies destroyed by someone else are skipped, never handed out again.
/// </summary>
public sealed class SceneObjectPool
{
    private readonly SceneObjectTemplate _sourceObject;
    private readonly int _incrementSize;
    private readonly Stack<PooledObject> _pooledObjects;
    private readonly HashSet<PooledObject> _spawnedObjects = new();

    public SceneObjectPool(SceneObjectTemplate sourceObject, int initialPoolSize, int incrementSize)
    {
        ArgumentNullException.ThrowIfNull(sourceObject);
        _sourceObject = sourceObject;
        _incrementSize = incrementSize;
        _pooledObjects = new Stack<PooledObject>(Math.Max(initialPoolSize, 0));
        Allocate(initialPoolSize, null);
    }

    /// <summary>Inactive copies waiting on the stack (destroyed ones included until a spawn skips them).</summary>
    public int Size => _pooledObjects.Count;

    /// <summary>Copies handed out and not taken back; a copy destroyed meanwhile no longer counts.</summary>
    public int NumSpawnedObjects
    {
        get
        {
            ForgetDestroyedSpawns();
            return _spawnedObjects.Count;
        }
    }

    public SceneObjectTemplate SourceObject => _sourceObject;

    /// <summary>
    /// Hands out a copy placed at the world position and rotation under <paramref name="parent"/>
    /// (the scene root when null). It comes back still inactive: the caller activates it.
    /// </summary>
    public PooledObject Spawn(Transform? parent, Vector3 position, Quaternion rotation)
    {
        while (true)
        {
            while (_pooledObjects.Count > 0)
            {
                var marker = _pooledObjects.Pop();
                if (!Component.Exists(marker)) continue;
                var t = marker.Transform;
                t.Position = position;
                t.Rotation = rotation;
                if (t.Parent != parent) t.SetParent(parent, worldPositionStays: true);
                marker.OnSpawned(this);
                _spawnedObjects.Add(marker);
                return marker;
            }
            ForgetDestroyedSpawns();
            Allocate(Math.Max(_incrementSize, 1), parent);
        }
    }

    /// <summary>
    /// Drops copies destroyed while handed out. One that was activated took itself back when it
    /// was destroyed; one destroyed before it was ever activated never woke to do so.
    /// </summary>
    private void ForgetDestroyedSpawns() => _spawnedObjects.RemoveWhere(m => !Component.Exists(m));

    public PooledObject Spawn(Transform? parent = null) => Spawn(parent, Vector3.Zero, Quaternion.Identity);

    /// <summary>Spawns and answers the component of type T on the copy (null when it has none).</summary>
    public T? Spawn<T>(Transform? parent, Vector3 position, Quaternion rotation) where T : class =>
        Spawn(parent, position, rotation).GetComponent<T>();

    public void Despawn(SceneObject sceneObject)
    {
        var marker = sceneObject?.GetComponent<PooledObject>();
        if (marker is null)
        {
            var e = new SceneObjectPoolException("Tried to despawn an object that did not come from a pool");
            e.Data["SceneObject"] = sceneObject;
            throw e;
        }
        Despawn(marker);
    }

    public void Despawn(PooledObject pooledObject)
    {
        if (pooledObject is null || !_spawnedObjects.Remove(pooledObject))
        {
            var e = new SceneObjectPoolException(
                "Tried to despawn an object that was not spawned from this pool or had already been despawned");
            e.Data["PooledObject"] = pooledObject;
            throw e;
        }
        pooledObject.OnDespawned();
        var obj = pooledObject.SceneObject;
        obj.SetActive(false);
        obj.Transform.SetParent(PoolController.LiveDespawnParent, worldPositionStays: true);
        _pooledObjects.Push(pooledObject);
    }

    /// <summary>Takes back every handed-out copy that still exists.</summary>
    public void DespawnAll()
    {
        foreach (var marker in _spawnedObjects.ToArray())
        {
            if (Component.Exists(marker) && _spawnedObjects.Contains(marker)) Despawn(marker);
        }
        _spawnedObjects.Clear();
    }

    /// <summary>Destroys the inactive copies; handed-out ones are left alone.</summary>
    public void DestroyAll()
    {
        while (_pooledObjects.Count > 0)
        {
            var marker = _pooledObjects.Pop();
            if (Component.Exists(marker)) SceneObject.Destroy(marker.SceneObject);
        }
    }

    private void Allocate(int count, Transform? parent)
    {
        var under = parent ?? PoolController.LiveDespawnParent;
        for (var i = 0; i < count; i++)
        {
            var copy = _sourceObject.Instantiate(under);
            var marker = copy.GetComponent<PooledObject>() ?? copy.AddComponent<PooledObject>();
            copy.Name = "[Pooled] " + _sourceObject.Name;
            copy.SetActive(false);
            _pooledObjects.Push(marker);
        }
    }

    /// <summary>Misuse of a pool; the offending object is in <see cref="Exception.Data"/>.</summary>
    public sealed class SceneObjectPoolException : Exception
    {
        public SceneObjectPoolException()
        {
        }

        public SceneObjectPoolException(string message)
            : base(message)
        {
        }

        public SceneObjectPoolException(string message, Exception innerException)
            : base(message, innerException)
        {
        }
    }
}
