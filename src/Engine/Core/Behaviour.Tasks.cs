using System.Collections;

namespace Engine;

public abstract partial class Behaviour
{
    /// <summary>
    /// Starts a stepped task owned by this behaviour (from Awake on). It runs at once up to its
    /// first yield and stops when this behaviour is disabled, its object deactivated, or either is
    /// destroyed.
    /// </summary>
    public StepTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !HasAwoken || !enabled || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Task not started: {GetType().Name} on {name} is disabled, inactive or destroyed");
        _tasks ??= new StepTaskScheduler(this);
        return _tasks.Start(routine);
    }

    public void StopTask(StepTask? task)
    {
        if (task is not null && task.Owner == this) task.Stop();
    }

    public void StopAllTasks() => _tasks?.StopAll();

    /// <summary>Number of tasks of this behaviour that have not finished.</summary>
    public int RunningTaskCount => _tasks?.Count ?? 0;
}
