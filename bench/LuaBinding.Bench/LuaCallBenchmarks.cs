/*
 * Measures the cost per call of crossing between Lua and the host. Setup creates one `LuaEnv`,
 * registers the functions to be called, and compiles Lua loops that take their count as an
 * argument. For calls out of Lua, the host enters a loop once and the loop makes the calls; for
 * calls into Lua, a C# loop crosses on each step. All benchmarks use the same environment, which
 * lives until `Cleanup`.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using LuaBinding;

namespace LuaBinding.Bench;

/// <summary>
/// Crossing the Lua/host boundary in both directions, against a raw C function as the floor. The
/// same loop without a call is measured too, so that its cost can be taken out of every figure.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    /// <summary>
    /// Also passed as `OperationsPerInvoke`, which divides the time, so figures are per call and
    /// loops of different lengths can be compared.
    /// </summary>
    private const int Calls = 1_000_000;
    private const int HostLoopCalls = 100_000;

    /// <summary>
    /// Held in a static field because Lua keeps only a native pointer to it, which does not stop
    /// the delegate from being collected. The arguments are at stack positions 1 and 2, and the
    /// returned 1 is the number of results.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawAdd = state =>
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.PushInteger(lua.ToInteger(1) + lua.ToInteger(2));
        return 1;
    };

    private LuaEnv _env = null!;
    private LuaFunction _hostLoop = null!;
    private LuaFunction _rawLoop = null!;
    private LuaFunction _instanceLoop = null!;
    private LuaFunction _emptyLoop = null!;
    private Func<long, long, long> _luaAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.LuaState.PushCFunction(RawAdd);
        _env.LuaState.SetGlobal("rawadd");
        _env.DoString("function add(a, b) return a + b end", "bench");
        // `Loop` looks its function up at once, so `rawadd` must already be a global when its loop
        // is made.
        _hostLoop = Loop("NV.Bench.HostCalls.Add");
        _rawLoop = Loop("rawadd");
        // The adder is created when the chunk runs and is captured by the returned function, so
        // its construction is not timed. The lookup of `Add` on it happens in each pass and is.
        _instanceLoop = (LuaFunction)_env.DoString("""
            local adder = NV.Bench.Adder()
            return function(n)
                local sum = 0
                for i = 1, n do sum = sum + adder:Add(i, 1) end
                return sum
            end
            """, "bench")[0]!;
        // Does the same arithmetic as the other loops, `i + 1` added to a sum, without a call.
        _emptyLoop = (LuaFunction)_env.DoString("""
            return function(n)
                local sum = 0
                for i = 1, n do sum = sum + (i + 1) end
                return sum
            end
            """, "bench")[0]!;
        _luaAdd = _env.Get<Func<long, long, long>>("add")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object? LuaLoopCallingRawCFunction() => _rawLoop.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? LuaLoopWithoutCall() => _emptyLoop.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? LuaLoopCallingStaticHostMethod() => _hostLoop.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? LuaLoopCallingInstanceHostMethod() => _instanceLoop.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = HostLoopCalls)]
    public long HostLoopCallingLuaGlobalRaw()
    {
        var state = _env.LuaState;
        long sum = 0;
        for (int i = 0; i < HostLoopCalls; i++)
        {
            // Needed in each pass, because `PCall` takes the function and its two arguments off
            // the stack and leaves one result.
            state.GetGlobal("add");
            state.PushInteger(i);
            state.PushInteger(1);
            state.PCall(2, 1, 0);
            sum += state.ToInteger(-1);
            // Removes the result, so the stack is as high after each pass as before it.
            state.Pop(1);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = HostLoopCalls)]
    public long HostLoopCallingLuaGlobalDelegate()
    {
        long sum = 0;
        for (int i = 0; i < HostLoopCalls; i++)
            sum += _luaAdd(i, 1);
        return sum;
    }

    /// <summary>
    /// Reads the function into a local once, so walking a path such as `NV.Bench.HostCalls.Add` is
    /// left out of the timed loop. The name is pasted into the Lua source and must be a valid
    /// expression there.
    /// </summary>
    private LuaFunction Loop(string function) => (LuaFunction)_env.DoString($$"""
        local f = {{function}}
        return function(n)
            local sum = 0
            for i = 1, n do sum = sum + f(i, 1) end
            return sum
        end
        """, "bench")[0]!;
}
