namespace NV;

/// <summary>
/// An asynchronous lock of one slot. Waiters are admitted in the order they asked; when the
/// slot is free the same completed task is handed out, so the uncontended path allocates nothing.
/// </summary>
public sealed class WSLock
{
    private readonly SemaphoreSlim _slot = new(1, 1);
    private readonly Task<Releaser> _released;

    public WSLock()
    {
        _released = Task.FromResult(new Releaser(this));
    }

    /// <summary>Completes when the slot is this caller's; disposing the result frees it.</summary>
    public Task<Releaser> LockAsync()
    {
        var wait = _slot.WaitAsync();
        return wait.IsCompleted
            ? _released
            : wait.ContinueWith(static (_, state) => new Releaser((WSLock)state!), this,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public readonly struct Releaser : IDisposable
    {
        private readonly WSLock _owner;

        internal Releaser(WSLock owner)
        {
            _owner = owner;
        }

        public void Dispose() => _owner._slot.Release();
    }
}
