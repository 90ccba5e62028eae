using KeraLua;
using LuaBinding.FastCalls;

namespace LuaBinding.Methods;

/// <summary>
/// Puts a per-type member look-up in front of NLua's index function for every instance type pushed
/// from now on: methods with plain signatures get a fast C function, groups with generic definitions
/// the resolution of <see cref="GenericMethods"/>, and everything else NLua's own index.
/// </summary>
internal sealed class ObjectIndex
{
    // The first read on an instance of a type gives the type's metatable an index function of its own,
    // with the members looked up so far as an upvalue: this runs on every member read, and a read of a
    // known member is then one table look-up. False marks the names that NLua serves.
    private const string Source = """
        local objectIndex, genericMethod, isFastMethod, makeFastMethod = ...
        local type, getmetatable, rawset = type, debug.getmetatable, rawset

        local function lookUp(object, name)
            if isFastMethod(object, name) then
                return makeFastMethod(object, name, objectIndex(object, name))
            end
            return genericMethod(object, name) or false
        end

        local function typeIndex(members)
            return function(object, name)
                local member = members[name]
                if member then
                    return member
                end
                if member == nil and type(name) == "string" then
                    member = lookUp(object, name)
                    members[name] = member
                    if member then
                        return member
                    end
                end
                return objectIndex(object, name)
            end
        end

        return function(object, name)
            local index = typeIndex({})
            rawset(getmetatable(object), "__index", index)
            return index(object, name)
        end
        """;

    private const string ObjectIndexKey = "luaNet_indexfunction";

    private readonly LuaEnv _env;
    private readonly GenericMethods _genericMethods;
    private readonly FastMethods _fastMethods;
    private readonly KeraLua.LuaFunction _isFastMethod;
    private readonly KeraLua.LuaFunction _makeFastMethod;

    public ObjectIndex(LuaEnv env, GenericMethods genericMethods, FastMethods fastMethods)
    {
        _env = env;
        _genericMethods = genericMethods;
        _fastMethods = fastMethods;
        _isFastMethod = IsFastMethod;
        _makeFastMethod = MakeFastMethod;
    }

    public void Install()
    {
        var state = _env.Interpreter.State;
        int baseTop = _env.BeginCall();
        state.LoadString(Source, "=object index");
        state.GetField((int)LuaRegistry.Index, ObjectIndexKey);
        state.PushCFunction(_genericMethods.Lookup);
        state.PushCFunction(_isFastMethod);
        state.PushCFunction(_makeFastMethod);
        _env.CallProtected(baseTop, 4);
        state.SetField((int)LuaRegistry.Index, ObjectIndexKey);
        state.SetTop(baseTop);
    }

    /// <summary>(instance, member name) → whether the member is an instance method the fast path takes.</summary>
    private int IsFastMethod(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        state.PushBoolean(FastMethodType(state) != null);
        return 1;
    }

    /// <summary>(instance, member name, general-path function) → the fast C function.</summary>
    private int MakeFastMethod(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        var type = FastMethodType(state);
        string name = state.ToString(2, false);
        state.SetTop(3);
        if (type == null || !state.GetMetaTable(1))
            return 1;
        _fastMethods.PushInstanceClosure(type, name);
        return 1;
    }

    /// <summary>The type of the instance at argument 1 when its member named by argument 2 takes the fast path.</summary>
    private Type? FastMethodType(KeraLua.Lua state)
    {
        if (state.Type(1) != LuaType.UserData || state.Type(2) != LuaType.String)
            return null;
        var type = _env.ReadValue(1)?.GetType();
        return type != null && type != typeof(NLua.ProxyType) && _fastMethods.Takes(type, state.ToString(2, false), isStatic: false)
            ? type
            : null;
    }
}
