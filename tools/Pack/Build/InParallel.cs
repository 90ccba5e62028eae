using System.Runtime.ExceptionServices;

namespace Pack;

/// <summary>
/// Work on many independent items spread over the cores. Each item writes only its own results,
/// so the output does not depend on the order the items finish in; when items fail, the failure
/// of the first of them in list order is thrown, so a build reports the same error every time.
/// </summary>
internal static class InParallel
{
    private static readonly TimeSpan s_progressInterval = TimeSpan.FromMilliseconds(100);

    // Much of the work is system calls on one tree, which stop scaling well before every core is
    // busy (measured: stamping 4,000 files is as fast on 8 threads as on 15, and slower on 15 when
    // the machine is shared); half the cores leave the rest to whatever else runs.
    private static readonly ParallelOptions s_options = new() { MaxDegreeOfParallelism = Math.Max(1, (Environment.ProcessorCount + 1) / 2) };

    /// <summary>Runs <paramref name="body"/> for 0 to count - 1; <paramref name="progress"/> hears, on the calling thread, how many are done.</summary>
    public static void For(int count, Action<int> body, Action<int>? progress = null)
    {
        var failures = new Exception?[count];
        int done = 0;
        var work = Task.Run(() => Parallel.For(0, count, s_options, i =>
        {
            try
            {
                body(i);
            }
            catch (Exception failure)
            {
                failures[i] = failure;
            }
            if (progress is not null) Interlocked.Increment(ref done);
        }));
        while (!work.Wait(s_progressInterval)) progress?.Invoke(Volatile.Read(ref done));
        progress?.Invoke(count);
        if (Array.Find(failures, f => f is not null) is { } first) ExceptionDispatchInfo.Throw(first);
    }
}
