using System.Diagnostics;

namespace Bench;

/// <summary>One measured case: its median wall time, median allocation and median ratio to the baseline.</summary>
public sealed record CaseResult(string Name, double MedianMilliseconds, long MedianAllocatedBytes, double MedianRatio);

/// <summary>
/// Runs each case once per round, in an order that rotates from round to round, so that load from
/// other work on a shared machine falls on the baseline and the subjects alike. Ratios are taken
/// within a round and the median of them is reported; the first case is the baseline.
/// </summary>
public static class InterleavedRuns
{
    public static IReadOnlyList<CaseResult> Measure(int rounds, params (string Name, Action Run)[] cases)
    {
        foreach (var (_, run) in cases) run();
        var times = cases.Select(_ => new List<double>()).ToArray();
        var allocations = cases.Select(_ => new List<long>()).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < cases.Length; k++)
            {
                int index = (k + round) % cases.Length;
                long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
                var clock = Stopwatch.StartNew();
                cases[index].Run();
                times[index].Add(clock.Elapsed.TotalMilliseconds);
                allocations[index].Add(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore);
            }
        }
        return cases.Select((c, i) => new CaseResult(c.Name, Median(times[i]), (long)Median(allocations[i].Select(a => (double)a)),
            Median(times[i].Zip(times[0], (subject, baseline) => subject / baseline)))).ToArray();
    }

    public static void Print(string title, IEnumerable<CaseResult> results)
    {
        Console.WriteLine(title);
        Console.WriteLine($"{"case",-60} {"median ms",11} {"allocated",12} {"ratio",7}");
        foreach (var r in results)
            Console.WriteLine($"{r.Name,-60} {r.MedianMilliseconds,11:0.000} {FormatBytes(r.MedianAllocatedBytes),12} {r.MedianRatio,7:0.00}");
    }

    private static string FormatBytes(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / 1048576.0:0.0} MB" : bytes >= 1 << 10 ? $"{bytes / 1024.0:0.0} KB" : $"{bytes} B";

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
