using KeraLua;
using LuaBinding.FastCalls;
using LuaBinding.Prepared;

namespace LuaBinding.Methods;

/// <summary>
/// Puts a per-type member look-up in front of NLua's index function for every instance type pushed
/// from now on: methods with plain signatures get a fast C function, groups with generic definitions
/// the resolution of <see cref="MethodGroups"/>, and everything else NLua's own index.
/// </summary>
internal sealed class ObjectIndex
{
    // The first read on an instance of a type gives the type's metatable an index function of its own,
    // with the members looked up so far as an upvalue: this runs on every member read, and a read of a
    // known member is then one table look-up. False marks the names that NLua serves. A type with a
    // prepared table reads its members from that table first.
    private const string Source = """
        local objectIndex, genericMethod, makeFastMethod, installPrepared, guards = ...
        local type, getmetatable, rawset, setupvalue = type, debug.getmetatable, rawset, debug.setupvalue
        local fast, guard = guards.fast, guards.guard

        local function lookUp(object, name)
            local fastMethod, results, arity = makeFastMethod(object, name)
            if fastMethod then
                return fast(fastMethod, objectIndex(object, name), results, arity)
            end
            local generic = genericMethod(object, name)
            return generic and guard(generic) or false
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

        -- A prepared method hands the calls it cannot take to the member the general path gives
        -- for that name, looked up when the method is first read.
        local function lookUpGeneral(members, general, object, name)
            local method = members[name][1]
            setupvalue(method, 3, (general(object, name)))
            members[name] = method
            return method
        end

        -- The prepared index is a C function whose errors are raised at the level of its caller,
        -- which here would be this function: this first read takes the general path.
        return function(object, name)
            local index = typeIndex({})
            if not installPrepared(object, index, lookUpGeneral) then
                rawset(getmetatable(object), "__index", index)
            end
            return index(object, name)
        end
        """;

    private const string ObjectIndexKey = "luaNet_indexfunction";

    private readonly LuaEnv _env;
    private readonly MethodGroups _methodGroups;
    private readonly FastMethods _fastMethods;
    private readonly PreparedTables _preparedTables;
    private readonly KeraLua.LuaFunction _makeFastMethod;
    private readonly KeraLua.LuaFunction _installPrepared;

    public ObjectIndex(LuaEnv env, MethodGroups methodGroups, FastMethods fastMethods, PreparedTables preparedTables)
    {
        _env = env;
        _methodGroups = methodGroups;
        _fastMethods = fastMethods;
        _preparedTables = preparedTables;
        _makeFastMethod = MakeFastMethod;
        _installPrepared = InstallPrepared;
    }

    public void Install()
    {
        var state = _env.Interpreter.State;
        int baseTop = _env.BeginCall();
        state.LoadString(Source, "=object index");
        state.GetField((int)LuaRegistry.Index, ObjectIndexKey);
        state.PushCFunction(_methodGroups.Lookup);
        state.PushCFunction(_makeFastMethod);
        state.PushCFunction(_installPrepared);
        _env.Guards.PushModule();
        _env.CallProtected(baseTop, 5);
        state.SetField((int)LuaRegistry.Index, ObjectIndexKey);
        state.SetTop(baseTop);
    }

    /// <summary>(instance, member name) → the fast C function, its result shape and arity, or nothing when the member takes another path.</summary>
    private int MakeFastMethod(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        var type = FastMethodType(state);
        if (type == null || !state.GetMetaTable(1))
            return 0;
        _fastMethods.PushInstance(state, type, state.ToString(2, false));
        return 3;
    }

    /// <summary>(instance, general index, general member look-up) → whether the instance's type got its prepared index functions.</summary>
    private int InstallPrepared(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        bool installed;
        try
        {
            installed = state.Type(1) == LuaType.UserData && _env.ReadValue(state, 1) is { } instance && instance is not NLua.ProxyType
                && _preparedTables.InstallInstance(state, instance.GetType());
        }
        catch (Exception)
        {
            // asked from inside native frames: a table that cannot be read leaves the type on the general path
            installed = false;
        }
        state.SetTop(0);
        state.PushBoolean(installed);
        return 1;
    }

    /// <summary>The type of the instance at argument 1 when its member named by argument 2 takes the fast path.</summary>
    private Type? FastMethodType(KeraLua.Lua state)
    {
        if (state.Type(1) != LuaType.UserData || state.Type(2) != LuaType.String)
            return null;
        var type = _env.ReadValue(state, 1)?.GetType();
        return type != null && type != typeof(NLua.ProxyType) && _fastMethods.Takes(type, state.ToString(2, false), isStatic: false)
            ? type
            : null;
    }
}
