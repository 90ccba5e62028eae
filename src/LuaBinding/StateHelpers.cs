using KeraLua;
using LuaBinding.Guards;

namespace LuaBinding;

/// <summary>
/// Small Lua functions kept in the registry. Indexing through them runs metamethods inside a
/// protected call, so an erroring <c>__index</c> becomes an exception instead of unwinding host frames.
/// </summary>
internal sealed class StateHelpers
{
    private const string Source = """
        return function(t, k) return t[k] end,
               function(t, k, v) t[k] = v end,
               function(_, message) error(message, 0) end
        """;

    private readonly KeraLua.Lua _state;
    private readonly int _get;
    private readonly int _set;
    private readonly int _raise;
    private readonly int _messageHandler;

    public StateHelpers(KeraLua.Lua state, GuardScript guards)
    {
        _state = state;
        guards.PushFunction("messageHandler");
        _messageHandler = _state.Ref(LuaRegistry.Index);
        _state.LoadString(Source, "helpers");
        _state.Call(0, 3);
        _raise = _state.Ref(LuaRegistry.Index);
        _set = _state.Ref(LuaRegistry.Index);
        _get = _state.Ref(LuaRegistry.Index);
    }

    public void PushMessageHandler() => _state.RawGetInteger(LuaRegistry.Index, _messageHandler);

    public void PushGet() => _state.RawGetInteger(LuaRegistry.Index, _get);

    public void PushSet() => _state.RawGetInteger(LuaRegistry.Index, _set);

    /// <summary>Pushes a loader that raises its second argument; searchers return it to report a failure as an error.</summary>
    public void PushRaise() => _state.RawGetInteger(LuaRegistry.Index, _raise);
}
