using System.Diagnostics;

namespace Bench;

/// <summary>What the collector did during one run: collections per generation and the time the program stood still.</summary>
public sealed record CollectorWork(double Gen0, double Gen1, double Gen2, double PauseMilliseconds, long HeapAfterBytes);

/// <summary>One measured case: its median wall time, median allocation, median collector work and median ratio to the baseline.</summary>
public sealed record CaseResult(string Name, double MedianMilliseconds, long MedianAllocatedBytes, double MedianRatio, CollectorWork MedianCollector);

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
        var collectors = cases.Select(_ => new List<CollectorWork>()).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < cases.Length; k++)
            {
                int index = (k + round) % cases.Length;
                var collectorBefore = CollectorCounters.Now();
                long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
                var clock = Stopwatch.StartNew();
                cases[index].Run();
                times[index].Add(clock.Elapsed.TotalMilliseconds);
                allocations[index].Add(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore);
                collectors[index].Add(CollectorCounters.Now().Since(collectorBefore));
            }
        }
        return cases.Select((c, i) => new CaseResult(c.Name, Median(times[i]), (long)Median(allocations[i].Select(a => (double)a)),
            Median(times[i].Zip(times[0], (subject, baseline) => subject / baseline)), MedianOf(collectors[i]))).ToArray();
    }

    public static void Print(string title, IEnumerable<CaseResult> results)
    {
        Console.WriteLine(title);
        Console.WriteLine($"{"case",-60} {"median ms",11} {"allocated",12} {"gen0",6} {"gen1",6} {"gen2",6} {"GC pause ms",12} {"heap after",12} {"ratio",7}");
        foreach (var r in results)
        {
            var gc = r.MedianCollector;
            Console.WriteLine($"{r.Name,-60} {r.MedianMilliseconds,11:0.000} {FormatBytes(r.MedianAllocatedBytes),12} {gc.Gen0,6:0.#} {gc.Gen1,6:0.#} {gc.Gen2,6:0.#} {gc.PauseMilliseconds,12:0.0} {FormatBytes(gc.HeapAfterBytes),12} {r.MedianRatio,7:0.00}");
        }
    }

    private static CollectorWork MedianOf(List<CollectorWork> runs) => new(
        Median(runs.Select(r => r.Gen0)), Median(runs.Select(r => r.Gen1)), Median(runs.Select(r => r.Gen2)),
        Median(runs.Select(r => r.PauseMilliseconds)), (long)Median(runs.Select(r => (double)r.HeapAfterBytes)));

    private static string FormatBytes(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / 1048576.0:0.0} MB" : bytes >= 1 << 10 ? $"{bytes / 1024.0:0.0} KB" : $"{bytes} B";

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The collector's running totals; the difference of two readings is the work done between them.</summary>
    private readonly record struct CollectorCounters(int Gen0, int Gen1, int Gen2, TimeSpan Paused)
    {
        public static CollectorCounters Now() =>
            new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

        /// <summary>A collection of a generation also collects the younger ones; each is counted once, as its oldest generation.</summary>
        public CollectorWork Since(CollectorCounters before)
        {
            int gen2 = Gen2 - before.Gen2;
            int gen1 = Gen1 - before.Gen1 - gen2;
            int gen0 = Gen0 - before.Gen0 - gen1 - gen2;
            return new CollectorWork(gen0, gen1, gen2, (Paused - before.Paused).TotalMilliseconds, GC.GetGCMemoryInfo().HeapSizeBytes);
        }
    }
}
