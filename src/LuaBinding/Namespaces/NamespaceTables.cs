using KeraLua;
using LuaBinding.FastCalls;
using LuaBinding.Methods;

namespace LuaBinding.Namespaces;

/// <summary>
/// The global namespace tables through which scripts reach host classes by full name, resolved on
/// first use and cached. Static methods with plain signatures get a compiled fast path on first access,
/// method groups with generic definitions the resolution of <see cref="GenericMethods"/>.
/// </summary>
internal sealed class NamespaceTables
{
    public static readonly string[] Roots = ["NV", "Engine"];

    // NLua's metatable shared by all class proxies.
    private const string ClassMetatable = "luaNet_class";

    private readonly LuaEnv _env;
    private readonly HostTypeIndex _hostTypes = new(Roots);
    private readonly FastStaticMethods _fastMethods;
    private readonly GenericMethods _genericMethods;
    private readonly KeraLua.LuaFunction _classify;
    private readonly KeraLua.LuaFunction _isFastMethod;
    private readonly KeraLua.LuaFunction _makeFastMethod;

    public NamespaceTables(LuaEnv env, GenericMethods genericMethods)
    {
        _env = env;
        _genericMethods = genericMethods;
        _fastMethods = new FastStaticMethods(env);
        _classify = Classify;
        _isFastMethod = IsFastMethod;
        _makeFastMethod = MakeFastMethod;
    }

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
        state.PushCFunction(_isFastMethod);
        state.PushCFunction(_makeFastMethod);
        state.PushCFunction(_genericMethods.Lookup);
        state.GetField((int)LuaRegistry.Index, ClassMetatable);
        _env.CallProtected(baseTop, 6);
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

    /// <summary>(class full name, member name) → whether the member is a static method the fast path takes.</summary>
    private int IsFastMethod(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        state.PushBoolean(FastMethod(state) != null);
        return 1;
    }

    /// <summary>(class full name, member name, general-path function) → the fast C function.</summary>
    private int MakeFastMethod(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        var method = FastMethod(state);
        state.SetTop(3);
        if (method == null)
            return 1;
        _fastMethods.PushClosure(method);
        return 1;
    }

    private System.Reflection.MethodInfo? FastMethod(KeraLua.Lua state)
    {
        if (state.Type(2) != LuaType.String || _hostTypes.FindType(state.ToString(1, false)) is not { } type)
            return null;
        return FastStaticMethods.Candidate(type, state.ToString(2, false));
    }

    private static byte[] ReadScript()
    {
        using var stream = typeof(NamespaceTables).Assembly.GetManifestResourceStream("LuaBinding.NamespaceTables.lua")!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
