using System.Diagnostics;
using Engine;
using LuaBinding;

namespace NV.Tests.Update;

/// <summary>
/// An engine runtime on the wall clock, stepping frames while downloads do real I/O, with a
/// configuration script, an empty writable data directory and a release tree beside it.
/// </summary>
internal sealed class DownloadWorld : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-download-").FullName;

    public DownloadWorld(string config = "return { Project = 'tests' }")
    {
        ClientStatics.Reset();
        Log = new LineLog();
        string data = Path.Combine(_directory, "data");
        Directory.CreateDirectory(data);
        SavePath = Path.Combine(_directory, "save");
        Runtime = new Runtime(new RuntimeOptions { DataPath = data, PersistentDataPath = SavePath, Settings = new PlayerSettings(), Console = Log });
        var resources = new ScriptFolderResources(Path.Combine(_directory, "assets"));
        resources.Write(ClientWorld.ConfigPath, config);
        RuntimeRef.SetResourceManager(resources);
        Tree = new ReleaseTree(Path.Combine(_directory, "remote"));
    }

    public Runtime Runtime { get; }
    public LineLog Log { get; }
    public string SavePath { get; }
    public ReleaseTree Tree { get; }
    public DynamicAsyncController Controller => DynamicAsyncController.Instance;

    public string SavedVersionFile => Path.Combine(SavePath, ResourceBase.VersionFileName);

    /// <summary>The files to fetch to move the writable directory from <paramref name="installed"/> (or nothing) to <paramref name="release"/>.</summary>
    public static ResourceInfo[] Difference(string[] release, string[]? installed = null) =>
        new ResourceBase().GetDiffFileList(release, installed ?? ["0.0.0"], false)!;

    /// <summary>Runs a resource update to its end and tells how it ended.</summary>
    public RunOutcome Update(string contentUrl, string[] release, string[]? installed = null, string[]? versionLines = null)
    {
        var files = Difference(release, installed);
        var outcome = new RunOutcome();
        Controller.Append(files, contentUrl, files.Sum(f => f.Size), outcome.Errors.Add, (current, _) => outcome.Progress.Add(current), () => outcome.Succeeded++, false);
        var run = Controller.StartUpdate(versionLines ?? release);
        StepUntil(() => run.IsDone);
        return outcome;
    }

    /// <summary>Steps frames on the wall clock until <paramref name="done"/>, or fails the test after a bounded time.</summary>
    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > RunLimit) throw new TimeoutException($"not done after {RunLimit.TotalSeconds} s; log:\n{string.Join('\n', Log.Lines.TakeLast(40))}");
            Runtime.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        DynamicAsyncController.Release();
        Runtime.Dispose();
        ClientStatics.Reset();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
            // a transfer of a failed run may still be writing; the temp folder is left behind
        }
    }
}

/// <summary>How a download run ended: the callbacks it made and the progress it reported.</summary>
internal sealed class RunOutcome
{
    public int Succeeded;
    public List<string> Errors { get; } = new();
    public List<int> Progress { get; } = new();
}
