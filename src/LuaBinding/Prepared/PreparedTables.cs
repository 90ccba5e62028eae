using System.Reflection;

namespace LuaBinding.Prepared;

/// <summary>
/// Finds the member tables the binding generator wrote for a class (named by attributes of the
/// class's assembly, read once per assembly) and installs them as the index and new-index functions
/// of the class's instances and of the class itself.
/// </summary>
internal sealed unsafe class PreparedTables(PreparedContext context, bool enabled)
{
    private readonly Dictionary<Assembly, Dictionary<Type, Type>> _tablesByAssembly = [];
    private readonly Dictionary<Type, PreparedMember[]?> _members = [];

    /// <summary>Whether <paramref name="type"/> has a prepared table, which this environment uses.</summary>
    public bool Has(Type type) => Members(type) != null;

    /// <summary>
    /// (instance, general index, general member look-up) on the stack: gives the metatable of the instance's
    /// type the prepared index and new-index functions, in front of the general ones. Returns whether
    /// the type has a prepared table.
    /// </summary>
    public bool InstallInstance(KeraLua.Lua state, Type type)
    {
        if (Members(type) is not { } members || !state.GetMetaTable(1))
            return false;
        int metatable = state.GetTop();
        LuaEnv.EnsureStack(state, 12);
        state.PushString("__index");
        PushIndex(state, members, PreparedMemberKind.Method, PreparedMemberKind.Getter, metatable, generalIndex: 2, lookUpGeneral: 3);
        state.RawSet(metatable);
        state.PushString("__newindex");
        state.PushString("__newindex");
        state.RawGet(metatable);
        PushNewIndex(state, members, PreparedMemberKind.Setter, metatable, generalNewIndex: state.GetTop());
        state.Remove(-2);
        state.RawSet(metatable);
        state.SetTop(metatable - 1);
        return true;
    }

    /// <summary>
    /// (class metatable, general index, general new index, general member look-up) on the stack: sets the
    /// prepared index and new-index functions of the class into the metatable (a copy made for this
    /// class). Returns whether the class has a prepared table.
    /// </summary>
    public bool InstallStatic(KeraLua.Lua state, Type type)
    {
        if (Members(type) is not { } members)
            return false;
        LuaEnv.EnsureStack(state, 12);
        state.PushString("__index");
        PushIndex(state, members, PreparedMemberKind.StaticMethod, PreparedMemberKind.StaticGetter, metatable: 0, generalIndex: 2, lookUpGeneral: 4);
        state.RawSet(1);
        state.PushString("__newindex");
        PushNewIndex(state, members, PreparedMemberKind.StaticSetter, metatable: 0, generalNewIndex: 3);
        state.RawSet(1);
        return true;
    }

    private void PushIndex(KeraLua.Lua state, PreparedMember[] members, PreparedMemberKind method, PreparedMemberKind getter, int metatable, int generalIndex, int lookUpGeneral)
    {
        state.PushLightUserData(context.Pointer);
        PushMetatable(state, metatable);
        state.NewTable();
        foreach (var member in members.Where(m => m.Kind == method))
        {
            state.CreateTable(1, 0);
            PushMethod(state, member, metatable);
            state.RawSetInteger(-2, 1);
            state.SetField(-2, member.Name);
        }
        PushAccessors(state, members, getter);
        state.PushCopy(generalIndex);
        state.PushCopy(lookUpGeneral);
        NativeLua.PushCClosure(state.Handle, PreparedAccess.IndexFunction, 5);
    }

    private void PushNewIndex(KeraLua.Lua state, PreparedMember[] members, PreparedMemberKind setter, int metatable, int generalNewIndex)
    {
        state.PushLightUserData(context.Pointer);
        PushMetatable(state, metatable);
        state.NewTable();
        PushAccessors(state, members, setter);
        state.PushCopy(generalNewIndex);
        NativeLua.PushCClosure(state.Handle, PreparedAccess.NewIndexFunction, 4);
    }

    private static void PushAccessors(KeraLua.Lua state, PreparedMember[] members, PreparedMemberKind kind)
    {
        foreach (var member in members.Where(m => m.Kind == kind))
        {
            state.PushLightUserData(member.Function);
            state.SetField(-2, member.Name);
        }
    }

    private static void PushMetatable(KeraLua.Lua state, int metatable)
    {
        if (metatable != 0)
            state.PushCopy(metatable);
        else
            state.PushNil();
    }

    // The third upvalue, the method's general member, is set when the method is first read.
    private void PushMethod(KeraLua.Lua state, PreparedMember member, int metatable)
    {
        state.PushLightUserData(context.Pointer);
        PushMetatable(state, metatable);
        state.PushNil();
        NativeLua.PushCClosure(state.Handle, (delegate* unmanaged<nint, int>)member.Function, 3);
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
