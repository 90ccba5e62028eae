using System.Reflection;

namespace LuaBinding.Values;

/// <summary>
/// The interpreter's translation of host objects, on the stack of whichever thread a C function runs
/// on (the interpreter's public members always use the main thread's). <see cref="Raw"/> skips the
/// checks and allocation of a full read, which dominate an instance call otherwise.
/// </summary>
internal sealed class HostObjects
{
    private const BindingFlags Internal = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance;

    private readonly Func<KeraLua.Lua, int, object?> _raw;
    private readonly Func<KeraLua.Lua, int, object?> _read;
    private readonly Action<KeraLua.Lua, object?> _push;

    /// <exception cref="MissingMemberException">This interpreter version does not expose the members used here.</exception>
    public HostObjects(NLua.Lua interpreter)
    {
        MainState = interpreter.State;
        Translator = (NLua.ObjectTranslator)(typeof(NLua.Lua).GetProperty("Translator", Internal)?.GetValue(interpreter)
            ?? throw new MissingMemberException(nameof(NLua.Lua), "Translator"));
        _raw = Method<Func<KeraLua.Lua, int, object?>>("GetRawNetObject", typeof(KeraLua.Lua), typeof(int));
        _read = Method<Func<KeraLua.Lua, int, object?>>("GetObject", typeof(KeraLua.Lua), typeof(int));
        _push = Method<Action<KeraLua.Lua, object?>>("Push", typeof(KeraLua.Lua), typeof(object));
    }

    public NLua.ObjectTranslator Translator { get; }

    public KeraLua.Lua MainState { get; }

    /// <summary>The state a C function was called on; most calls come from the main thread, whose wrapper needs no look-up.</summary>
    public KeraLua.Lua StateOf(IntPtr statePointer) =>
        statePointer == MainState.Handle ? MainState : KeraLua.Lua.FromIntPtr(statePointer);

    /// <summary>The host object behind a userdata already known to be one of the interpreter's.</summary>
    public object? Raw(KeraLua.Lua state, int index) => _raw(state, index);

    /// <summary>The value at <paramref name="index"/> as the interpreter translates it.</summary>
    public object? Read(KeraLua.Lua state, int index) => _read(state, index);

    public void Push(KeraLua.Lua state, object? value) => _push(state, value);

    private T Method<T>(string name, params Type[] parameters) where T : Delegate =>
        (typeof(NLua.ObjectTranslator).GetMethod(name, Internal, parameters)
            ?? throw new MissingMemberException(nameof(NLua.ObjectTranslator), name)).CreateDelegate<T>(Translator);
}
