/*
 * Compares curl and the update client at downloading one generated release from a loopback server.
 * When the first argument is client, the process is itself one of the measured children and
 * returns ClientRun's code. Otherwise it writes the release and its list to a temporary folder,
 * starts the server in this process and measures each download as a child through ProcessCost.
 * Ratios are taken against curl's median run, and the exit code is 0 only when every reported run
 * exited with 0.
 */
using System.Globalization;
using System.Net;
using NV;
using Update.Bench;
using UpdateServer;

// update-bench [small-files large-files]    the whole comparison, printed as a table
// update-bench client URL LIST SAVE FPS [pipelined]   one client download (run as a child process)
if (args.Length > 0 && args[0] == "client")
    return ClientRun.Run(args[1], args[2], args[3], int.Parse(args[4], CultureInfo.InvariantCulture), args.Length > 5 && args[5] == "pipelined");

// Both counts must be given to take effect; a single argument leaves the defaults in place.
int smallFiles = args.Length > 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
int largeFiles = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
string work = Directory.CreateTempSubdirectory("nv-update-bench-").FullName;
try
{
    string root = Path.Combine(work, "remote");
    Directory.CreateDirectory(Path.Combine(root, ResourceConfig.TargetName));
    var lines = BenchRelease.Write(root, smallFiles, largeFiles);
    string listFile = Path.Combine(work, "list.txt");
    File.WriteAllLines(listFile, lines);
    long totalBytes = lines.Skip(1).Sum(l => long.Parse(l.Split('|')[2], CultureInfo.InvariantCulture));

    var server = UpdateServerApp.Create(new ServerOptions(root, 0, null, IPAddress.Loopback), TextWriter.Null);
    await server.StartAsync();
    string contentUrl = server.Urls.First() + "/" + ResourceConfig.TargetName + "/";

    // Holds a url and output pair per bundle, so that thousands of names need not fit on curl's
    // command line.
    string curlConfig = Path.Combine(work, "curl.txt");
    File.WriteAllLines(curlConfig, lines.Skip(1).Select(l => l.Split('|')[0])
        .SelectMany(name => new[] { $"url = \"{contentUrl}{name}\"", $"output = \"{Path.Combine(work, "curl", name)}\"" }));

    // The client runs as its own process, as curl does, so that each is measured alone.
    string self = Environment.ProcessPath!;
    // Under the dotnet host the process path is the host itself, so the assembly to run must come
    // first; a native launcher needs only the client word.
    string[] clientPrefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(ClientRun).Assembly.Location, "client"] : ["client"];
    // curl and the pipelined client run by turns, three times each, after a warm-up request; medians are reported.
    ProcessCost.Measure("warm-up", "curl", "--silent", "--fail", "--output", "/dev/null", contentUrl + lines[1].Split('|')[0]);
    var curlRuns = new List<ProcessCost>();
    var pipelinedRuns = new List<ProcessCost>();
    for (int round = 0; round < 3; round++)
    {
        string curlOut = Path.Combine(work, "curl");
        // Each round starts without curl's earlier files; the client gets a new save folder per
        // round instead.
        if (Directory.Exists(curlOut)) Directory.Delete(curlOut, recursive: true);
        curlRuns.Add(ProcessCost.Measure("curl --parallel --parallel-max 20 (median of 3)", "curl", "--silent", "--fail", "--create-dirs", "--parallel", "--parallel-max", "20", "--config", curlConfig));
        string save = Path.Combine(work, $"client-pipelined-{round}");
        pipelinedRuns.Add(ProcessCost.Measure("client, pipelined, 60 frames/s (median of 3)", self, [.. clientPrefix, contentUrl, listFile, save, "60", "pipelined"]));
    }
    // Median returns a failed run if there is one, so a failure in any round reaches the table and
    // the exit code.
    var baseline = ProcessCost.Median(curlRuns);
    var results = new List<ProcessCost> { baseline, ProcessCost.Median(pipelinedRuns) };
    foreach (int fps in new[] { 240, 60 })
        results.Add(ProcessCost.Measure($"client, one transfer per file, {fps} frames/s", self, [.. clientPrefix, contentUrl, listFile, Path.Combine(work, $"client-{fps}"), fps.ToString(CultureInfo.InvariantCulture)]));
    // With only the version line the client has no files to fetch, which leaves the cost of
    // process start and set-up to compare the other runs with.
    string emptyList = Path.Combine(work, "empty.txt");
    File.WriteAllLines(emptyList, [lines[0]]);
    results.Add(ProcessCost.Measure("client start-up alone (empty list)", self, [.. clientPrefix, contentUrl, emptyList, Path.Combine(work, "client-empty"), "0"]));
    await server.StopAsync();

    Console.WriteLine($"{smallFiles} files of 4-64 KB and {largeFiles} of 2-8 MB, {totalBytes / 1048576.0:0.0} MB, loopback server");
    Console.WriteLine($"{"run",-42} {"wall s",8} {"ratio",7} {"cpu s",7} {"peak MB",8}  exit");
    foreach (var r in results)
        Console.WriteLine($"{r.Name,-42} {r.WallSeconds,8:0.00} {r.WallSeconds / baseline.WallSeconds,7:0.00} {r.CpuSeconds,7:0.00} {r.PeakKilobytes / 1024.0,8:0.0}  {r.ExitCode}");
    foreach (var r in results.Where(r => r.ExitCode != 0)) Console.WriteLine($"--- {r.Name}:\n{r.Output}");
    // The first line of a client's output is its count of frames and transfers in flight; curl, at
    // index 0, prints no such line.
    foreach (var r in results.Skip(1)) Console.WriteLine($"{r.Name}: {r.Output.Split('\n')[0]}");
    return results.All(r => r.ExitCode == 0) ? 0 : 1;
}
finally
{
    Directory.Delete(work, recursive: true);
}
