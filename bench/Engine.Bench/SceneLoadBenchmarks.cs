using System.Text;
using BenchmarkDotNet.Attributes;
using Bench;

namespace Engine.Bench;

/// <summary>
/// Loading a scene document of 20,000, 40,000 or 60,000 top-level objects, each with a behaviour
/// whose fields include a reference by id, and then replacing it with an empty scene. The
/// 20,000-object load is the baseline, so the ratios show how the cost grows with the size.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private static readonly int[] s_sizes = [0, 20_000, 40_000, 60_000];
    private BenchWorld? _world;

    /// <summary>The same loads, interleaved round by round on a shared machine (`-- scenes`).</summary>
    public static void RunInterleaved(int rounds)
    {
        var bench = new SceneLoadBenchmarks();
        bench.Setup();
        try
        {
            InterleavedRuns.Print($"scene loads, {rounds} interleaved rounds, medians", InterleavedRuns.Measure(rounds,
                ("20,000 objects", () => bench.Load20000()),
                ("40,000 objects", () => bench.Load40000()),
                ("60,000 objects", () => bench.Load60000())));
        }
        finally
        {
            bench.Cleanup();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld(s_sizes.Select(n => $"Scenes/Objects{n}.scene").ToArray());
        Directory.CreateDirectory(Path.Combine(_world.DataPath, "Scenes"));
        foreach (int n in s_sizes)
            File.WriteAllText(Path.Combine(_world.DataPath, "Scenes", $"Objects{n}.scene"), Document(n));
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public Scene Load20000() => LoadAndReplace(1);

    [Benchmark]
    public Scene Load40000() => LoadAndReplace(2);

    [Benchmark]
    public Scene Load60000() => LoadAndReplace(3);

    private Scene LoadAndReplace(int buildIndex)
    {
        var loaded = SceneManager.LoadScene(buildIndex);
        SceneManager.LoadScene(0);
        _world!.Runtime.Step();
        return loaded;
    }

    private static string Document(int objects)
    {
        var json = new StringBuilder("{ \"objects\": [");
        for (int i = 0; i < objects; i++)
        {
            if (i > 0) json.Append(',');
            json.Append($$"""{ "name": "o{{i}}", "id": {{i + 1}}, "transform": { "position": [{{i % 100}}, {{i / 100}}, 0] }, "components": [{ "type": "Engine.Bench.SceneLoadBenchmarks+Unit", "fields": { "speed": {{i}}, "next": { "ref": {{(i + 1) % objects + 1}} } } }] }""");
        }
        return json.Append("] }").ToString();
    }

    public sealed class Unit : Behaviour
    {
        public float speed;
        public Unit? next;
    }
}
