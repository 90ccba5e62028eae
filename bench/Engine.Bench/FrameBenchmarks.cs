using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// One frame of 10,000 active objects whose behaviour has an empty per-frame callback, against
/// the floor of calling the same empty virtual method on 10,000 plain objects.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int ObjectCount = 10_000;
    private BenchWorld? _world;
    private readonly PlainTicker[] _plain = Enumerable.Range(0, ObjectCount).Select(_ => new PlainTicker()).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld();
        for (int i = 0; i < ObjectCount; i++) new GameObject($"o{i}").AddComponent<EmptyUpdate>();
        _world.Runtime.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public void VirtualCallsOnPlainObjects()
    {
        foreach (var ticker in _plain) ticker.Tick();
    }

    [Benchmark]
    public void FrameWith10000Behaviours() => _world!.Runtime.Step();

    public sealed class EmptyUpdate : Behaviour
    {
        protected override void Update()
        {
        }
    }

    public class PlainTicker
    {
        public virtual void Tick()
        {
        }
    }
}
