/*
 * Setup starts a game for its runtime, then readies the pool manager and stocks it with copies of
 * a two-object template. Both benchmarks create all the objects before they remove the first, so
 * 10,000 are alive at once and the pool must be stocked with that many.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace NV.Bench;

/// <summary>Spawning and recycling 10,000 pooled objects, against instantiating and destroying them.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int Count = 10_000;
    private BenchGame? _game;
    private GameObject? _template;
    /// <summary>
    /// Allocated once and overwritten by each run, so the array does not show up in the measured
    /// allocations.
    /// </summary>
    private readonly GameObject[] _spawned = new GameObject[Count];

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame();
        PoolManager.Instance.Init(new GameObject("AppRoot"));
        _template = _game.Runtime.Documents.ReadTemplate("""{ "objects": [{ "name": "Bullet", "children": [{ "name": "Trail" }] }] }""", "bullet.prefab");
        PoolManager.Instance.PreCreate(_template, Count, null);
    }

    [GlobalCleanup]
    public void Cleanup() => _game?.Dispose();

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        for (int i = 0; i < Count; i++) _spawned[i] = Object.Instantiate(_template!);
        for (int i = 0; i < Count; i++) Object.DestroyImmediate(_spawned[i]);
    }

    [Benchmark]
    public void SpawnAndRecycle()
    {
        var pools = PoolManager.Instance;
        for (int i = 0; i < Count; i++) _spawned[i] = pools.Spawn(_template!, null)!;
        for (int i = 0; i < Count; i++) pools.Recycle(_spawned[i], false);
    }
}
