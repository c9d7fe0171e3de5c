/*
 * Callers reach pools through static methods that first find a group by name and then hand the
 * work to that group, which finds or builds the pool under its key. The two creating methods
 * register missing groups and pools. Despawning a single object throws when either is missing,
 * whereas the destroy and despawn-all calls then do nothing. The registry is static and outlives
 * scenes, so an entry stays until its pool is destroyed or the registry is reset.
 */
using Engine;

namespace KorvoUtilities;

/// <summary>
/// The process-wide registry of pools, grouped by name and keyed within a group (the game keys by
/// the template's name, in the "default" group). Pools are created on first request and an
/// existing pool is returned unchanged, whatever template and sizes a later call passes.
/// </summary>
public static class PoolController
{
    private const string _DEFAULT_POOL_GROUP_NAME = "default";
    /// <summary>
    /// Being default arguments of public methods, this and the next value are compiled into the
    /// calling code, so callers in another assembly keep the old number until rebuilt.
    /// </summary>
    private const int _DEFAULT_POOL_SIZE = 10;
    private const int _DEFAULT_INCREMENT_SIZE = 1;

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Default" and "default" are two groups. No
    /// lock guards it, so a change must not overlap another access.
    /// </summary>
    private static readonly Dictionary<string, PoolGroup> _poolGroups = new(StringComparer.Ordinal);

    public const string DefaultPoolGroupName = _DEFAULT_POOL_GROUP_NAME;

    /// <summary>Where inactive copies are parked; null means the scene root.</summary>
    public static Transform? DespawnParent { get; set; }

    /// <summary>The park, ignoring one whose object has been destroyed.</summary>
    internal static Transform? LiveDespawnParent =>
        DespawnParent is { } t && SceneObject.Exists(t.SceneObject) ? t : null;

    /// <summary>
    /// With only a key "coin" and a template, this asks the "default" group for a pool built with
    /// sizes 10 and 1. The group is registered before the template is checked, so it exists even if
    /// a null template then throws.
    /// </summary>
    public static SceneObjectPool GetOrCreatePoolForObject(string objectKey, SceneObjectTemplate? targetObject,
        int initialPoolSize = _DEFAULT_POOL_SIZE, int incrementSize = _DEFAULT_INCREMENT_SIZE,
        string poolGroupName = _DEFAULT_POOL_GROUP_NAME) =>
        GetOrCreateGroup(poolGroupName).GetOrCreatePoolForKey(objectKey, targetObject, initialPoolSize, incrementSize);

    /// <summary>A pool of the template registered at <paramref name="resourcePath"/>, which is also its key.</summary>
    public static SceneObjectPool GetOrCreatePoolForResource(string resourcePath,
        int initialPoolSize = _DEFAULT_POOL_SIZE, int incrementSize = _DEFAULT_INCREMENT_SIZE,
        string poolGroupName = _DEFAULT_POOL_GROUP_NAME) =>
        GetOrCreateGroup(poolGroupName).GetOrCreatePoolForResource(resourcePath, initialPoolSize, incrementSize);

    /// <summary>
    /// The key and group must be those the pool was created under; they are not read from the
    /// object.
    /// </summary>
    public static void DespawnPooledObject(string objectKey, SceneObject spawnedObject,
        string poolGroupName = _DEFAULT_POOL_GROUP_NAME)
    {
        if (!_poolGroups.TryGetValue(poolGroupName, out var group))
            throw new ArgumentException("Pool group '" + poolGroupName + "' does not exist");
        if (!group.TryGetPoolForKey(objectKey, out var pool))
            throw new ArgumentException("The object to despawn has no pool under the key '" + objectKey + "'");
        pool.Despawn(spawnedObject);
    }

    public static bool HasPoolGroupWithName(string poolGroupName) => _poolGroups.ContainsKey(poolGroupName);

    public static bool HasPoolForKey(string objectKey, string poolGroupName = _DEFAULT_POOL_GROUP_NAME) =>
        _poolGroups.TryGetValue(poolGroupName, out var group) && group.ContainsPool(objectKey);

