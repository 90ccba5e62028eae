using System.Collections;

namespace Engine;

/// <summary>
/// A routine that runs in steps across frames. Yield null (next frame), a <see cref="Wait"/>, an
/// <see cref="AsyncOperation"/>, another started <see cref="StepTask"/> (waits for it to end) or an
/// <see cref="IEnumerator"/> (runs it as a nested routine at once).
/// </summary>
public sealed class StepTask : Wait
{
    private readonly Stack<IEnumerator> _routines = new();
    private readonly Runtime _runtime;
    private Wait? _waiting;

    internal StepTask(Behaviour owner, IEnumerator routine, Runtime runtime)
    {
        Owner = owner;
        _runtime = runtime;
        _routines.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal int WaitFrame { get; private set; }
    internal float WaitStartTime { get; private set; }
    internal float WaitStartRealtime { get; private set; }

    internal override bool MayPassAtOnce => true;
    internal override bool IsOver(StepTask task, Runtime runtime) => IsDone;

    public void Stop()
    {
        IsDone = true;
        _waiting = null;
        _routines.Clear();
    }

    /// <summary>Resumes the task if what it waits for is over at this phase.</summary>
    internal void Resume(WaitPhase phase)
    {
        if (IsDone || _waiting is null || _waiting.Phase != phase || !_waiting.IsOver(this, _runtime)) return;
        _waiting = null;
        Run();
    }

    internal void Run()
    {
        while (!IsDone)
        {
            var routine = _routines.Peek();
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception exception)
            {
                _runtime.Log.Exception(exception, Owner);
                Stop();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                _routines.Pop();
                if (_routines.Count == 0) IsDone = true;
                continue;
            }
            if (!BeginWait(routine.Current)) return;
        }
    }

    /// <summary>Starts waiting for what the routine yielded; false when the task must pause.</summary>
    private bool BeginWait(object? yielded)
    {
        if (yielded is IEnumerator nested)
        {
            _routines.Push(nested);
            return true;
        }
        var wait = yielded as Wait ?? NextFrame.Instance;
        WaitFrame = _runtime.Time.frameCount;
        WaitStartTime = _runtime.Time.time;
        WaitStartRealtime = _runtime.Time.realtimeSinceStartup;
        if (wait == this) throw new InvalidOperationException($"A task of {Owner.name} waits for itself");
        if (wait.MayPassAtOnce && wait.IsOver(this, _runtime)) return true;
        _waiting = wait;
        return false;
    }
}
