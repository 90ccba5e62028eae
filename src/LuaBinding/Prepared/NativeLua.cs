/*
 * Declares stack, registry and closure calls of the Lua C API on raw state pointers, with
 * LibraryImport generating the interop stubs at build time. Code in this namespace that writes the
 * bare name NativeLua gets this class ahead of the one in the enclosing namespace, so a signature
 * changed there does not change here. Reads leave the stack as it was, while pushes and table
 * look-ups add a slot that the caller must pop or return.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding.Prepared;

/// <summary>
/// The few Lua API calls a prepared member makes on every call. Those that can neither allocate nor
/// run a metamethod skip the GC transition: nothing they do can call back into managed code.
/// </summary>
internal static unsafe partial class NativeLua
{
    private const string Library = "lua54";

    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    /// <summary>
    /// Covers integers and floats alike; IsInteger tells them apart.
    /// </summary>
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeUserData = 7;

    /// <summary>
    /// Must equal the pseudo-index the native library was built with, since UpValueIndex counts
    /// down from it too.
    /// </summary>
    public const int RegistryIndex = -1001000;

    public static int UpValueIndex(int index) => RegistryIndex - index;

    [LibraryImport(Library, EntryPoint = "lua_type"), SuppressGCTransition]
    public static partial int Type(nint state, int index);

    [LibraryImport(Library, EntryPoint = "lua_gettop"), SuppressGCTransition]
    public static partial int GetTop(nint state);

    /// <summary>
    /// Tests how the value is stored, not what it equals: 3 passes, while 3.0 and the string "3" do
    /// not.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_isinteger"), SuppressGCTransition]
    public static partial int IsInteger(nint state, int index);

    [LibraryImport(Library, EntryPoint = "lua_tointegerx"), SuppressGCTransition]
    public static partial long ToInteger(nint state, int index, nint isNumber);

    [LibraryImport(Library, EntryPoint = "lua_tonumberx"), SuppressGCTransition]
    public static partial double ToNumber(nint state, int index, nint isNumber);

    /// <summary>
    /// Follows Lua's truth rule: only nil, false and a missing slot give 0, so the number 0 and an
    /// empty string count as true.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_toboolean"), SuppressGCTransition]
    public static partial int ToBoolean(nint state, int index);

    /// <summary>
    /// Gives the block's address for a full userdata, the stored pointer itself for a light one,
    /// and 0 for other types.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_touserdata"), SuppressGCTransition]
    public static partial nint ToUserData(nint state, int index);

    /// <summary>Only for a value already known to be a string: a number would be converted, which allocates.</summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial byte* StringAt(nint state, int index, out nuint length);

    [LibraryImport(Library, EntryPoint = "lua_pushinteger"), SuppressGCTransition]
    public static partial void PushInteger(nint state, long value);

    [LibraryImport(Library, EntryPoint = "lua_pushnumber"), SuppressGCTransition]
    public static partial void PushNumber(nint state, double value);

    [LibraryImport(Library, EntryPoint = "lua_pushboolean"), SuppressGCTransition]
    public static partial void PushBoolean(nint state, int value);

    [LibraryImport(Library, EntryPoint = "lua_pushnil"), SuppressGCTransition]
    public static partial void PushNil(nint state);

    /// <summary>
    /// Stores the bare address, which keeps nothing alive: whatever it points to must outlive its
    /// use from Lua.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_pushlightuserdata"), SuppressGCTransition]
    public static partial void PushLightUserData(nint state, nint pointer);

    [LibraryImport(Library, EntryPoint = "lua_getmetatable"), SuppressGCTransition]
    public static partial int GetMetaTable(nint state, int index);

    [LibraryImport(Library, EntryPoint = "lua_rawequal"), SuppressGCTransition]
    public static partial int RawEqual(nint state, int first, int second);

    [LibraryImport(Library, EntryPoint = "lua_settop"), SuppressGCTransition]
    public static partial void SetTop(nint state, int index);

    /// <summary>
    /// Pushes a value even when the key is absent, namely nil, so the stack grows by one either
    /// way. The result is the type of the pushed value.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_rawgeti"), SuppressGCTransition]
    public static partial int RawGetInteger(nint state, int index, long key);

    // These allocate, so a collection (and the interpreter's managed finalizers) may run inside them.
    [LibraryImport(Library, EntryPoint = "lua_pushlstring")]
    public static partial nint PushString(nint state, byte* text, nuint length);

    /// <summary>
    /// Takes upValues values off the stack, the first pushed becoming upvalue 1, and pushes the
    /// closure in their place.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_pushcclosure")]
    public static partial void PushCClosure(nint state, delegate* unmanaged<nint, int> function, int upValues);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(nint state, int count) => SetTop(state, -count - 1);
}
