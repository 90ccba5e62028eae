using System.Reflection;

namespace LuaBinding.Values;

/// <summary>
/// The interpreter's translation of host objects, on the stack of whichever thread a C function runs
/// on (the interpreter's public members always use the main thread's). <see cref="Raw"/> skips the
/// checks and allocation of a full read, which dominate an instance call otherwise.
/// </summary>
internal sealed unsafe class HostObjects
{
    private const BindingFlags Internal = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance;

    private readonly Dictionary<int, object> _objects;
    private readonly Func<KeraLua.Lua, int, object?> _read;
    private readonly Action<KeraLua.Lua, object?> _push;

    /// <exception cref="MissingMemberException">This interpreter version does not expose the members used here.</exception>
    public HostObjects(NLua.Lua interpreter)
    {
        MainState = interpreter.State;
        Translator = (NLua.ObjectTranslator)(typeof(NLua.Lua).GetProperty("Translator", Internal)?.GetValue(interpreter)
            ?? throw new MissingMemberException(nameof(NLua.Lua), "Translator"));
        _objects = typeof(NLua.ObjectTranslator).GetField("_objects", Internal)?.GetValue(Translator) as Dictionary<int, object>
            ?? throw new MissingMemberException(nameof(NLua.ObjectTranslator), "_objects");
        _read = Method<Func<KeraLua.Lua, int, object?>>("GetObject", typeof(KeraLua.Lua), typeof(int));
        _push = Method<Action<KeraLua.Lua, object?>>("Push", typeof(KeraLua.Lua), typeof(object));
    }

    public NLua.ObjectTranslator Translator { get; }

    public KeraLua.Lua MainState { get; }

    /// <summary>The state a C function was called on; most calls come from the main thread, whose wrapper needs no look-up.</summary>
    public KeraLua.Lua StateOf(IntPtr statePointer) =>
        statePointer == MainState.Handle ? MainState : KeraLua.Lua.FromIntPtr(statePointer);

    /// <summary>The host object behind a userdata already known to be one of the interpreter's.</summary>
    public object? Raw(KeraLua.Lua state, int index) => Raw(state.Handle, index);

    /// <summary>
    /// The same from the state's address: such a userdata holds the key of its object in the
    /// interpreter's table of objects.
    /// </summary>
    public object? Raw(nint state, int index)
    {
        var key = (int*)NativeLua.ToUserData(state, index);
        return key != null && _objects.TryGetValue(*key, out var value) ? value : null;
    }

    /// <summary>The value at <paramref name="index"/> as the interpreter translates it.</summary>
    public object? Read(KeraLua.Lua state, int index) => _read(state, index);

    public void Push(KeraLua.Lua state, object? value) => _push(state, value);

    private T Method<T>(string name, params Type[] parameters) where T : Delegate =>
        (typeof(NLua.ObjectTranslator).GetMethod(name, Internal, parameters)
            ?? throw new MissingMemberException(nameof(NLua.ObjectTranslator), name)).CreateDelegate<T>(Translator);
}
