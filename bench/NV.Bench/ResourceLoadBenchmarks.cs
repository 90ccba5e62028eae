using BenchmarkDotNet.Attributes;
using Engine;

namespace NV.Bench;

/// <summary>
/// Loading a 1 MB texture and a 200-object template from bundles through the resource manager,
/// at once and asynchronously, against reading and decoding the same source files directly.
/// Every load starts from unloaded bundles. Asynchronous loads step frames at 60 frames/s of wall
/// time, as a game does, so their figures include the frames they wait for.
/// </summary>
[MemoryDiagnoser]
public class ResourceLoadBenchmarks
{
    private static readonly TimeSpan s_frame = TimeSpan.FromSeconds(1.0 / 60);
    private BenchGame? _game;

    [GlobalSetup]
    public void Setup() => _game = new BenchGame();

    [GlobalCleanup]
    public void Cleanup() => _game?.Dispose();

    [IterationCleanup]
    public void Unload() => _game!.Resources.UnloadAssetBundles(true);

    [Benchmark(Baseline = true)]
    public Texture2D TextureReadAndDecodeDirectly() => MediaDecoders.DecodeTexture(File.ReadAllBytes(_game!.SourceTexture), BenchGame.TexturePath);

    [Benchmark]
    public Texture2D? TextureFromBundle() => _game!.Resources.Load<Texture2D>(BenchGame.TexturePath);

    [Benchmark]
    public Texture2D? TextureFromBundleAsync() => Await<Texture2D>(BenchGame.TexturePath);

    [Benchmark]
    public GameObject TemplateReadDirectly() =>
        _game!.Runtime.Documents.ReadTemplate(File.ReadAllText(_game.SourceTemplate), BenchGame.TemplatePath);

    [Benchmark]
    public GameObject? TemplateFromBundle() => _game!.Resources.Load<GameObject>(BenchGame.TemplatePath);

    [Benchmark]
    public GameObject? TemplateFromBundleAsync() => Await<GameObject>(BenchGame.TemplatePath);

    private T? Await<T>(string path) where T : Object
    {
        T? loaded = null;
        bool done = false;
        _game!.Resources.LoadAsync<T>(path, asset =>
        {
            loaded = asset;
            done = true;
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 1; !done; frame++)
        {
            _game.Step();
            var wait = frame * s_frame - clock.Elapsed;
            if (!done && wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return loaded;
    }
}
