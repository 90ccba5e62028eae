using BenchmarkDotNet.Attributes;

namespace Pack.Bench;

/// <summary>
/// A full build of the generated game and an incremental rebuild after one script change,
/// against copying the same source files (the baseline: the bytes any build must at least read
/// and write), against reading them once (the floor of a full build) and against listing them
/// with each one's size and time (what any build that finds changes without a watcher must do).
/// </summary>
[MemoryDiagnoser]
public class BuildBenchmarks
{
    private GeneratedGame _game = null!;
    private int _change;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GeneratedGame();
        new Builder(_game.Options("previous")).Build();
        Console.WriteLine($"// generated game: {_game.Files} files, {_game.Bytes / 1048576.0:0.0} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Baseline = true)]
    public void CopySources()
    {
        string target = Path.Combine(_game.Root, "copy");
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        foreach (var file in Directory.EnumerateFiles(_game.Game, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(_game.Game, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    [Benchmark]
    public long ReadSourcesOnce()
    {
        long bytes = 0;
        foreach (var file in Directory.EnumerateFiles(_game.Game, "*", SearchOption.AllDirectories)) bytes += File.ReadAllBytes(file).Length;
        return bytes;
    }

    [Benchmark]
    public long ListSourcesWithTheirStamps()
    {
        long bytes = 0;
        foreach (var file in Directory.EnumerateFiles(_game.Game, "*", SearchOption.AllDirectories)) bytes += new FileInfo(file).Length;
        return bytes;
    }

    [Benchmark]
    public int FullBuild() => new Builder(_game.Options("full")).Build().Rebuilt.Count;

    [Benchmark]
    public int IncrementalAfterOneScriptChange()
    {
        _game.Write(GeneratedGame.ScriptPath(17), $"return {{ change = {++_change} }}\n");
        var report = new Builder(_game.Options("incremental", previous: "previous")).Build();
        if (report.Rebuilt.Count != 1) throw new InvalidOperationException($"expected one rebuilt bundle, got {report.Rebuilt.Count}");
        return report.Reused.Count;
    }
}
