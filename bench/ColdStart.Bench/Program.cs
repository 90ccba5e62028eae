using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// cold-start PAIRS MARKER [--fresh DIR] -- BARE... -- PLAYER...
// Starts the bare window and the player by turns, PAIRS times each, and times each from its
// start to the first output line holding its marker ("presented" for the bare window, the
// player's start-up report for the player). With --fresh, DIR is removed before each player
// start, outside the timing, as an install's first start finds no writable directory; only a
// directory holding a player's lock file is removed. Peak memory comes from /usr/bin/time; the
// player's phases are the "name N ms" items of its report.
if (args.Length < 5 || Array.IndexOf(args, "--") is not (> 1 and var first) || Array.IndexOf(args, "--", first + 1) is not (> 0 and var second)
    || args[2..first] is not ([] or ["--fresh", _]))
{
    Console.Error.WriteLine("usage: cold-start PAIRS PLAYER-MARKER [--fresh DIR] -- BARE-COMMAND... -- PLAYER-COMMAND...");
    return 2;
}
int pairs = int.Parse(args[0], CultureInfo.InvariantCulture);
string playerMarker = args[1];
string? fresh = first == 4 ? args[3] : null;
string[] bare = args[(first + 1)..second];
string[] player = args[(second + 1)..];

var bareRuns = new List<Run>();
var playerRuns = new List<Run>();
for (int pair = 0; pair < pairs; pair++)
{
    bareRuns.Add(Run.Start(bare, "presented"));
    if (fresh is not null && Directory.Exists(fresh) && !RemoveWritableDirectory(fresh))
    {
        Console.Error.WriteLine($"--fresh {fresh} holds no player lock file: it is not a writable directory a player made, so it is left alone");
        return 2;
    }
    playerRuns.Add(Run.Start(player, playerMarker));
    Console.WriteLine($"pair {pair + 1}: bare {bareRuns[^1].Milliseconds:0} ms, player {playerRuns[^1].Milliseconds:0} ms ({playerRuns[^1].Milliseconds / bareRuns[^1].Milliseconds:0.00}x)");
}
double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
Console.WriteLine($"median to first frame: bare window {Median(bareRuns.Select(r => r.Milliseconds)):0} ms, player to home screen {Median(playerRuns.Select(r => r.Milliseconds)):0} ms, " +
    $"median ratio of pairs {Median(playerRuns.Zip(bareRuns, (p, b) => p.Milliseconds / b.Milliseconds)):0.00}");
Console.WriteLine($"median peak memory: bare window {Median(bareRuns.Select(r => r.PeakMegabytes)):0.0} MB, player {Median(playerRuns.Select(r => r.PeakMegabytes)):0.0} MB, " +
    $"ratio {Median(playerRuns.Select(r => r.PeakMegabytes)) / Median(bareRuns.Select(r => r.PeakMegabytes)):0.00}");
var phases = playerRuns.SelectMany(r => Phases(r.MarkerLine)).GroupBy(p => p.Name, p => p.Milliseconds);
Console.WriteLine($"median phases of the player: {string.Join(", ", phases.Select(p => $"{p.Key} {Median(p):0} ms"))}");
Console.WriteLine($"last player report: {playerRuns[^1].MarkerLine}");
return 0;

// Only a directory a player made goes: it holds the player's lock file.
static bool RemoveWritableDirectory(string directory)
{
    if (!File.Exists(Path.Combine(directory, ".nv-player.lock"))) return false;
    Directory.Delete(directory, recursive: true);
    return true;
}

// "(process 84 ms, settings 29 ms, ...; peak memory ...)": the items between the parenthesis and the semicolon.
static IEnumerable<(string Name, double Milliseconds)> Phases(string report) =>
    Regex.Matches(report[(report.IndexOf('(') + 1)..Math.Max(report.IndexOf('('), report.IndexOf(';'))], @"\s*([^,]+?) (\d+) ms")
        .Select(m => (m.Groups[1].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));

/// <summary>One timed start: from process start to the first line holding the marker, and the process's peak memory.</summary>
internal sealed record Run(double Milliseconds, double PeakMegabytes, string MarkerLine)
{
    public static Run Start(string[] command, string marker)
    {
        var start = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-f", "peak-kb %M" }.Concat(command)) start.ArgumentList.Add(argument);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        double? seen = null;
        string markerLine = "";
        for (string? line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
        {
            if (seen is null && line.Contains(marker, StringComparison.Ordinal))
            {
                seen = clock.Elapsed.TotalMilliseconds;
                markerLine = line;
            }
        }
        process.WaitForExit();
        string stderr = errors.Result;
        if (seen is null) throw new InvalidOperationException($"'{string.Join(' ', command)}' exited ({process.ExitCode}) without printing '{marker}':\n{stderr}");
        var peak = stderr.Split('\n').LastOrDefault(l => l.StartsWith("peak-kb ", StringComparison.Ordinal));
        double peakKb = peak is null ? double.NaN : double.Parse(peak["peak-kb ".Length..], CultureInfo.InvariantCulture);
        return new Run(seen.Value, peakKb / 1024, markerLine);
    }
}
