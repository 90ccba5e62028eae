using System.Reflection;

namespace LuaBinding.FastCalls;

/// <summary>
/// Reads the host object behind a userdata already known to be one of the interpreter's, without the
/// checks and allocation of its public <c>Pop</c>, which dominate an instance call otherwise.
/// </summary>
internal sealed class HostObjects
{
    private readonly Func<KeraLua.Lua, int, object?> _read;

    private HostObjects(Func<KeraLua.Lua, int, object?> read) => _read = read;

    /// <exception cref="MissingMemberException">This interpreter version does not expose the members read here.</exception>
    public static HostObjects Of(NLua.Lua interpreter)
    {
        const BindingFlags Internal = BindingFlags.NonPublic | BindingFlags.Instance;
        var translator = typeof(NLua.Lua).GetProperty("Translator", Internal)?.GetValue(interpreter)
            ?? throw new MissingMemberException(nameof(NLua.Lua), "Translator");
        var read = typeof(NLua.ObjectTranslator).GetMethod("GetRawNetObject", Internal, [typeof(KeraLua.Lua), typeof(int)])
            ?? throw new MissingMemberException(nameof(NLua.ObjectTranslator), "GetRawNetObject");
        return new HostObjects(read.CreateDelegate<Func<KeraLua.Lua, int, object?>>(translator));
    }

    public object? Read(KeraLua.Lua state, int index) => _read(state, index);
}
