using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work handed to the main thread from other threads, run once per frame after LateUpdate. It is
/// also the synchronization context of the main thread, so an await resumes there.
/// </summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Logger _log;

    internal MainThreadQueue(Logger log)
    {
        _log = log;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) d(state);
        else throw new InvalidOperationException("Synchronous calls into the main thread would deadlock the frame; post instead");
    }

    /// <summary>Runs what is queued now; work queued meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        // work resumed here awaits again; it must come back here even when the host gave this
        // thread another context (a test framework does)
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            int count = _queue.Count;
            for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
            {
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception exception)
                {
                    _log.Exception(exception);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
