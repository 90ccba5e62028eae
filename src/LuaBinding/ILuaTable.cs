using KeraLua;

namespace LuaBinding;

/// <summary>A Lua table held by the host. Dispose it to release the host's reference.</summary>
public interface ILuaTable : IDisposable
{
    /// <summary>Reads a field as <typeparamref name="T"/>; a value of another kind reads as default.</summary>
    T? Get<T>(object key);

    /// <summary>Reads a field as <typeparamref name="T"/> and reports the field's Lua type.</summary>
    T? Get<T>(object key, out LuaType type);

    void Set(object key, object? value);

    /// <summary>The table's entries in the order Lua's <c>pairs</c> visits them.</summary>
    IReadOnlyList<KeyValuePair<object, object?>> Pairs();
}
