using Engine;

namespace NV;

/// <summary>Wall-clock time since the application started its managers.</summary>
public sealed class TimeManager : Manager<TimeManager>
{
    private DateTime _startTime = DateTime.Now;

    public double Seconds => (DateTime.Now - _startTime).TotalSeconds;
    public double Milliseconds => (DateTime.Now - _startTime).TotalMilliseconds;
    public double Interval => Time.deltaTime;

    public override void Init(GameObject parent)
    {
        base.Init(parent);
        _startTime = DateTime.Now;
    }
}
