/*
 * Setup stores the objects of both states in a global Lua table named live, so that they stay
 * reachable, and collects once before anything is measured. The baseline then times a single
 * collector step on the bare state, and the other method one Tick of the environment.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaBinding;

namespace LuaBinding.Bench;

/// <summary>
/// One frame of housekeeping while Lua holds 10,000 live host objects, against a bare state that
/// holds 10,000 userdata with a C finalizer.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TickBenchmarks
{
    private const int LiveReferences = 10_000;

    private static readonly KeraLua.LuaFunction NoFinalizer = _ => 0;

    private LuaEnv _env = null!;
    private KeraLua.Lua _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.DoString($"live = {{}} for i = 1, {LiveReferences} do live[i] = NV.Bench.Thing() end", "bench");
        _env.FullGc();

        _raw = new KeraLua.Lua();
        _raw.NewTable();
        _raw.NewTable();
        _raw.PushCFunction(NoFinalizer);
        // Has to be set before the metatable is given to any userdata, since Lua marks an object
        // for finalization only if __gc is present at that moment.
        _raw.SetField(-2, "__gc");
        for (int i = 1; i <= LiveReferences; i++)
        {
            _raw.NewUserData(8);
            // The stack is now live, metatable, userdata. The copied metatable is popped by
            // SetMetaTable, and RawSetInteger pops the userdata into live, so each pass ends with
            // the two tables it began with.
            _raw.PushCopy(-2);
            _raw.SetMetaTable(-2);
            _raw.RawSetInteger(-3, i);
        }
        _raw.Pop(1);
        _raw.SetGlobal("live");
        _raw.GarbageCollector(LuaGC.Collect, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawStateGcStep() => _raw.GarbageCollector(LuaGC.Step, 64);

    [Benchmark]
    public void EnvTick() => _env.Tick();
}
