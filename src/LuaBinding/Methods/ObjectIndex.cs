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
        local objectIndex, genericMethod, makeFastMethod, preparedMembers, guards, marker = ...
        local type, getmetatable, rawget, rawset, error = type, debug.getmetatable, rawget, rawset, error
        local fast, guard, prepared = guards.fast, guards.guard, guards.prepared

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

        -- A prepared method's guard hands the calls it cannot take to the member the general path
        -- gives for that name, looked up on the first read like any other.
        local function preparedIndex(methods, getters, general)
            local members = {}
            return function(object, name)
                local member = members[name]
                if member then
                    return member
                end
                local get = getters[name]
                if get then
                    local value, message = get(object)
                    if value ~= marker then
                        return value
                    end
                    if message ~= nil then
                        error(message, 2)
                    end
                    return general(object, name)
                end
                local entry = methods[name]
                if entry then
                    member = prepared(entry[1], general(object, name), entry[2] and 1 or 0, entry[3])
                    members[name] = member
                    return member
                end
                return general(object, name)
            end
        end

        local function preparedNewIndex(setters, general)
            return function(object, name, value)
                local set = setters[name]
                if set then
                    local result, message = set(object, value)
                    if result ~= marker then
                        return
                    end
                    if message ~= nil then
                        error(message, 2)
                    end
                end
                return general(object, name, value)
            end
        end

        return function(object, name)
            local meta = getmetatable(object)
            local index = typeIndex({})
            local methods, getters, setters = preparedMembers(object)
            if methods then
                index = preparedIndex(methods, getters, index)
                rawset(meta, "__newindex", preparedNewIndex(setters, rawget(meta, "__newindex")))
            end
            rawset(meta, "__index", index)
            return index(object, name)
        end
        """;

    private const string ObjectIndexKey = "luaNet_indexfunction";

    private readonly LuaEnv _env;
    private readonly MethodGroups _methodGroups;
    private readonly FastMethods _fastMethods;
    private readonly PreparedTables _preparedTables;
    private readonly KeraLua.LuaFunction _makeFastMethod;
    private readonly KeraLua.LuaFunction _preparedMembers;

    public ObjectIndex(LuaEnv env, MethodGroups methodGroups, FastMethods fastMethods, PreparedTables preparedTables)
    {
        _env = env;
        _methodGroups = methodGroups;
        _fastMethods = fastMethods;
        _preparedTables = preparedTables;
        _makeFastMethod = MakeFastMethod;
        _preparedMembers = PreparedMembers;
    }

    public void Install()
    {
        var state = _env.Interpreter.State;
        int baseTop = _env.BeginCall();
        state.LoadString(Source, "=object index");
        state.GetField((int)LuaRegistry.Index, ObjectIndexKey);
        state.PushCFunction(_methodGroups.Lookup);
        state.PushCFunction(_makeFastMethod);
        state.PushCFunction(_preparedMembers);
        _env.Guards.PushModule();
        _env.Failures.PushMarker(state);
        _env.CallProtected(baseTop, 6);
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

    /// <summary>(instance) → its type's prepared methods, getters and setters, or nothing when the type has no prepared table.</summary>
    private int PreparedMembers(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        try
        {
            return state.Type(1) == LuaType.UserData && _env.ReadValue(state, 1) is { } instance && instance is not NLua.ProxyType
                ? _preparedTables.PushInstance(state, instance.GetType())
                : 0;
        }
        catch (Exception)
        {
            // asked from inside native frames: a table that cannot be read leaves the type on the general path
            state.SetTop(1);
            return 0;
        }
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