    /// <summary>
    /// The group stays registered, even when its last pool goes.
    /// </summary>
    public static void DestroyObjectPool(string objectKey, string poolGroupName = _DEFAULT_POOL_GROUP_NAME)
    {
        if (_poolGroups.TryGetValue(poolGroupName, out var group)) group.DestroyPool(objectKey);
    }

    public static void DespawnAllPools(string poolGroupName = _DEFAULT_POOL_GROUP_NAME)
    {
        if (_poolGroups.TryGetValue(poolGroupName, out var group)) group.DespawnAllPools();
    }

    public static void DestroyAllPools(string poolGroupName = _DEFAULT_POOL_GROUP_NAME)
    {
        if (_poolGroups.TryGetValue(poolGroupName, out var group)) group.DestroyAllPools();
    }

    /// <summary>Forgets every group and the park, for tests that share the process; destroys nothing.</summary>
    public static void ResetForTests()
    {
        _poolGroups.Clear();
        DespawnParent = null;
    }

    /// <summary>
    /// The creating methods come through here; the others look the name up themselves, so asking
    /// about a group never adds it.
    /// </summary>
    private static PoolGroup GetOrCreateGroup(string poolGroupName)
    {
        ArgumentNullException.ThrowIfNull(poolGroupName);
        if (!_poolGroups.TryGetValue(poolGroupName, out var group))
        {
            group = new PoolGroup();
            _poolGroups[poolGroupName] = group;
        }
        return group;
    }

    /// <summary>The pools of one group, by key.</summary>
    public sealed class PoolGroup
    {
        private readonly Dictionary<string, SceneObjectPool> _objectPools = new(StringComparer.Ordinal);

        public bool ContainsPool(string key) => _objectPools.ContainsKey(key);

        /// <summary>
        /// On false the out value is null despite its non-nullable type, so test the result first.
        /// </summary>
        public bool TryGetPoolForKey(string key, out SceneObjectPool pool) => _objectPools.TryGetValue(key, out pool!);

        public SceneObjectPool GetOrCreatePoolForKey(string poolKey, SceneObjectTemplate? poolObject, int initialPoolSize,
            int incrementSize)
        {
            // This check precedes the lookup, so a null template throws even when the key already
            // has a pool.
            if (poolObject is null) throw new ArgumentException("Tried to make pool with null object. Skipping");
            if (_objectPools.TryGetValue(poolKey, out var existing)) return existing;
            var pool = new SceneObjectPool(poolObject, initialPoolSize, incrementSize);
            _objectPools[poolKey] = pool;
            return pool;
        }

        public SceneObjectPool GetOrCreatePoolForResource(string resourcePath, int initialPoolSize, int incrementSize)
        {
            // Looking up first means a known path is never loaded again.
            if (_objectPools.TryGetValue(resourcePath, out var existing)) return existing;
            // Without a running runtime this is null, which ends in the same exception as a failed
            // load.
            var template = Runtime.Current?.Resources.LoadTemplate(resourcePath);
            if (template is null)
            {
                var e = new ArgumentException("Failed to load resource for pool");
                // The message is constant; the path travels in the exception's data.
                e.Data["resourcePath"] = resourcePath;
                throw e;
            }
            var pool = new SceneObjectPool(template, initialPoolSize, incrementSize);
            _objectPools[resourcePath] = pool;
            return pool;
        }

        public void DestroyPool(string poolKey)
        {
            if (!_objectPools.TryGetValue(poolKey, out var pool)) return;
            // The pool is removed only after this returns, so if it throws, the key still leads to
            // the pool.
            pool.DestroyAll();
            _objectPools.Remove(poolKey);
        }

        public void DestroyAllPools()
        {
            // Looping over a copy keeps the enumeration valid if destroying an object leads to a
            // pool being added to this group.
            foreach (var pool in _objectPools.Values.ToArray()) pool.DestroyAll();
            _objectPools.Clear();
        }

        public void DespawnAllPools()
        {
            // The pools stay registered and usable; the copy serves the same purpose as in
            // DestroyAllPools.
            foreach (var pool in _objectPools.Values.ToArray()) pool.DespawnAll();
        }
    }
}
