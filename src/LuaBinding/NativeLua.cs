/*
 * Binds part of the Lua C API directly to raw state pointers, passing only integers, doubles and
 * pointers, so no argument needs marshalling. Callers work on the state's stack: they test a slot
 * with Type or IsInteger, read it, push results and drop temporaries with Pop, and must keep
 * indexes and stack balance right themselves. A call marked SuppressGCTransition holds up a
 * garbage collection until it returns, so the mark suits only short calls; PushString, PCall and
 * PushCClosure make the normal transition.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// The few Lua API calls that prepared members and fast calls make on every call. Those that can
/// neither allocate nor run a metamethod skip the GC transition: nothing they do can call back into
/// managed code.
/// </summary>
internal static unsafe partial class NativeLua
{
    private const string Library = "lua54";

    /// <summary>
    /// Reported for an index past the top, such as an omitted argument. It lies just below TypeNil,
    /// so type &lt;= TypeNil covers both missing and nil.
    /// </summary>
    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeLightUserData = 2;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;

    public const int RegistryIndex = -1001000;

    /// <summary>
    /// Upvalues are addressed below the registry index: upvalue 1 is -1001001, upvalue 3 is
    /// -1001003. The index refers to the C function now running.
    /// </summary>
    public static int UpValueIndex(int index) => RegistryIndex - index;

    [DllImport(Library, EntryPoint = "lua_type", ExactSpelling = true), SuppressGCTransition]
    public static extern int Type(nint state, int index);

    [DllImport(Library, EntryPoint = "lua_gettop", ExactSpelling = true), SuppressGCTransition]
    public static extern int GetTop(nint state);

    [DllImport(Library, EntryPoint = "lua_isinteger", ExactSpelling = true), SuppressGCTransition]
    public static extern int IsInteger(nint state, int index);

    /// <summary>
    /// Passing 0 for isNumber drops the success flag, so a value with no integer form, such as 3.5,
    /// reads as 0 just like a real 0; check the slot first.
    /// </summary>
    [DllImport(Library, EntryPoint = "lua_tointegerx", ExactSpelling = true), SuppressGCTransition]
    public static extern long ToInteger(nint state, int index, nint isNumber);

    [DllImport(Library, EntryPoint = "lua_tonumberx", ExactSpelling = true), SuppressGCTransition]
    public static extern double ToNumber(nint state, int index, nint isNumber);

    [DllImport(Library, EntryPoint = "lua_toboolean", ExactSpelling = true), SuppressGCTransition]
    public static extern int ToBoolean(nint state, int index);

    [DllImport(Library, EntryPoint = "lua_touserdata", ExactSpelling = true), SuppressGCTransition]
    public static extern nint ToUserData(nint state, int index);

    /// <summary>Only for a value already known to be a string: a number would be converted, which allocates.</summary>
    [DllImport(Library, EntryPoint = "lua_tolstring", ExactSpelling = true), SuppressGCTransition]
    public static extern byte* StringAt(nint state, int index, nuint* length);

    [DllImport(Library, EntryPoint = "lua_pushinteger", ExactSpelling = true), SuppressGCTransition]
    public static extern void PushInteger(nint state, long value);

    [DllImport(Library, EntryPoint = "lua_pushnumber", ExactSpelling = true), SuppressGCTransition]
    public static extern void PushNumber(nint state, double value);

    [DllImport(Library, EntryPoint = "lua_pushboolean", ExactSpelling = true), SuppressGCTransition]
    public static extern void PushBoolean(nint state, int value);

    [DllImport(Library, EntryPoint = "lua_pushnil", ExactSpelling = true), SuppressGCTransition]
    public static extern void PushNil(nint state);

    [DllImport(Library, EntryPoint = "lua_pushlightuserdata", ExactSpelling = true), SuppressGCTransition]
    public static extern void PushLightUserData(nint state, nint pointer);

    /// <summary>
    /// Pushes the metatable and returns non-zero, or returns 0 and pushes nothing, so pop only
    /// after a non-zero result.
    /// </summary>
    [DllImport(Library, EntryPoint = "lua_getmetatable", ExactSpelling = true), SuppressGCTransition]
    public static extern int GetMetaTable(nint state, int index);

    [DllImport(Library, EntryPoint = "lua_rawequal", ExactSpelling = true), SuppressGCTransition]
    public static extern int RawEqual(nint state, int first, int second);

    [DllImport(Library, EntryPoint = "lua_settop", ExactSpelling = true), SuppressGCTransition]
    public static extern void SetTop(nint state, int index);

    [DllImport(Library, EntryPoint = "lua_topointer", ExactSpelling = true), SuppressGCTransition]
    public static extern nint ToPointer(nint state, int index);

    [DllImport(Library, EntryPoint = "lua_pushvalue", ExactSpelling = true), SuppressGCTransition]
    public static extern void PushValue(nint state, int index);

    /// <summary>
    /// A positive count turns the slots from index up to the top towards the top: with a, b, f on
    /// the stack, Rotate(state, 1, 1) gives f, a, b, which puts a function pushed last beneath its
    /// arguments.
    /// </summary>
    [DllImport(Library, EntryPoint = "lua_rotate", ExactSpelling = true), SuppressGCTransition]
    public static extern void Rotate(nint state, int index, int count);

    /// <summary>Replaces the key on top with the value it has in the table at <paramref name="index"/>, without metamethods.</summary>
    [DllImport(Library, EntryPoint = "lua_rawget", ExactSpelling = true), SuppressGCTransition]
    public static extern int RawGet(nint state, int index);

    [DllImport(Library, EntryPoint = "lua_rawgeti", ExactSpelling = true), SuppressGCTransition]
    public static extern int RawGetInteger(nint state, int index, long key);

    // These allocate, so a collection (and the interpreter's managed finalizers) may run inside them.
    [LibraryImport(Library, EntryPoint = "lua_pushlstring")]
    public static partial nint PushString(nint state, byte* text, nuint length);

    /// <summary>
    /// Expects the function below its arguments and removes them all. Zero means success with the
    /// results pushed, where -1 for results keeps however many there are; any other status leaves
    /// one error value instead. With messageHandler 0 that value arrives unchanged.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_pcallk")]
    public static partial int PCall(nint state, int arguments, int results, int messageHandler, nint context, nint continuation);

    [LibraryImport(Library, EntryPoint = "lua_pushcclosure")]
    public static partial void PushCClosure(nint state, delegate* unmanaged<nint, int> function, int upValues);

    /// <summary>
    /// A negative top counts from the current one: popping 1 calls SetTop(-2), which makes the
    /// second slot from the top the new top.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(nint state, int count) => SetTop(state, -count - 1);
}
