using KeraLua;

namespace LuaBinding;

public sealed partial class LuaEnv
{
    // Kilobytes of incremental collection per frame: enough to keep pace with a script that
    // allocates steadily, small enough that a frame never pays for a full collection.
    private const int TickStepKb = 64;

    /// <summary>
    /// Per-frame housekeeping: releases the Lua values of references the host dropped, then runs one
    /// bounded incremental collection step; host objects whose Lua proxies it collects are let go.
    /// </summary>
    public void Tick()
    {
        ThrowIfDisposed();
        ReleaseDroppedReferences();
        _interpreter.State.GarbageCollector(LuaGC.Step, TickStepKb);
    }

    public void FullGc()
    {
        ThrowIfDisposed();
        ReleaseDroppedReferences();
        _interpreter.State.GarbageCollector(LuaGC.Collect, 0);
    }
}
