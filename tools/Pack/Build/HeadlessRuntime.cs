using Engine;

namespace Pack;

/// <summary>
/// The engine runtime in which documents are read and the client's mapping logs: the one the
/// process runs already (a build started from a running game or a test), or else one of its own
/// on a virtual clock in a temporary folder.
/// </summary>
internal sealed class HeadlessRuntime : IDisposable
{
    private readonly string? _directory;
    private readonly bool _owned;

    public HeadlessRuntime(TextWriter log)
    {
        // Component types of the client must be loadable by name when documents are read.
        _ = typeof(NV.PackingRules).Assembly;
        if (Runtime.IsRunning)
        {
            Runtime = Runtime.Current;
            return;
        }
        _owned = true;
        _directory = Directory.CreateTempSubdirectory("nv-pack-").FullName;
        Runtime = new Runtime(RuntimeOptions.InFolder(_directory, log));
    }

    public Runtime Runtime { get; }

    public void Dispose()
    {
        if (!_owned) return;
        Runtime.Dispose();
        Directory.Delete(_directory!, recursive: true);
    }
}
