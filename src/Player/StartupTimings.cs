using System.Diagnostics;

namespace Player;

/// <summary>How long each start-up phase took, from the process's own start, for the start-up report.</summary>
internal sealed class StartupTimings
{
    private readonly List<(string Phase, DateTime At)> _marks = new();
    // Reading the process's start time costs several milliseconds, which the start itself need not wait for.
    private readonly Task<DateTime> _processStart = Task.Run(() => Process.GetCurrentProcess().StartTime.ToUniversalTime());

    public StartupTimings()
    {
        Mark("process");
    }

    /// <summary>From the process's start to the last mark.</summary>
    public double Total => (_marks[^1].At - ProcessStart).TotalMilliseconds;

    private DateTime ProcessStart => _processStart.GetAwaiter().GetResult();

    /// <summary>Ends the phase called <paramref name="phase"/> now.</summary>
    public void Mark(string phase) => _marks.Add((phase, DateTime.UtcNow));

    public override string ToString()
    {
        var phases = new List<string>();
        DateTime previous = ProcessStart;
        foreach (var (phase, at) in _marks)
        {
            phases.Add($"{phase} {(at - previous).TotalMilliseconds:0} ms");
            previous = at;
        }
        return string.Join(", ", phases);
    }
}
