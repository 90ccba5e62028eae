/*
 * Exercises PoolManager through a simulated ClientWorld: spawning, recycling, timed shrinking,
 * prefab loading and misuse. The constructor initialises the shared PoolManager instance on a
 * fresh root and reads one small template that the tests spawn from. Time moves only when a test
 * steps the world, so idle limits are checked by stepping to either side of them. Results are read
 * from the pool counters, the object hierarchy and the log lines.
 */
using Engine;

namespace NV.Tests.Resources;

public sealed class PoolManagerTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly PoolManager _pools;
    private readonly GameObject _template;

    public PoolManagerTests()
    {
        // The world's field initialiser has already run here, so the manager and the root object
        // are created inside a live runtime.
        _pools = PoolManager.Instance;
        _pools.Init(new GameObject("AppRoot"));
        _template = _world.Runtime.Documents.ReadTemplate("""{ "objects": [{ "name": "Coin", "children": [{ "name": "Shine" }] }] }""", "coin.prefab");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Advances in half-second steps, so 2.5 seconds takes five steps and a span that is no
    /// multiple of 0.5 is rounded up.
    /// </summary>
    private void Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.5f) _world.Runtime.Step(0.5);
    }

    [Fact]
    public void Recycled_instances_come_back_last_in_first_out_under_the_active_node()
    {
        var parent = new GameObject("Board").transform;
        var a = _pools.Spawn(_template, parent)!;
        var b = _pools.Spawn(_template, parent)!;
        // The expected chain is Board, Coin Pool, Active, instance: the pool's node hangs under
        // the parent given to Spawn, and the instance under the node for its state.
        Assert.Equal("Active", a.transform.parent!.name);
        Assert.Equal("Coin Pool", a.transform.parent.parent!.name);
        Assert.Same(parent, a.transform.parent.parent.parent);

        _pools.Recycle(a, false);
        _pools.Recycle(b, false);
        Assert.False(a.activeSelf);
        Assert.Equal("Inactive", a.transform.parent.name);
        // b was recycled last and so comes back first. The null parent does not lead to another
        // pool, as the counters below still cover both instances.
        Assert.Same(b, _pools.Spawn(_template, null));
        Assert.Same(a, _pools.Spawn(_template, null));
        Assert.Equal((2, 0, 2), (_pools.ActiveGOSize, _pools.InactiveGOSize, _pools.AllGOSize));
    }

    [Fact]
    public void Releasing_destroys_recycled_instances_and_low_memory_destroys_them_all()
    {
        _pools.PreCreate(_template, 2, null);
        // Three are asked for but two exist, and the return value is the number really destroyed.
        Assert.Equal(2, _pools.Release(_template, 3));
        _pools.PreCreate(_template, 4, null);
        var spawned = _pools.Spawn(_template, null)!;
        _world.Runtime.NotifyLowMemory();
        _world.Step();
        Assert.Equal((1, 0), (_pools.ActiveGOSize, _pools.InactiveGOSize));
        Assert.True(spawned.IsAlive);
        Assert.Equal(1, _pools.AllGOSize);
    }

    /// <summary>
    /// The amount is a fifth rounded down, but at least 1 and at most 5: 12 / 5 gives 2, 3 / 5
    /// would give 0 and becomes 1, and 40 / 5 would give 8 and becomes 5.
    /// </summary>
    [Theory]
    [InlineData(12, 2)]
    [InlineData(3, 1)]
    [InlineData(40, 5)]
    public void An_idle_pool_sheds_a_fifth_of_its_recycled_instances_every_thirty_seconds(int recycled, int shed)
    {
        _pools.PreCreate(_template, recycled, null);
        Wait(29);
        Assert.Equal(recycled, _pools.InactiveGOSize);
        // The waits end at 29, 31.5 and 59.5 seconds, so the first round at 30 falls between the
        // first two checks and the second round at 60 is not reached.
        Wait(2.5f);
        Assert.Equal(recycled - shed, _pools.InactiveGOSize);
        Wait(28);
        Assert.Equal(recycled - shed, _pools.InactiveGOSize);
    }

    [Fact]
    public void An_empty_pool_idle_for_five_minutes_goes_and_a_later_request_makes_a_new_one()
    {
        var instance = _pools.Spawn(_template, null)!;
        // Force-destroying the sole instance leaves the pool empty, which starts the idle time
        // measured here: still present after 290 seconds, gone after 305.
        _pools.Recycle(instance, forceDestroy: true);
        _world.Step();
        Wait(290);
        Assert.Equal(1, _pools.PoolSize);
        Wait(15);
        Assert.Equal(0, _pools.PoolSize);
        // The pool's node is looked up one step after the pool itself has left the count.
        _world.Step();
        Assert.Null(GameObject.Find("Coin Pool"));
        Assert.NotNull(_pools.Spawn(_template, null));
        Assert.Equal(1, _pools.PoolSize);
    }

    [Fact]
    public void Two_loads_of_one_path_before_it_arrives_make_one_resource_load()
    {
        _world.Resources.Templates["assets/game/coin.prefab"] = _template;
        var received = new List<GameObject?>();
        // The two paths differ in case alone and no step runs between the calls, so the second
        // request has to join the load already under way under the same normalised path.
        _pools.LoadPrefabAsync("Assets/Game/Coin.prefab", received.Add, null);
        _pools.LoadPrefabAsync("assets/game/coin.prefab", received.Add, null);
        _world.Step(3);
        Assert.Equal([_template, _template], received);
        Assert.Equal(1, _world.Resources.AsyncLoads);
        Assert.Equal(1, _pools.AssetPoolSize);
    }

    [Fact]
    public void Objects_without_a_pool_are_refused_with_a_warning()
    {
        Assert.False(_pools.Recycle(new GameObject("stray"), false));
        Assert.Contains("[PoolManager] Recycle can not find pool for gameobject stray", _world.LogLines);
        Assert.Null(_pools.LoadPrefab("assets/game/missing.prefab", null));
        Assert.Contains("[PoolManager] LoadPrefab() load resource from ResourceManager failed : assets/game/missing.prefab", _world.LogLines);
    }

    [Fact]
    public void An_instance_destroyed_from_outside_leaves_its_pool()
    {
        var instance = _pools.Spawn(_template, null)!;
        // This bypasses the pool, yet the counters are read without a step in between, so the pool
        // must learn of the destruction at once.
        Object.DestroyImmediate(instance);
        Assert.Equal((0, 0), (_pools.ActiveGOSize, _pools.AllGOSize));
    }

    /// <summary>A misuse a script may commit, and the pool state (active, recycled, live) and warning it must leave.</summary>
    public static TheoryData<string, int, int, int, string> Misuses() => new()
    {
        { "recycle twice", 0, 1, 1, "[Pool] Recycle: the GameObject is recycled already, Coin(Clone)" },
        { "destroy while recycled", 0, 0, 0, "[Pool] try to destroy an inactive GameObject, Coin(Clone)" },
        { "force-destroy a recycled one", 0, 0, 0, "[Pool] Release: try to release a inactive GameObject, Coin(Clone)" },
        { "two spellings of one asset", 1, 0, 1, "" },
        { "null arguments", 0, 0, 0, "[PoolManager] Spawn: the GameObject is null" },
    };

    /// <summary>
    /// Each case drives the pool into a misuse, then shares the checks after the switch: one step,
    /// the three counters, no dead instance listed, and the expected warning. A new case needs both
    /// a row in Misuses and a branch here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Misuses))]
    public void A_pool_cannot_be_fooled_into_handing_out_an_instance_twice_or_a_dead_one(string misuse, int active, int recycled, int live, string warning)
    {
        _world.Resources.Templates["assets/game/ui/coin.prefab"] = _template;
        GameObject? first = null;
        switch (misuse)
        {
            case "recycle twice":
                first = _pools.Spawn(_template, null)!;
                _pools.Recycle(first, false);
                _pools.Recycle(first, false);
                // Had the second Recycle stored the instance again, both spawns would return it.
                // The second one must therefore be a different object.
                Assert.Same(first, _pools.Spawn(_template, null));
                Assert.NotSame(first, _pools.Spawn(_template, null));
                // Both instances go back and one is destroyed, which leaves the expected 0 active,
                // 1 recycled and 1 live.
                _pools.RecycleAll(_template, false);
                _pools.Release(_template, 1);
                break;
            case "destroy while recycled":
                first = _pools.Spawn(_template, null)!;
                var pending = _pools.Spawn(_template, null)!;
                _pools.Recycle(first, false);
                _pools.Recycle(pending, false);
                // One instance is destroyed at once and the other through Destroy, with no step
                // before the next Spawn. The pool has to pass over both and create a third.
                Object.DestroyImmediate(first);
                Object.Destroy(pending);
                var fresh = _pools.Spawn(_template, null)!;
                Assert.True(fresh != first && fresh != pending);
                _world.Step();
                _pools.Recycle(fresh, forceDestroy: true);
                break;
            case "force-destroy a recycled one":
                first = _pools.Spawn(_template, null)!;
                _pools.Recycle(first, false);
                _pools.Recycle(first, forceDestroy: true);
                // The forced destruction must also take the instance out of the recycled ones, or
                // this Spawn would hand it out. RecycleAll then destroys the new instance, so the
                // counters end at zero.
                Assert.NotSame(first, _pools.Spawn(_template, null));
                _pools.RecycleAll(_template, forceDestroy: true);
                break;
            case "two spellings of one asset":
                // The short form, the full form and the one without the assets prefix must
                // normalise to one key. Otherwise the recycled instance would not be found again
                // and the counts below would exceed one.
                first = _pools.Load("UI/Coin.prefab", null);
                _pools.Recycle(first!, false);
                Assert.Same(first, _pools.Load("Assets/Game/UI/Coin.prefab", null));
                Assert.Same(_template, _pools.LoadPrefab("game/ui/coin.prefab", null));
                Assert.Equal((1, 1), (_pools.PoolSize, _pools.AssetPoolSize));
                break;
            case "null arguments":
                var answers = new List<GameObject?>();
                Assert.Null(_pools.Spawn(null, null));
                Assert.Equal(0, _pools.PreCreate(null, 3, null));
                Assert.False(_pools.Recycle(null, false));
                Assert.False(_pools.RecycleAll(null, true));
                Assert.Equal(0, _pools.Release(null, 0));
                Assert.Equal(0, _pools.ReleaseSamePrefab(null, 0));
                Assert.False(_pools.Destroy(null));
                _pools.SetEvents(null, _ => { }, null);
                Assert.Null(_pools.Load(null, null));
                Assert.Null(_pools.LoadPrefab(null, null));
                _pools.LoadAsync(null, answers.Add, null);
                _pools.LoadPrefabAsync(null, answers.Add, null);
                // The callbacks are answered even for a null path, but their answers are collected
                // after stepping the world.
                _world.Step(2);
                Assert.Equal([null, null], answers);
                Assert.Equal(0, _pools.PoolSize);
                break;
        }
        _world.Step();

        Assert.Equal((active, recycled, live), (_pools.ActiveGOSize, _pools.InactiveGOSize, _pools.AllGOSize));
        Assert.All(_pools.GetAllGOs(), instance => Assert.True(instance.IsAlive));
        // An empty warning in the table means that the case checks no message.
        if (warning.Length > 0) Assert.Contains(warning, _world.LogLines);
    }
}
