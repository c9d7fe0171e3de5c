/*
 * Exercises SceneObjectPool, the PooledObject marker on its copies, the DespawnToPoolAfterTime
 * component and the static PoolController registry. A pool builds copies from a
 * SceneObjectTemplate, parks them inactive, hands one out through Spawn and takes it back through
 * Despawn; the caller activates the copy after Spawn. Size counts the parked copies and
 * NumSpawnedObjects those handed out, so the tests follow these two numbers through a sequence of
 * calls. PoolController finds pools by group and key, and its DespawnParent decides where copies
 * are parked.
 */
using System.Numerics;
using Engine;
using KorvoUtilities;

namespace Korvo.Tests;

/// <summary>
/// Has no behaviour of its own; it gives the copies a component that the generic Spawn&lt;Dot&gt;
/// can look up and return.
/// </summary>
public sealed class Dot : Component
{
}

public sealed class PoolTests : KorvoTestBase
{
    private readonly SceneObjectTemplate _dot = new("Dot", o => o.AddComponent<Dot>());

    [Fact]
    public void A_pool_starts_with_its_initial_size_and_grows_by_one_when_dry()
    {
        var pool = new SceneObjectPool(_dot, 10, 1);
        Assert.Equal(10, pool.Size);
        Assert.Equal(0, pool.NumSpawnedObjects);
        Assert.All(Runtime.Scene.Roots.Where(r => r.Name.StartsWith("[Pooled]")), r => Assert.False(r.ActiveSelf));
        // No DespawnParent is set here, so the parked copies are scene roots and can be counted by
        // their prefixed name.
        Assert.Equal(10, Runtime.Scene.Roots.Count(r => r.Name == "[Pooled] Dot"));

        // The first ten calls empty the pool. The eleventh finds nothing parked, adds one copy and
        // hands it out, which leaves a size of 0 with 11 spawned.
        for (var i = 0; i < 11; i++) pool.Spawn(null, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(0, pool.Size);
        Assert.Equal(11, pool.NumSpawnedObjects);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(4, 4)]
    public void An_empty_pool_grows_by_its_increment_and_at_least_one(int increment, int grown)
    {
        var pool = new SceneObjectPool(_dot, 0, increment);
        pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        // The copy that Spawn returns is one of those just added, so grown - 1 stay parked: an
        // increment of 4 leaves 3, while 0 and -3 are both treated as 1 and leave none.
        Assert.Equal(grown - 1, pool.Size);
        Assert.Equal(1, pool.NumSpawnedObjects);
    }

    [Fact]
    public void A_spawned_copy_comes_placed_and_inactive_and_the_caller_activates_it()
    {
        var parent = new SceneObject("Container");
        // The parent stands away from the origin so that a position wrongly applied as local would
        // show up as (105, 6, 0) instead of (5, 6, 0).
        parent.Transform.Position = new Vector3(100, 0, 0);
        var pool = new SceneObjectPool(_dot, 2, 1);
        var rotation = Transform.FromEuler(new Vector3(0, 0, 90));

        var marker = pool.Spawn(parent.Transform, new Vector3(5, 6, 0), rotation);

        Assert.False(marker.SceneObject.ActiveSelf);
        Assert.Same(parent.Transform, marker.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(5, 6, 0), marker.Transform.Position) < 1e-3f);
        Assert.Same(pool, marker.Pool);
        marker.SceneObject.SetActive(true);
        Assert.False(marker.IsDespawning);
        Assert.NotNull(pool.Spawn<Dot>(parent.Transform, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Despawn_parks_the_copy_and_the_last_despawned_is_reused_first()
    {
        var park = new SceneObject("Park");
        PoolController.DespawnParent = park.Transform;
        var pool = new SceneObjectPool(_dot, 3, 1);
        var a = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        var b = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        var c = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        // Copies come out of Spawn inactive. Without this activation the check that Despawn
        // deactivates b would pass even if Despawn did nothing to it.
        foreach (var m in new[] { a, b, c }) m.SceneObject.SetActive(true);

        pool.Despawn(b);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Same(park.Transform, b.Transform.Parent);
        Assert.True(b.IsDespawning);
        pool.DespawnAll();

        Assert.Equal(3, pool.Size);
        Assert.Equal(0, pool.NumSpawnedObjects);
        var reused = new[]
        {
            pool.Spawn(null, Vector3.Zero, Quaternion.Identity), pool.Spawn(null, Vector3.Zero, Quaternion.Identity),
            pool.Spawn(null, Vector3.Zero, Quaternion.Identity),
        };
        // DespawnAll took back a and c (in some order) after b: b comes out last.
        Assert.Same(b, reused[2]);
        Assert.Equal(new HashSet<PooledObject> { a, c }, reused.Take(2).ToHashSet());
    }

    [Fact]
    public void Despawning_twice_throws_and_leaves_the_pool_as_it_was()
    {
        var pool = new SceneObjectPool(_dot, 1, 1);
        var m = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(m);

        // The second call has to be refused before the pool changes. If the copy were parked
        // twice, two later Spawn calls could hand the same object to two callers.
        var e = Assert.Throws<SceneObjectPool.SceneObjectPoolException>(() => pool.Despawn(m));
        Assert.Equal("Tried to despawn an object that was not spawned from this pool or had already been despawned", e.Message);
        Assert.Same(m, e.Data["PooledObject"]);
        Assert.Equal(1, pool.Size);
        Assert.Equal(0, pool.NumSpawnedObjects);

        var stranger = new SceneObject("Stranger");
        // A scene object without a pool marker gets a different message, and the exception carries
        // it under the key SceneObject rather than PooledObject.
        var e2 = Assert.Throws<SceneObjectPool.SceneObjectPoolException>(() => pool.Despawn(stranger));
        Assert.Equal("Tried to despawn an object that did not come from a pool", e2.Message);
        Assert.Same(stranger, e2.Data["SceneObject"]);

        // A copy of another pool is refused too.
        var other = new SceneObjectPool(_dot, 1, 1).Spawn(null, Vector3.Zero, Quaternion.Identity);
        Assert.Throws<SceneObjectPool.SceneObjectPoolException>(() => pool.Despawn(other.SceneObject));
    }

    [Fact]
    public void The_marker_despawns_through_its_pool_once()
    {
        var pool = new SceneObjectPool(_dot, 1, 1);
        var m = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        m.SceneObject.SetActive(true);
        m.Despawn();
        // The marker tolerates a repeated call, whereas pool.Despawn throws for the same copy. The
        // size of 1 shows that it was parked a single time.
        m.Despawn(); // already on its way back: nothing
        Assert.Equal(1, pool.Size);
        Assert.Equal(0, pool.NumSpawnedObjects);
    }

    [Fact]
    public void A_copy_destroyed_while_handed_out_is_neither_counted_nor_handed_out_again()
    {
        var pool = new SceneObjectPool(_dot, 2, 1);
        var doomed = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        doomed.SceneObject.SetActive(true);
        var kept = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);

        SceneObject.Destroy(doomed.SceneObject); // as a scene change would
        // Two copies were handed out, and destroying one lowers the count to 1 without any Despawn
        // call.
        Assert.Equal(1, pool.NumSpawnedObjects);

        pool.Despawn(kept);
        var next = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        // By now the pool is empty: kept was the one parked copy and has just gone out again. This
        // call must therefore grow the pool and return a live copy, not the destroyed one.
        var after = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        Assert.Same(kept, next);
        Assert.NotSame(doomed, after);
        Assert.True(Component.Exists(after));
        pool.DespawnAll();
        Assert.Equal(0, pool.NumSpawnedObjects);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_handed_out_and_destroyed_before_it_was_ever_activated_leaves_the_spawned_set(bool parked)
    {
        // Under an inactive park (as in the game) a copy's components first wake when it is activated.
        if (parked) PoolController.DespawnParent = SceneObject.CreateInactive("Park").Transform;
        var pool = new SceneObjectPool(_dot, 2, 1);
        var doomed = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);

        // The copy has not been activated, so under the inactive park its components have not
        // woken yet. Leaving the spawned set must not depend on a callback that needs a woken
        // component.
        SceneObject.Destroy(doomed.SceneObject);

        Assert.Equal(0, pool.NumSpawnedObjects);
        pool.DespawnAll();
        Assert.NotSame(doomed, pool.Spawn(null, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(1, pool.NumSpawnedObjects);
    }

    [Fact]
    public void Destroy_all_destroys_the_parked_copies_and_leaves_handed_out_ones()
    {
        var pool = new SceneObjectPool(_dot, 3, 1);
        var out1 = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        pool.DestroyAll();
        Assert.Equal(0, pool.Size);
        Assert.True(Component.Exists(out1));
        // Two of the three copies were parked and are gone. The one handed out keeps its pooled
        // name and is the single root left.
        Assert.Single(Runtime.Scene.Roots, r => r.Name == "[Pooled] Dot");
    }

    [Fact]
    public void A_despawn_timer_takes_the_copy_back_after_its_life_time()
    {
        var template = new SceneObjectTemplate("Confetti", o => o.AddComponent<DespawnToPoolAfterTime>().lifeTime = 0.5f);
        var pool = new SceneObjectPool(template, 1, 1);
        var m = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        // Steps taken while the copy is inactive must not use up its life time. It is still active
        // 29 steps after activation and gone by 32; had these 5 counted as well, the check after
        // 29 would already stand at 34.
        Host.Step(5);
        m.SceneObject.SetActive(true);
        Host.Step(29);
        Assert.True(m.SceneObject.ActiveSelf);
        Host.Step(3);
        Assert.False(m.SceneObject.ActiveSelf);
        Assert.Equal(0, pool.NumSpawnedObjects);

        // Spawned and activated again, the timer counts from the new enable.
        pool.Spawn(null, Vector3.Zero, Quaternion.Identity).SceneObject.SetActive(true);
        // The first life lasted no more than 32 steps. If the timer had carried on from there, the
        // copy would be gone after these 20 more; as it restarts on enable, the copy is still out.
        Host.Step(20);
        Assert.Equal(1, pool.NumSpawnedObjects);
    }
}

/// <summary>
/// Covers the registry, which files pools by key within a named group. A call that names no group
/// works on the one called "default".
/// </summary>
public sealed class PoolControllerTests : KorvoTestBase
{
    private readonly SceneObjectTemplate _dot = new("Dot", o => o.AddComponent<Dot>());

    [Fact]
    public void The_same_key_and_group_answer_the_same_pool_whatever_is_passed_later()
    {
        var pool = PoolController.GetOrCreatePoolForObject("Dot", _dot);
        var other = new SceneObjectTemplate("Other", _ => { });
        // For a known key the later template, size and increment are ignored: the pool keeps _dot
        // and its 10 copies, the size used when none is given, instead of growing to 50.
        Assert.Same(pool, PoolController.GetOrCreatePoolForObject("Dot", other, 50, 5));
        Assert.Same(_dot, pool.SourceObject);
        Assert.Equal(10, pool.Size);
        Assert.NotSame(pool, PoolController.GetOrCreatePoolForObject("Dot", _dot, 1, 1, "progress"));
        Assert.True(PoolController.HasPoolForKey("Dot"));
        Assert.True(PoolController.HasPoolGroupWithName("progress"));
        Assert.False(PoolController.HasPoolForKey("Dot", "nowhere"));
    }

    [Fact]
    public void Misuse_of_the_registry_throws_with_its_messages()
    {
        var e = Assert.Throws<ArgumentException>(() => PoolController.GetOrCreatePoolForObject("Dot", null));
        Assert.Equal("Tried to make pool with null object. Skipping", e.Message);
        // The null template is rejected before anything is registered, so the failed call leaves
        // no entry behind and the key can still be used.
        Assert.False(PoolController.HasPoolForKey("Dot"));

        var r = Assert.Throws<ArgumentException>(() => PoolController.GetOrCreatePoolForResource("templates/none"));
        Assert.Equal("Failed to load resource for pool", r.Message);
        // The message is the same for any path; the path that failed travels in the exception's
        // Data.
        Assert.Equal("templates/none", r.Data["resourcePath"]);

        var spawned = new SceneObject("x");
        // Returning a single object needs an existing pool, so an unknown group and an unknown key
        // both throw.
        Assert.Throws<ArgumentException>(() => PoolController.DespawnPooledObject("Dot", spawned, "nowhere"));
        Assert.Throws<ArgumentException>(() => PoolController.DespawnPooledObject("Missing", spawned));

        // Unknown groups are ignored by the bulk operations.
        PoolController.DespawnAllPools("nowhere");
        PoolController.DestroyAllPools("nowhere");
        PoolController.DestroyObjectPool("Dot", "nowhere");
    }

    [Fact]
    public void A_registered_template_makes_a_pool_keyed_by_its_path()
    {
        Runtime.Resources.RegisterTemplate("templates/dot", _dot);
        var pool = PoolController.GetOrCreatePoolForResource("templates/dot", 2, 1);
        Assert.True(PoolController.HasPoolForKey("templates/dot"));
        var m = pool.Spawn(null, Vector3.Zero, Quaternion.Identity);
        // The resource path doubles as the key, so the same string finds the pool again. One of
        // the two copies went out and comes back, giving a size of 2.
        PoolController.DespawnPooledObject("templates/dot", m.SceneObject);
        Assert.Equal(2, pool.Size);
    }

    [Fact]
    public void Group_operations_despawn_and_destroy_every_pool_of_the_group()
    {
        var a = PoolController.GetOrCreatePoolForObject("A", _dot, 1, 1);
        var b = PoolController.GetOrCreatePoolForObject("B", _dot, 1, 1);
        a.Spawn(null, Vector3.Zero, Quaternion.Identity);
        b.Spawn(null, Vector3.Zero, Quaternion.Identity);
        PoolController.DespawnAllPools();
        Assert.Equal(0, a.NumSpawnedObjects + b.NumSpawnedObjects);

        PoolController.DestroyObjectPool("A");
        Assert.False(PoolController.HasPoolForKey("A"));
        // The registry entry is gone and the parked copies are destroyed, which a caller still
        // holding the pool sees as a size of 0.
        Assert.Equal(0, a.Size);
        PoolController.DestroyAllPools();
        Assert.False(PoolController.HasPoolForKey("B"));
        // Destroying the pools empties the group but keeps the group itself registered.
        Assert.True(PoolController.HasPoolGroupWithName("default"));
        // Both copies were taken back by DespawnAllPools before their pools were destroyed, so no
        // handed-out copy is left among the roots.
        Assert.DoesNotContain(Runtime.Scene.Roots, r => r.Name.StartsWith("[Pooled]"));
    }
}
