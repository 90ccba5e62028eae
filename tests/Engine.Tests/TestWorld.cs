/*
 * Runs an engine Runtime for a test on a VirtualClock, so engine time moves by the seconds that
 * Step passes in. What the runtime writes to its console collects in a StringWriter that the test
 * can read back.
 */
namespace Engine.Tests;

/// <summary>A runtime on a virtual clock with its own data and save directories in a temp folder.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(PlayerSettings? settings = null, string? directory = null, Engine.UI.DialogAnswer dialogAnswer = Engine.UI.DialogAnswer.None)
    {
        // Passing the Directory of an earlier instance reuses its data and save folders, which
        // lets a test start a second runtime on what the first one stored.
        Directory = directory ?? System.IO.Directory.CreateTempSubdirectory("nv-engine-").FullName;
        DataPath = Path.Combine(Directory, "data");
        SavePath = Path.Combine(Directory, "save");
        // Only the data folder is made here; the runtime gets SavePath as a path that may not
        // exist yet.
        System.IO.Directory.CreateDirectory(DataPath);
        Console = new StringWriter();
        Runtime = new Runtime(new RuntimeOptions
        {
            DataPath = DataPath,
            PersistentDataPath = SavePath,
            Settings = settings ?? new PlayerSettings(),
            Clock = new VirtualClock(),
            Console = Console,
            DialogAnswer = dialogAnswer,
        });
    }

    public string Directory { get; }
    public string DataPath { get; }
    public string SavePath { get; }
    public StringWriter Console { get; }
    public Runtime Runtime { get; }

    public void Step(int frames = 1, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(seconds);
    }

    /// <summary>
    /// The folder stays on disk, so a later instance can still open it.
    /// </summary>
    public void Dispose() => Runtime.Dispose();
}
