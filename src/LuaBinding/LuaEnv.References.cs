/*
 * Ties Lua values to the host through registry references and keeps one delegate per delegate type
 * and Lua function. ReferenceAt makes a reference and Release frees it at once, while ReleaseLater
 * only queues it. Tick and FullGc empty that queue before they collect, so the collector can take
 * the values in the same pass.
 */
using System.Collections.Concurrent;
using KeraLua;

namespace LuaBinding;

public sealed partial class LuaEnv
{
    // Filled by finalizer threads, drained on the environment's own thread.
    private readonly ConcurrentQueue<int> _droppedReferences = new();

    // A live delegate keeps its function alive, so the function's address identifies it while the
    // entry matters; entries whose delegate is gone are dropped as the table grows.
    private readonly Dictionary<(Type Type, IntPtr Function), WeakReference<Delegate>> _sharedDelegates = [];
    private int _sharedDelegatesPruneAt = 64;

    internal LuaTable ReferenceTable(int index) => new(this, ReferenceAt(_interpreter.State, index));

    internal void Release(int reference)
    {
        if (!_disposed)
            _interpreter.State.Unref(LuaRegistry.Index, reference);
    }

    internal void ReleaseLater(int reference) => _droppedReferences.Enqueue(reference);

    /// <summary>
    /// Takes over the function: it is disposed when a live delegate is reused, otherwise handed to
    /// the new one.
    /// </summary>
    internal Delegate SharedDelegate(Type type, LuaFunction function)
    {
        var state = _interpreter.State;
        function.Push(state);
        var key = (type, state.ToPointer(-1));
        state.Pop(1);
        // A dead entry proves nothing, because Lua may have given the freed function's address to
        // another.
        if (_sharedDelegates.TryGetValue(key, out var known) && known.TryGetTarget(out var shared))
        {
            function.Dispose();
            return shared;
        }
        var created = Values.LuaDelegateFactory.Create(type, function);
        _sharedDelegates[key] = new WeakReference<Delegate>(created);
        if (_sharedDelegates.Count >= _sharedDelegatesPruneAt)
            PruneSharedDelegates();
        return created;
    }

    private void PruneSharedDelegates()
    {
        foreach (var (key, entry) in _sharedDelegates)
        {
            if (!entry.TryGetTarget(out _))
                _sharedDelegates.Remove(key);
        }
        // 40 survivors put the next prune at 80 entries, 10 survivors at 64.
        _sharedDelegatesPruneAt = Math.Max(64, _sharedDelegates.Count * 2);
    }

    private static int ReferenceAt(KeraLua.Lua state, int index)
    {
        // Ref pops this copy, leaving the stack as it was.
        state.PushCopy(index);
        return state.Ref(LuaRegistry.Index);
    }

    private void ReleaseDroppedReferences()
    {
        while (_droppedReferences.TryDequeue(out int reference))
            Release(reference);
    }
}
