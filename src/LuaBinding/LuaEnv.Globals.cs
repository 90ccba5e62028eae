using KeraLua;

namespace LuaBinding;

public sealed partial class LuaEnv
{
    /// <summary>Reads a global as <typeparamref name="T"/>; a value of another kind reads as default.</summary>
    public T? Get<T>(string name) => Globals.Get<T>(name);

    /// <summary>Reads a global as <typeparamref name="T"/> and reports its Lua type.</summary>
    public T? Get<T>(string name, out LuaType type) => Globals.Get<T>(name, out type);

    public void Set(string name, object? value) => Globals.Set(name, value);

    /// <summary>A new, empty Lua table.</summary>
    public LuaTable NewTable()
    {
        var state = LuaState;
        state.NewTable();
        var table = (LuaTable)ReadValue(-1)!;
        state.Pop(1);
        return table;
    }
}
