using System.Linq.Expressions;
using KeraLua;
using LuaBinding.Values;

namespace LuaBinding.FastCalls;

/// <summary>
/// The value types a fast call reads from and pushes onto the Lua stack directly. Enums travel in as
/// integers; results of other types go out through the interpreter's own translation, onto the stack
/// of the thread that called.
/// </summary>
internal static class FastValues
{
    private static readonly Type[] Supported = [typeof(long), typeof(int), typeof(double), typeof(float), typeof(bool), typeof(string)];

    public static bool Supports(Type type) => Array.IndexOf(Supported, type) >= 0 || type.IsEnum;

    public static bool CanReturn(Type type) =>
        !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters;

    /// <summary>Whether the value at <paramref name="index"/> converts to <paramref name="type"/> without loss.</summary>
    public static bool Fits(KeraLua.Lua state, int index, Type type)
    {
        if (type == typeof(long) || type.IsEnum)
            return state.IsInteger(index);
        if (type == typeof(int))
            return state.IsInteger(index) && state.ToInteger(index) is >= int.MinValue and <= int.MaxValue;
        if (type == typeof(double) || type == typeof(float))
            return state.Type(index) == LuaType.Number;
        if (type == typeof(bool))
            return state.Type(index) == LuaType.Boolean;
        return state.Type(index) is LuaType.String or LuaType.Nil;
    }

    public static Expression Read(ParameterExpression state, int index, Type type)
    {
        var at = Expression.Constant(index);
        if (type == typeof(long))
            return Expression.Call(state, nameof(KeraLua.Lua.ToInteger), null, at);
        if (type == typeof(int))
            return Expression.Convert(Expression.Call(state, nameof(KeraLua.Lua.ToInteger), null, at), typeof(int));
        if (type == typeof(double))
            return Expression.Call(state, nameof(KeraLua.Lua.ToNumber), null, at);
        if (type == typeof(float))
            return Expression.Convert(Expression.Call(state, nameof(KeraLua.Lua.ToNumber), null, at), typeof(float));
        if (type == typeof(bool))
            return Expression.Call(state, nameof(KeraLua.Lua.ToBoolean), null, at);
        if (type.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(state, nameof(KeraLua.Lua.ToInteger), null, at), Enum.GetUnderlyingType(type)), type);
        return Expression.Call(typeof(FastValues), nameof(ReadString), null, state, at);
    }

    public static Expression Push(ParameterExpression state, Expression value, HostObjects hostObjects)
    {
        var type = value.Type;
        if (type == typeof(long) || type == typeof(int))
            return Expression.Call(state, nameof(KeraLua.Lua.PushInteger), null, Expression.Convert(value, typeof(long)));
        if (type == typeof(double) || type == typeof(float))
            return Expression.Call(state, nameof(KeraLua.Lua.PushNumber), null, Expression.Convert(value, typeof(double)));
        if (type == typeof(bool))
            return Expression.Call(state, nameof(KeraLua.Lua.PushBoolean), null, value);
        if (type == typeof(string))
            return Expression.Call(typeof(FastValues), nameof(PushString), null, state, value);
        return Expression.Call(Expression.Constant(hostObjects), nameof(HostObjects.Push), null, state, Expression.Convert(value, typeof(object)));
    }

    private static string? ReadString(KeraLua.Lua state, int index) =>
        state.Type(index) == LuaType.Nil ? null : state.ToString(index, false);

    private static void PushString(KeraLua.Lua state, string? value)
    {
        if (value == null)
            state.PushNil();
        else
            state.PushString(value);
    }
}
