using Engine;

namespace KorvoUtilities;

/// <summary>
/// The marker every pooled copy carries: which pool last handed it out, and whether it is on its
/// way back. A copy destroyed while handed out takes itself back, so it leaves the spawned set and
/// its dead marker is skipped by the next spawn.
/// </summary>
public sealed class PooledObject : Component
{
    private bool _isDespawning;

    public SceneObjectPool? Pool { get; set; }

    public bool IsDespawning => _isDespawning;

    protected override void OnEnable() => _isDespawning = false;

    public void OnSpawned(SceneObjectPool fromPool)
    {
        _isDespawning = false;
        Pool = fromPool;
    }

    public void OnDespawned() => _isDespawning = true;

    public void Despawn()
    {
        if (!_isDespawning && Pool is not null) Pool.Despawn(this);
    }

    protected override void OnDestroy() => Despawn();
}

/// <summary>Takes its object back to its pool <see cref="lifeTime"/> seconds of game time after it was enabled.</summary>
public sealed class DespawnToPoolAfterTime : Component
{
    /// <summary>Seconds from enable to despawn (set by the scene).</summary>
    public float lifeTime;

    private float _deathTime;
    private PooledObject? _pool;

    protected override void OnEnable() => _deathTime = Time.GameTime + lifeTime;

    protected override void Update()
    {
        _pool ??= GetComponent<PooledObject>();
        if (_pool is not null && Time.GameTime > _deathTime) _pool.Despawn();
    }
}
