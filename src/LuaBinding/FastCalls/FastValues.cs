/*
 * Checks, reads and pushes the values of a fast call. Supports and CanReturn are asked once, when
 * a method is considered for the fast path; Read and Push then build expressions that are compiled
 * into its body. At each call Fits must accept every argument before that body runs, because the
 * compiled reads do no checking of their own. Fits and Read therefore have to agree type by type,
 * and a type added to one needs a matching case in the other.
 */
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
    /// <summary>
    /// Enums are missing because each is a Type of its own; Supports tests for them separately.
    /// </summary>
    private static readonly Type[] Supported = [typeof(long), typeof(int), typeof(double), typeof(float), typeof(bool), typeof(string)];

    public static bool Supports(Type type) => Array.IndexOf(Supported, type) >= 0 || type.IsEnum;

    /// <summary>
    /// Wider than Supports, since Push can box other results. By-reference, pointer and ref-like
    /// types cannot be boxed, and open generic types cannot be compiled. Void passes, and the
    /// caller compiles it without a push.
    /// </summary>
    public static bool CanReturn(Type type) =>
        !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters;

    /// <summary>Whether the value at <paramref name="index"/> converts to <paramref name="type"/> without loss.</summary>
    public static bool Fits(KeraLua.Lua state, int index, Type type)
    {
        nint handle = state.Handle;
        // Only numbers in Lua's integer form pass: 3 fits, while 3.0 and the string "3" do not.
        if (type == typeof(long) || type.IsEnum)
            return NativeLua.IsInteger(handle, index) != 0;
        // The range check keeps the narrowing in Read exact: 2147483647 fits and 2147483648 does
        // not.
        if (type == typeof(int))
            return NativeLua.IsInteger(handle, index) != 0 && NativeLua.ToInteger(handle, index, 0) is >= int.MinValue and <= int.MaxValue;
        if (type == typeof(double) || type == typeof(float))
            return NativeLua.Type(handle, index) == NativeLua.TypeNumber;
        if (type == typeof(bool))
            return NativeLua.Type(handle, index) == NativeLua.TypeBoolean;
        // What remains is string, provided Supports accepted the type. Numbers are refused
        // although Lua could convert them. Nil fits and is read as null, but a missing argument
        // has a type of its own and fails.
        return NativeLua.Type(handle, index) is NativeLua.TypeString or NativeLua.TypeNil;
    }

    /// <summary>
    /// The index is baked into the compiled code as a constant: parameters start at 1 for static
    /// methods and at 2 for instance methods, after self. The helpers are looked up by name.
    /// </summary>
    public static Expression Read(ParameterExpression state, int index, Type type)
    {
        var at = Expression.Constant(index);
        if (type == typeof(long))
            return Expression.Call(typeof(FastValues), nameof(ReadInteger), null, state, at);
        // The conversion is unchecked and would turn 4294967297 into 1 had Fits not refused it.
        if (type == typeof(int))
            return Expression.Convert(Expression.Call(typeof(FastValues), nameof(ReadInteger), null, state, at), typeof(int));
        if (type == typeof(double))
            return Expression.Call(typeof(FastValues), nameof(ReadNumber), null, state, at);
        if (type == typeof(float))
            return Expression.Convert(Expression.Call(typeof(FastValues), nameof(ReadNumber), null, state, at), typeof(float));
        if (type == typeof(bool))
            return Expression.Call(typeof(FastValues), nameof(ReadBoolean), null, state, at);
        // The integer goes through the enum's underlying type, so for a byte-based enum 2 passes
        // from long to byte to the enum.
        if (type.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(typeof(FastValues), nameof(ReadInteger), null, state, at), Enum.GetUnderlyingType(type)), type);
        return Expression.Call(typeof(FastValues), nameof(ReadString), null, state, at);
    }

    /// <summary>
    /// Embeds the host call itself as the value, so running the result makes the call and leaves
    /// one value on the stack. The case is chosen by the declared type: a method declared to return
    /// object goes through HostObjects even when it returns an int.
    /// </summary>
    public static Expression Push(ParameterExpression state, Expression value, HostObjects hostObjects)
    {
        var type = value.Type;
        if (type == typeof(long) || type == typeof(int))
            return Expression.Call(typeof(FastValues), nameof(PushInteger), null, state, Expression.Convert(value, typeof(long)));
        if (type == typeof(double) || type == typeof(float))
            return Expression.Call(typeof(FastValues), nameof(PushNumber), null, state, Expression.Convert(value, typeof(double)));
        if (type == typeof(bool))
            return Expression.Call(typeof(FastValues), nameof(PushBoolean), null, state, value);
        if (type == typeof(string))
            return Expression.Call(typeof(FastValues), nameof(PushString), null, state, value);
        // Enum results also come here, boxed, although enum arguments arrive as integers.
        return Expression.Call(Expression.Constant(hostObjects), nameof(HostObjects.Push), null, state, Expression.Convert(value, typeof(object)));
    }

    // Numbers and booleans are read and pushed without the GC transition: nothing can allocate.
    private static long ReadInteger(KeraLua.Lua state, int index) => NativeLua.ToInteger(state.Handle, index, 0);

    private static double ReadNumber(KeraLua.Lua state, int index) => NativeLua.ToNumber(state.Handle, index, 0);

    /// <summary>
    /// Lua counts everything but false and nil as true, even 0, so this relies on Fits having
    /// required a real boolean.
    /// </summary>
    private static bool ReadBoolean(KeraLua.Lua state, int index) => NativeLua.ToBoolean(state.Handle, index) != 0;

    private static void PushInteger(KeraLua.Lua state, long value) => NativeLua.PushInteger(state.Handle, value);

    private static void PushNumber(KeraLua.Lua state, double value) => NativeLua.PushNumber(state.Handle, value);

    private static void PushBoolean(KeraLua.Lua state, bool value) => NativeLua.PushBoolean(state.Handle, value ? 1 : 0);

    private static string? ReadString(KeraLua.Lua state, int index) =>
        state.Type(index) == LuaType.Nil ? null : state.ToString(index, false);

    private static void PushString(KeraLua.Lua state, string? value)
    {
        // Null is pushed as nil instead of being skipped, because the compiled body reports one
        // result either way.
        if (value == null)
            state.PushNil();
        else
            state.PushString(value);
    }
}
