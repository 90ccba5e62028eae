using KeraLua;

namespace LuaBinding.Modules.Json;

/// <summary>
/// The metatables that mark a table as a JSON object or array, so that a decoded <c>{}</c> or
/// <c>[]</c> encodes back the same; and the light userdata that stands for JSON null.
/// </summary>
internal sealed class JsonMarkers
{
    private const string Field = "__jsontype";

    private readonly int _objectMeta;
    private readonly int _arrayMeta;

    public JsonMarkers(KeraLua.Lua state)
    {
        _objectMeta = CreateMeta(state, "object");
        _arrayMeta = CreateMeta(state, "array");
    }

    public void PushObjectMeta(KeraLua.Lua state) => state.RawGetInteger(LuaRegistry.Index, _objectMeta);

    public void PushArrayMeta(KeraLua.Lua state) => state.RawGetInteger(LuaRegistry.Index, _arrayMeta);

    public static void PushNull(KeraLua.Lua state) => state.PushLightUserData(IntPtr.Zero);

    public static bool IsNull(KeraLua.Lua state, int index) =>
        state.Type(index) == LuaType.LightUserData && state.ToUserData(index) == IntPtr.Zero;

    /// <summary>"object", "array" or null for a table without a marker.</summary>
    public static string? MarkerOf(KeraLua.Lua state, int index)
    {
        if (state.GetMetaField(index, Field) == LuaType.Nil)
            return null;
        string? marker = state.Type(-1) == LuaType.String ? state.ToString(-1, false) : null;
        state.Pop(1);
        return marker;
    }

    private static int CreateMeta(KeraLua.Lua state, string kind)
    {
        state.NewTable();
        state.PushString(kind);
        state.SetField(-2, Field);
        return state.Ref(LuaRegistry.Index);
    }
}
