namespace Engine.Bench;

/// <summary>A runtime on a virtual clock in a temp folder, for one benchmark class.</summary>
internal sealed class BenchWorld : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-bench-").FullName;

    public BenchWorld(params string[] scenes)
    {
        Runtime = new Runtime(RuntimeOptions.InFolder(_directory, TextWriter.Null) with { Settings = new PlayerSettings { scenes = scenes } });
    }

    public Runtime Runtime { get; }

    /// <summary>The packaged data folder, where build-list scene documents are read from.</summary>
    public string DataPath => _directory;

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
