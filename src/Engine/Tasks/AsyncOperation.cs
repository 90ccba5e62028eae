namespace Engine;

/// <summary>
/// Work that finishes on a later frame. A task that yields it resumes once it is done;
/// <see cref="completed"/> is raised on the main thread.
/// </summary>
public class AsyncOperation : Wait
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }
    public float progress { get; protected set; }

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal override bool MayPassAtOnce => true;
    internal override bool IsOver(StepTask task, Runtime runtime) => isDone;

    /// <summary>Marks the operation done; must be called on the main thread.</summary>
    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
