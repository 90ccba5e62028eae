/*
 * Receives the builder's progress reports and notes when each new stage begins; Durations turns
 * those starts into lengths and is meant to be read right after the build.
 */
using System.Diagnostics;

namespace Pack.Bench;

/// <summary>Where a build's time goes: the time between one progress stage and the next.</summary>
internal sealed class StageTimes : IProgress<BuildProgress>
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(string Stage, TimeSpan Start)> _stages = [];

    public void Report(BuildProgress value)
    {
        // Repeated reports of the current stage are dropped, but a stage that returns after
        // another gets a second entry.
        if (_stages.Count == 0 || _stages[^1].Stage != value.Stage) _stages.Add((value.Stage, _clock.Elapsed));
    }

    public IEnumerable<(string Stage, double Milliseconds)> Durations()
    {
        // The last stage has no successor, so it ends when enumeration begins. Starts at 10 and 40
        // ms read at 100 ms give 30 and 60 ms.
        var end = _clock.Elapsed;
        for (int i = 0; i < _stages.Count; i++)
            yield return (_stages[i].Stage, ((i + 1 < _stages.Count ? _stages[i + 1].Start : end) - _stages[i].Start).TotalMilliseconds);
    }
}
