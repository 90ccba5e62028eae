using Engine;

namespace NV.Tests.Resources;

public sealed class PoolManagerTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly PoolManager _pools;
    private readonly GameObject _template;

    public PoolManagerTests()
    {
        _pools = PoolManager.Instance;
        _pools.Init(new GameObject("AppRoot"));
        _template = _world.Runtime.Documents.ReadTemplate("""{ "objects": [{ "name": "Coin", "children": [{ "name": "Shine" }] }] }""", "coin.prefab");
    }

    public void Dispose() => _world.Dispose();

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
        Assert.Equal("Active", a.transform.parent!.name);
        Assert.Equal("Coin Pool", a.transform.parent.parent!.name);
        Assert.Same(parent, a.transform.parent.parent.parent);

        _pools.Recycle(a, false);
        _pools.Recycle(b, false);
        Assert.False(a.activeSelf);
        Assert.Equal("Inactive", a.transform.parent.name);
        Assert.Same(b, _pools.Spawn(_template, null));
        Assert.Same(a, _pools.Spawn(_template, null));
        Assert.Equal((2, 0, 2), (_pools.ActiveGOSize, _pools.InactiveGOSize, _pools.AllGOSize));
    }

    [Fact]
    public void Releasing_destroys_recycled_instances_and_low_memory_destroys_them_all()
    {
        _pools.PreCreate(_template, 2, null);
        Assert.Equal(2, _pools.Release(_template, 3));
        _pools.PreCreate(_template, 4, null);
        var spawned = _pools.Spawn(_template, null)!;
        _world.Runtime.NotifyLowMemory();
        _world.Step();
        Assert.Equal((1, 0), (_pools.ActiveGOSize, _pools.InactiveGOSize));
        Assert.True(spawned.IsAlive);
        Assert.Equal(1, _pools.AllGOSize);
    }

    [Theory]
    [InlineData(12, 2)]
    [InlineData(3, 1)]
    [InlineData(40, 5)]
    public void An_idle_pool_sheds_a_fifth_of_its_recycled_instances_every_thirty_seconds(int recycled, int shed)
    {
        _pools.PreCreate(_template, recycled, null);
        Wait(29);
        Assert.Equal(recycled, _pools.InactiveGOSize);
        Wait(2.5f);
        Assert.Equal(recycled - shed, _pools.InactiveGOSize);
        Wait(28);
        Assert.Equal(recycled - shed, _pools.InactiveGOSize);
    }

    [Fact]
    public void An_empty_pool_idle_for_five_minutes_goes_and_a_later_request_makes_a_new_one()
    {
        var instance = _pools.Spawn(_template, null)!;
        _pools.Recycle(instance, forceDestroy: true);
        _world.Step();
        Wait(290);
        Assert.Equal(1, _pools.PoolSize);
        Wait(15);
        Assert.Equal(0, _pools.PoolSize);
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
        Object.DestroyImmediate(instance);
        Assert.Equal((0, 0), (_pools.ActiveGOSize, _pools.AllGOSize));
    }
}
