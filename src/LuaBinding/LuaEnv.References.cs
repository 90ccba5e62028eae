using System.Collections.Concurrent;
using KeraLua;

namespace LuaBinding;

public sealed partial class LuaEnv
{
    // Filled by finalizer threads, drained on the environment's own thread.
    private readonly ConcurrentQueue<int> _droppedReferences = new();

    internal LuaTable ReferenceTable(int index) => new(this, ReferenceAt(_interpreter.State, index));

    internal void Release(int reference)
    {
        if (!_disposed)
            _interpreter.State.Unref(LuaRegistry.Index, reference);
    }

    internal void ReleaseLater(int reference) => _droppedReferences.Enqueue(reference);

    private static int ReferenceAt(KeraLua.Lua state, int index)
    {
        state.PushCopy(index);
        return state.Ref(LuaRegistry.Index);
    }

    private void ReleaseDroppedReferences()
    {
        while (_droppedReferences.TryDequeue(out int reference))
            Release(reference);
    }
}
