using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Guards;
using LuaBinding.Values;

namespace LuaBinding.Prepared;

/// <summary>
/// What a prepared C function needs of its environment, reached through its first upvalue (a light
/// userdata holding a handle to this object): a function pointer carries no closure of its own.
/// </summary>
internal sealed unsafe class PreparedContext : IDisposable
{
    private readonly int _raiseLater;
    private readonly int _gcKey;
    private readonly int _hostGc;
    private readonly HashSet<nint> _hostMetatables = [];
    private GCHandle _handle;

    public PreparedContext(KeraLua.Lua state, HostObjects hostObjects, HostFailures failures, GuardScript guards)
    {
        HostObjects = hostObjects;
        Failures = failures;
        guards.PushFunction("raiseLater");
        _raiseLater = state.Ref(KeraLua.LuaRegistry.Index);
        state.PushString("__gc");
        _gcKey = state.Ref(KeraLua.LuaRegistry.Index);
        state.GetField((int)KeraLua.LuaRegistry.Index, "luaNet_class");
        state.GetField(-1, "__gc");
        _hostGc = state.Ref(KeraLua.LuaRegistry.Index);
        state.Pop(1);
        _handle = GCHandle.Alloc(this);
    }

    public HostObjects HostObjects { get; }

    public HostFailures Failures { get; }

    public StringCache Strings { get; } = new();

    public nint Pointer => GCHandle.ToIntPtr(_handle);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static PreparedContext Of(nint state) =>
        Unsafe.As<PreparedContext>(GCHandle.FromIntPtr(NativeLua.ToUserData(state, NativeLua.UpValueIndex(1))).Target)!;

    public KeraLua.Lua StateOf(nint state) => HostObjects.StateOf(state);

    public void PushRaiseLater(nint state) => NativeLua.RawGetInteger(state, NativeLua.RegistryIndex, _raiseLater);

    /// <summary>
    /// The host object at argument 1. An instance of the member's own type carries the metatable
    /// held as the second upvalue, and is then one of the interpreter's userdata, read without checks.
    /// </summary>
    public object? Self(nint state)
    {
        if (NativeLua.GetMetaTable(state, 1) != 0)
        {
            bool own = NativeLua.RawEqual(state, -1, NativeLua.UpValueIndex(2)) != 0;
            NativeLua.Pop(state, 1);
            if (own)
                return HostObjects.Raw(state, 1);
        }
        return Read(state, 1);
    }

    /// <summary>
    /// The host object of a userdata argument: one of the interpreter's userdata has its finalizer
    /// in its metatable, and holds the key of the object in its table of objects. The interpreter
    /// keeps its metatables for good, so one found to be its own stays known by address.
    /// </summary>
    public object? Read(nint state, int index)
    {
        if (NativeLua.Type(state, index) != NativeLua.TypeUserData || NativeLua.GetMetaTable(state, index) == 0)
            return null;
        bool hostObject = _hostMetatables.Contains(NativeLua.ToPointer(state, -1)) || IsHostMetatable(state);
        NativeLua.Pop(state, 1);
        return hostObject ? HostObjects.Raw(state, index) : null;
    }

    // the metatable on top
    private bool IsHostMetatable(nint state)
    {
        NativeLua.RawGetInteger(state, NativeLua.RegistryIndex, _gcKey);
        NativeLua.RawGet(state, -2);
        NativeLua.RawGetInteger(state, NativeLua.RegistryIndex, _hostGc);
        bool hostObject = NativeLua.RawEqual(state, -1, -2) != 0;
        NativeLua.Pop(state, 2);
        if (hostObject)
            _hostMetatables.Add(NativeLua.ToPointer(state, -1));
        return hostObject;
    }

    public void Dispose()
    {
        if (_handle.IsAllocated)
            _handle.Free();
    }
}
