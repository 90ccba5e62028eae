using System.Collections;

namespace Engine;

/// <summary>The stepped tasks of one behaviour. Known to the runtime only while it has tasks.</summary>
internal sealed class StepTaskScheduler
{
    private readonly Behaviour _owner;
    private readonly List<StepTask> _tasks = new();
    private bool _registered;

    public StepTaskScheduler(Behaviour owner)
    {
        _owner = owner;
    }

    public int Count => _tasks.Count(t => !t.IsDone);

    public StepTask Start(IEnumerator routine)
    {
        var runtime = Runtime.Current;
        var task = new StepTask(_owner, routine, runtime);
        _tasks.Add(task);
        if (!_registered)
        {
            _registered = true;
            runtime.Tasks.Add(this);
        }
        task.Run();
        return task;
    }

    public void StopAll()
    {
        foreach (var task in _tasks) task.Stop();
    }

    /// <summary>Resumes due tasks; false once no task is left, so the runtime can forget this scheduler.</summary>
    public bool Resume(WaitPhase phase)
    {
        for (int i = 0; i < _tasks.Count; i++) _tasks[i].Resume(phase);
        _tasks.RemoveAll(t => t.IsDone);
        _registered = _tasks.Count > 0;
        return _registered;
    }
}
