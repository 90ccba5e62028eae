using System.Reflection;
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
    private const BindingFlags Internal = BindingFlags.NonPublic | BindingFlags.Instance;

    private readonly Dictionary<int, object> _objects;
    private GCHandle _handle;

    /// <exception cref="MissingMemberException">This interpreter version does not keep its objects where expected.</exception>
    public PreparedContext(HostObjects hostObjects, HostFailures failures)
    {
        HostObjects = hostObjects;
        Failures = failures;
        _objects = typeof(NLua.ObjectTranslator).GetField("_objects", Internal)?.GetValue(hostObjects.Translator) as Dictionary<int, object>
            ?? throw new MissingMemberException(nameof(NLua.ObjectTranslator), "_objects");
        _handle = GCHandle.Alloc(this);
    }

    public HostObjects HostObjects { get; }

    public HostFailures Failures { get; }

    public nint Pointer => GCHandle.ToIntPtr(_handle);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static PreparedContext Of(nint state) =>
        Unsafe.As<PreparedContext>(GCHandle.FromIntPtr(NativeLua.ToUserData(state, NativeLua.UpValueIndex(1))).Target)!;

    public KeraLua.Lua StateOf(nint state) => HostObjects.StateOf(state);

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
                return _objects.GetValueOrDefault(*(int*)NativeLua.ToUserData(state, 1));
        }
        return Read(state, 1);
    }

    /// <summary>The host object of a userdata argument, checked to be one of the interpreter's.</summary>
    public object? Read(nint state, int index) =>
        NativeLua.Type(state, index) == NativeLua.TypeUserData ? HostObjects.Read(StateOf(state), index) : null;

    public void Dispose()
    {
        if (_handle.IsAllocated)
            _handle.Free();
    }
}
