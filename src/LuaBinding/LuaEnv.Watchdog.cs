using System.Diagnostics;
using System.Globalization;
using KeraLua;

namespace LuaBinding;

public sealed partial class LuaEnv
{
    // Instructions between two looks at the clock: often enough to stop a loop within a millisecond,
    // rarely enough to cost nothing measurable.
    private const int WatchdogInstructions = 10_000;

    private readonly KeraLua.LuaFunction _expired;
    private TimeSpan _watchdogLimit;
    private int _callDepth;
    private long _deadline = long.MaxValue;

    /// <summary>
    /// How long one call from the host into Lua may run before it is interrupted with a Lua error that
    /// names the script and line; <see cref="TimeSpan.Zero"/> (the default) turns the watchdog off.
    /// Lua's calls back into the host count towards the time of the call they are part of. It watches
    /// the main thread and the coroutines created after it is set.
    /// </summary>
    public TimeSpan WatchdogLimit
    {
        get => _watchdogLimit;
        set
        {
            ThrowIfDisposed();
            _watchdogLimit = value < TimeSpan.Zero ? TimeSpan.Zero : value;
            var state = _interpreter.State;
            int baseTop = BeginCall();
            _guards.PushFunction("setWatchdog");
            state.PushInteger(_watchdogLimit > TimeSpan.Zero ? WatchdogInstructions : 0);
            CallProtected(baseTop, 1);
            state.SetTop(baseTop);
        }
    }

    private LuaStatus CallTimed(KeraLua.Lua state, int argCount, int handlerIndex)
    {
        if (_callDepth++ == 0)
            _deadline = _watchdogLimit > TimeSpan.Zero ? Stopwatch.GetTimestamp() + (long)(_watchdogLimit.TotalSeconds * Stopwatch.Frequency) : long.MaxValue;
        try
        {
            return state.PCall(argCount, -1, handlerIndex);
        }
        finally
        {
            _callDepth--;
        }
    }

    // Asked by the guards' count hook; Lua run by other means than this environment's calls is not timed.
    private int WatchdogExpired(IntPtr statePointer)
    {
        if (_callDepth == 0 || Stopwatch.GetTimestamp() <= _deadline)
            return 0;
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        state.PushString($"the script ran longer than the watchdog limit of {_watchdogLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s and was stopped");
        return 1;
    }
}
