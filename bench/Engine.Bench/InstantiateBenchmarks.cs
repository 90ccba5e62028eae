/*
 * Compares two ways of making the same tree, a root with 49 children that each carry a `Payload`.
 * Setup writes the tree as a JSON document and reads it into a template once, so parsing is in
 * neither figure. Each benchmark then leaves 1,000 trees in the active scene, and `Clear` destroys
 * them between iterations.
 */
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// Instantiating a 50-object template 1,000 times, against building the same 50-object tree in
/// code 1,000 times with its names and labels prepared once, as a copy shares them too.
/// </summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    private const int Copies = 1_000;
    private static readonly string[] s_childNames = Enumerable.Range(0, 49).Select(i => $"child{i}").ToArray();
    private static readonly string[] s_labels = Enumerable.Range(0, 49).Select(i => $"c{i}").ToArray();
    private BenchWorld? _world;
    private GameObject? _template;

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld();
        // The `$$` prefix makes double braces the interpolation and leaves single braces as JSON.
        // Names, positions, speeds and labels must match what `BuildTreeInCode` assigns, or the
        // two benchmarks build different trees. `Payload` is a nested class, hence the `+` in its
        // type name.
        var objects = string.Join(",", Enumerable.Range(0, 49).Select(i =>
            $$"""{ "name": "child{{i}}", "transform": { "position": [{{i}}, 0, 0] }, "components": [{ "type": "Engine.Bench.InstantiateBenchmarks+Payload", "fields": { "speed": {{i}}, "label": "c{{i}}" } }] }"""));
        _template = _world.Runtime.Documents.ReadTemplate($$"""{ "objects": [{ "name": "root", "children": [{{objects}}] }] }""", "bench.prefab");
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    /// <summary>
    /// Runs outside the timing. One invocation adds 50,000 objects, and without this each iteration
    /// would start with a fuller scene than the last.
    /// </summary>
    [IterationCleanup]
    public void Clear()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) Object.DestroyImmediate(root);
    }

    [Benchmark(Baseline = true)]
    public void BuildTreeInCode()
    {
        for (int copy = 0; copy < Copies; copy++)
        {
            var root = new GameObject("root");
            for (int i = 0; i < 49; i++)
            {
                var child = new GameObject(s_childNames[i]);
                child.transform.SetParent(root.transform, false);
                child.transform.localPosition = new Vector3(i, 0, 0);
                var payload = child.AddComponent<Payload>();
                payload.speed = i;
                payload.label = s_labels[i];
            }
        }
    }

    [Benchmark]
    public void InstantiateTemplate()
    {
        for (int copy = 0; copy < Copies; copy++) Object.Instantiate(_template!);
    }

    public sealed class Payload : Behaviour
    {
        public float speed;
        public string label = "";
    }
}
