using System.Diagnostics;

namespace Player;

/// <summary>How long each start-up phase took, from the process's own start, for the start-up report.</summary>
internal sealed class StartupTimings
{
    private readonly List<(string Phase, double Milliseconds)> _phases = new();
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private double _last;

    public StartupTimings()
    {
        Mark("process");
    }

    public double Total => _last;

    /// <summary>Ends the phase called <paramref name="phase"/> now.</summary>
    public void Mark(string phase)
    {
        double now = (DateTime.UtcNow - _processStart).TotalMilliseconds;
        _phases.Add((phase, now - _last));
        _last = now;
    }

    public override string ToString() => string.Join(", ", _phases.Select(p => $"{p.Phase} {p.Milliseconds:0} ms"));
}
