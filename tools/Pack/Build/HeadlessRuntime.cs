using Engine;

namespace Pack;

/// <summary>An engine runtime on a virtual clock in a temporary folder, in which documents are read and the client's mapping logs.</summary>
internal sealed class HeadlessRuntime : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-pack-").FullName;

    public HeadlessRuntime(TextWriter log)
    {
        // Component types of the client must be loadable by name when documents are read.
        _ = typeof(NV.PackingRules).Assembly;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataPath = _directory,
            PersistentDataPath = Path.Combine(_directory, "save"),
            Settings = new PlayerSettings(),
            Clock = new VirtualClock(),
            Console = log,
        });
    }

    public Runtime Runtime { get; }

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
