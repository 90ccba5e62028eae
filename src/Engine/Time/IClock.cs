using System.Diagnostics;

namespace Engine;

/// <summary>Where the runtime reads the passing of time: seconds since the clock was made.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>Wall-clock time, for windowed and headless players.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when told to, so that tests see the same frames on every run.</summary>
public sealed class VirtualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Seconds += seconds;
    }
}
