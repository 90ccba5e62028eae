using System.Diagnostics;
using System.Globalization;

namespace Update.Bench;

/// <summary>What /usr/bin/time measured for one child process.</summary>
internal sealed record ProcessCost(string Name, double WallSeconds, double CpuSeconds, long PeakKilobytes, int ExitCode, string Output)
{
    /// <summary>Runs the command under /usr/bin/time -v and reads its wall time, CPU time and peak resident memory.</summary>
    public static ProcessCost Measure(string name, string program, params string[] arguments)
    {
        var start = new ProcessStartInfo("/usr/bin/time") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-v");
        start.ArgumentList.Add(program);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        string report = process.StandardError.ReadToEnd();
        process.WaitForExit();
        double wall = clock.Elapsed.TotalSeconds;
        double cpu = Field(report, "User time (seconds)") + Field(report, "System time (seconds)");
        return new ProcessCost(name, wall, cpu, (long)Field(report, "Maximum resident set size (kbytes)"), process.ExitCode, output.Result + report);
    }

    /// <summary>The run of median wall time; every run must have succeeded for the median to mean anything.</summary>
    public static ProcessCost Median(IReadOnlyList<ProcessCost> runs) =>
        runs.FirstOrDefault(r => r.ExitCode != 0) ?? runs.OrderBy(r => r.WallSeconds).ElementAt(runs.Count / 2);

    private static double Field(string report, string label)
    {
        var line = report.Split('\n').First(l => l.Trim().StartsWith(label, StringComparison.Ordinal));
        return double.Parse(line[(line.LastIndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
    }
}
