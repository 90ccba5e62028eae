/*
 * Turns the Lua options argument into three flags by raw lookups; anything but a table leaves them
 * all false.
 */
using KeraLua;

namespace LuaBinding.Modules.Json;

/// <summary>The options table that <c>encode</c> and <c>dump</c> accept.</summary>
internal readonly record struct JsonOptions(bool Pretty, bool SortKeys, bool EmptyTableAsArray)
{
    public static JsonOptions Read(KeraLua.Lua state, int index)
    {
        if (state.Type(index) != LuaType.Table)
            return default;
        return new JsonOptions(Flag(state, index, "pretty"), Flag(state, index, "sort_keys"), Flag(state, index, "empty_table_as_array"));
    }

    private static bool Flag(KeraLua.Lua state, int index, string name)
    {
        state.PushString(name);
        // The pushed key shifts relative indexes, so callers must pass an absolute one.
        state.RawGet(index);
        bool value = state.ToBoolean(-1);
        state.Pop(1);
        return value;
    }
}
