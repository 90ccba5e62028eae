namespace Engine;

/// <summary>Visits the schedulers that have tasks at each wait phase of the frame.</summary>
internal sealed class TaskRunner
{
    private List<StepTaskScheduler> _active = new();
    private List<StepTaskScheduler> _next = new();

    public void Add(StepTaskScheduler scheduler) => _active.Add(scheduler);

    public void Resume(WaitPhase phase)
    {
        (_active, _next) = (_next, _active);
        _active.Clear();
        foreach (var scheduler in _next)
        {
            if (scheduler.Resume(phase)) _active.Add(scheduler);
        }
        _next.Clear();
    }
}
