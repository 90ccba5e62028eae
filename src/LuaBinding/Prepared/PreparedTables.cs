using System.Reflection;

namespace LuaBinding.Prepared;

/// <summary>
/// Finds the member tables the binding generator wrote for a class (named by attributes of the
/// class's assembly, read once per assembly) and hands them to Lua as C closures.
/// </summary>
internal sealed unsafe class PreparedTables(PreparedContext context, bool enabled)
{
    private readonly Dictionary<Assembly, Dictionary<Type, Type>> _tablesByAssembly = [];
    private readonly Dictionary<Type, PreparedMember[]?> _members = [];

    /// <summary>Whether <paramref name="type"/> has a prepared table, which this environment uses.</summary>
    public bool Has(Type type) => Members(type) != null;

    /// <summary>
    /// Pushes the instance members of <paramref name="type"/> as three tables (methods: name →
    /// { function, returns a value, arity }; getters and setters: name → function) for the instance at
    /// stack index 1, whose metatable the functions keep; pushes nothing when the type has none.
    /// </summary>
    public int PushInstance(KeraLua.Lua state, Type type) =>
        Push(state, type, PreparedMemberKind.Method, PreparedMemberKind.Getter, PreparedMemberKind.Setter, instance: true);

    /// <summary>The same for the static members of a class.</summary>
    public int PushStatic(KeraLua.Lua state, Type type) =>
        Push(state, type, PreparedMemberKind.StaticMethod, PreparedMemberKind.StaticGetter, PreparedMemberKind.StaticSetter, instance: false);

    private int Push(KeraLua.Lua state, Type type, PreparedMemberKind method, PreparedMemberKind getter, PreparedMemberKind setter, bool instance)
    {
        if (Members(type) is not { } members || (instance && !state.GetMetaTable(1)))
            return 0;
        int metatable = state.GetTop();
        LuaEnv.EnsureStack(state, 8);
        PushMethods(state, members.Where(m => m.Kind == method), instance ? metatable : 0);
        PushFunctions(state, members.Where(m => m.Kind == getter), instance ? metatable : 0);
        PushFunctions(state, members.Where(m => m.Kind == setter), instance ? metatable : 0);
        if (instance)
            state.Remove(metatable);
        return 3;
    }

    private void PushMethods(KeraLua.Lua state, IEnumerable<PreparedMember> members, int metatable)
    {
        state.NewTable();
        foreach (var member in members)
        {
            state.CreateTable(3, 0);
            PushFunction(state, member, metatable);
            state.RawSetInteger(-2, 1);
            state.PushBoolean(member.ReturnsValue);
            state.RawSetInteger(-2, 2);
            state.PushInteger(member.Arity);
            state.RawSetInteger(-2, 3);
            state.SetField(-2, member.Name);
        }
    }

    private void PushFunctions(KeraLua.Lua state, IEnumerable<PreparedMember> members, int metatable)
    {
        state.NewTable();
        foreach (var member in members)
        {
            PushFunction(state, member, metatable);
            state.SetField(-2, member.Name);
        }
    }

    private void PushFunction(KeraLua.Lua state, PreparedMember member, int metatable)
    {
        state.PushLightUserData(context.Pointer);
        if (metatable != 0)
            state.PushCopy(metatable);
        NativeLua.PushCClosure(state.Handle, (delegate* unmanaged<nint, int>)member.Function, metatable != 0 ? 2 : 1);
    }

    private PreparedMember[]? Members(Type type)
    {
        if (!enabled)
            return null;
        if (_members.TryGetValue(type, out var known))
            return known;
        var members = TablesOf(type.Assembly).TryGetValue(type, out var table)
            ? ((IPreparedTable)Activator.CreateInstance(table, nonPublic: true)!).Members
            : null;
        _members[type] = members;
        return members;
    }

    private Dictionary<Type, Type> TablesOf(Assembly assembly)
    {
        if (!_tablesByAssembly.TryGetValue(assembly, out var tables))
        {
            tables = assembly.GetCustomAttributes<PreparedTableAttribute>().ToDictionary(a => a.Type, a => a.Table);
            _tablesByAssembly[assembly] = tables;
        }
        return tables;
    }
}
