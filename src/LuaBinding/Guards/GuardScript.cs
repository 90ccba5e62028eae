using KeraLua;

namespace LuaBinding.Guards;

/// <summary>
/// The Lua half of the rule that host C functions never raise: guards that raise the failures those
/// functions return, the message handler of every protected call, and the hook that guards the
/// interpreter's per-type metatables and runs the watchdog.
/// </summary>
internal sealed class GuardScript
{
    private readonly KeraLua.Lua _state;
    private readonly int _module;

    /// <param name="expired">() → nil, or the message of a watchdog timeout; must not raise.</param>
    /// <param name="capture">(message, traceback) → nothing: told about every error a protected call catches.</param>
    public GuardScript(KeraLua.Lua state, HostFailures failures, KeraLua.LuaFunction expired, KeraLua.LuaFunction capture)
    {
        _state = state;
        if (state.LoadBuffer(ReadScript(), "=guards", "t") != LuaStatus.OK)
            throw new InvalidOperationException(state.ToString(-1, false));
        failures.PushMarker(state);
        state.PushCFunction(expired);
        state.PushCFunction(capture);
        if (state.PCall(3, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(state.ToString(-1, false));
        _module = state.Ref(LuaRegistry.Index);
    }

    /// <summary>Pushes the guards' table: guard, fast, messageHandler, guardInterpreter, setWatchdog.</summary>
    public void PushModule() => _state.RawGetInteger(LuaRegistry.Index, _module);

    /// <summary>Pushes the named function of the guards' table.</summary>
    public void PushFunction(string name)
    {
        PushModule();
        _state.GetField(-1, name);
        _state.Remove(-2);
    }

    private static byte[] ReadScript()
    {
        using var stream = typeof(GuardScript).Assembly.GetManifestResourceStream("LuaBinding.Guards.lua")!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
