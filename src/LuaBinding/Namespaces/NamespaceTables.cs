using KeraLua;
using LuaBinding.FastCalls;
using LuaBinding.Methods;
using LuaBinding.Prepared;

namespace LuaBinding.Namespaces;

/// <summary>
/// The global namespace tables through which scripts reach host classes by full name, resolved on
/// first use and cached. Static methods with plain signatures get a compiled fast path on first access,
/// method groups with generic definitions the resolution of <see cref="MethodGroups"/>.
/// </summary>
internal sealed class NamespaceTables
{
    public static readonly string[] Roots = ["NV", "Engine", "Base"];

    // NLua's metatable shared by all class proxies.
    private const string ClassMetatable = "luaNet_class";

    private readonly LuaEnv _env;
    private readonly HostTypeIndex _hostTypes = new(Roots);
    private readonly FastMethods _fastMethods;
    private readonly MethodGroups _methodGroups;
    private readonly PreparedTables _preparedTables;
    private readonly KeraLua.LuaFunction _classify;
    private readonly KeraLua.LuaFunction _makeFastMethod;
    private readonly KeraLua.LuaFunction _installPrepared;

    public NamespaceTables(LuaEnv env, MethodGroups methodGroups, FastMethods fastMethods, PreparedTables preparedTables)
    {
        _env = env;
        _methodGroups = methodGroups;
        _fastMethods = fastMethods;
        _preparedTables = preparedTables;
        _classify = Classify;
        _makeFastMethod = MakeFastMethod;
        _installPrepared = InstallPrepared;
    }

    /// <summary>Indexes the host types of the assemblies loaded so far, ahead of the first lookup.</summary>
    public void IndexHostTypes() => _hostTypes.IndexNewAssemblies();

    public void Install()
    {
        var state = _env.Interpreter.State;
        int baseTop = _env.BeginCall();
        state.LoadBuffer(ReadScript(), "=namespaces");
        state.CreateTable(Roots.Length, 0);
        for (int i = 0; i < Roots.Length; i++)
        {
            state.PushString(Roots[i]);
            state.RawSetInteger(-2, i + 1);
        }
        state.PushCFunction(_classify);
        state.PushCFunction(_makeFastMethod);
        state.PushCFunction(_methodGroups.Lookup);
        state.PushCFunction(_installPrepared);
        state.GetField((int)LuaRegistry.Index, ClassMetatable);
        _env.Guards.PushModule();
        _env.Push(state, new object());
        _env.CallProtected(baseTop, 8);
        state.SetTop(baseTop);
    }

    /// <summary>(full name) → ("type", assembly name), ("namespace") or nothing.</summary>
    private int Classify(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        string name = state.ToString(1, false);
        if (_hostTypes.FindType(name) is { } type)
        {
            state.PushString("type");
            state.PushString(type.Assembly.FullName);
            return 2;
        }
        if (!_hostTypes.IsNamespace(name))
            return 0;
        state.PushString("namespace");
        return 1;
    }

    /// <summary>(class full name, member name) → the fast C function, its result shape and arity, or nothing when the member takes another path.</summary>
    private int MakeFastMethod(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        if (FastMethodClass(state) is not { } type)
            return 0;
        _fastMethods.PushStatic(state, type, state.ToString(2, false));
        return 3;
    }

    /// <summary>(metatable, general index, general new index, general member look-up, class full name) → whether the metatable got the class's prepared index functions.</summary>
    private int InstallPrepared(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        bool installed;
        try
        {
            installed = _hostTypes.FindType(state.ToString(5, false)) is { } type && _preparedTables.InstallStatic(state, type);
        }
        catch (Exception)
        {
            // asked from inside native frames: a table that cannot be read leaves the class on the general path
            installed = false;
        }
        state.SetTop(0);
        state.PushBoolean(installed);
        return 1;
    }

    /// <summary>The class named by argument 1 when its member named by argument 2 takes the fast path.</summary>
    private Type? FastMethodClass(KeraLua.Lua state)
    {
        if (state.Type(2) != LuaType.String || _hostTypes.FindType(state.ToString(1, false)) is not { } type)
            return null;
        return _fastMethods.Takes(type, state.ToString(2, false), isStatic: true) ? type : null;
    }

    private static byte[] ReadScript()
    {
        using var stream = typeof(NamespaceTables).Assembly.GetManifestResourceStream("LuaBinding.NamespaceTables.lua")!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
