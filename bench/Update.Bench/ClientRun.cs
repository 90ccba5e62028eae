using System.Diagnostics;
using Engine;
using NV;

namespace Update.Bench;

/// <summary>
/// The client side of the benchmark, run as its own process: a headless runtime on the wall clock
/// downloads a release with the parallel controller, one transfer per file or pipelined, stepping
/// frames at a given rate.
/// </summary>
internal static class ClientRun
{
    /// <returns>0 when every file arrived and the version file was written.</returns>
    public static int Run(string contentUrl, string listFile, string saveDirectory, int framesPerSecond, bool pipelined)
    {
        string data = Directory.CreateTempSubdirectory("nv-bench-data-").FullName;
        using var runtime = new Runtime(new RuntimeOptions { DataPath = data, PersistentDataPath = saveDirectory, Settings = new PlayerSettings(), Console = TextWriter.Null });
        RuntimeRef.SetResourceManager(new ConfigResources(pipelined ? "return { Project = 'bench', UpdateAsyncSettings = { pipelined = true } }" : "return { Project = 'bench' }"));
        var lines = File.ReadAllLines(listFile);
        var files = new ResourceBase().GetDiffFileList(lines, ["0.0.0"], false)!;
        string? error = null;
        bool succeeded = false;
        var controller = DynamicAsyncController.Instance;
        controller.Append(files, contentUrl, files.Sum(f => f.Size), e => error = e, null, () => succeeded = true, false);
        var run = controller.StartUpdate(lines);

        var frameTime = framesPerSecond > 0 ? TimeSpan.FromSeconds(1.0 / framesPerSecond) : TimeSpan.Zero;
        var frame = Stopwatch.StartNew();
        int frames = 0;
        long inFlight = 0;
        int mostInFlight = 0;
        while (!run.IsDone)
        {
            runtime.Step();
            frames++;
            inFlight += controller.TransfersInFlight;
            mostInFlight = Math.Max(mostInFlight, controller.TransfersInFlight);
            var rest = frameTime - frame.Elapsed;
            Thread.Sleep(rest > TimeSpan.Zero ? rest : TimeSpan.FromMilliseconds(framesPerSecond > 0 ? 0 : 1));
            frame.Restart();
        }
        Console.WriteLine($"frames {frames}, transfers in flight {(frames > 0 ? inFlight / (double)frames : 0):0.0} on average and {mostInFlight} at most, limit {controller.reqNumLimit}");
        if (!succeeded) Console.WriteLine("failed: " + error);
        Directory.Delete(data, recursive: true);
        return succeeded ? 0 : 1;
    }
}
