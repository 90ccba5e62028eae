using System.Diagnostics;
using Engine;

namespace NV;

/// <summary>Time since the application started its managers, on a monotonic clock that clock changes do not shift.</summary>
public sealed class TimeManager : Manager<TimeManager>
{
    private long _startTimestamp = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds;
    public double Milliseconds => Stopwatch.GetElapsedTime(_startTimestamp).TotalMilliseconds;
    public double Interval => Time.deltaTime;

    public override void Init(GameObject parent)
    {
        base.Init(parent);
        _startTimestamp = Stopwatch.GetTimestamp();
    }
}
