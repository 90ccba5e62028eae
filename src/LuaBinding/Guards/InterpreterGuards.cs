using System.Reflection;
using KeraLua;
using LuaBinding.Values;

namespace LuaBinding.Guards;

/// <summary>
/// Non-raising versions of the interpreter's C functions. Each raising one runs an inner method that
/// leaves an exception object on the stack and then raises it; these run the same inner method and
/// return the failure instead, for the Lua-side guards to raise.
/// </summary>
internal sealed class InterpreterGuards
{
    private const BindingFlags Internal = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags InternalStatic = BindingFlags.NonPublic | BindingFlags.Static;

    private static readonly (string Key, string Operator)[] Operators =
    [
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__mod", "op_Modulus"), ("__eq", "op_Equality"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
    ];

    // all but the first are the translator's
    private static readonly (string Key, string Inner)[] LuanetFunctions =
    [
        ("get_object_member", "GetMethodInternal"), ("load_assembly", "LoadAssemblyInternal"), ("import_type", "ImportTypeInternal"),
        ("get_method_bysig", "GetMethodSignatureInternal"), ("get_constructor_bysig", "GetConstructorSignatureInternal"),
        ("make_object", "RegisterTableInternal"), ("free_object", "UnregisterTableInternal"), ("ctype", "CTypeInternal"), ("enum", "EnumFromIntInternal"),
    ];

    private readonly HostObjects _hostObjects;
    private readonly HostFailures _failures;
    private readonly NLua.ObjectTranslator _translator;
    private readonly NLua.MetaFunctions _metaFunctions;
    // the interpreter keeps no reference to these: Lua only holds their function pointers
    private readonly List<KeraLua.LuaFunction> _functions = [];

    /// <exception cref="MissingMemberException">This interpreter version does not have the inner methods used here.</exception>
    public InterpreterGuards(HostObjects hostObjects, HostFailures failures)
    {
        _hostObjects = hostObjects;
        _failures = failures;
        _translator = hostObjects.Translator;
        _metaFunctions = (NLua.MetaFunctions)(typeof(NLua.ObjectTranslator).GetProperty("MetaFunctionsInstance", Internal | BindingFlags.Public)?.GetValue(_translator)
            ?? throw new MissingMemberException(nameof(NLua.ObjectTranslator), "MetaFunctionsInstance"));
    }

    /// <summary>Pushes { metatables = { name = { key = f } }, luanet = { name = f }, types = { key = f } }.</summary>
    public void PushTables(KeraLua.Lua state)
    {
        state.NewTable();
        state.NewTable();
        PushTable(state, "luaNet_class",
            ("__index", Inner(_metaFunctions, "GetClassMethodInternal")),
            ("__newindex", Inner(_metaFunctions, "SetClassFieldOrPropertyInternal")),
            ("__call", Inner(_metaFunctions, "CallConstructorInternal")),
            ("__tostring", ToStringLua()));
        PushTable(state, "luaNet_searchbase",
            ("__index", Inner(_metaFunctions, "GetBaseMethodInternal")),
            ("__tostring", ToStringLua()));
        PushTable(state, "luaNet_function", ("__call", RunFunction));
        state.SetField(-2, "metatables");
        PushTable(state, "luanet", LuanetFunctions
            .Select((entry, i) => (entry.Key, Inner(i == 0 ? _metaFunctions : _translator, entry.Inner)))
            .ToArray());
        var negate = Static<Func<KeraLua.Lua, NLua.ObjectTranslator, int>>("UnaryNegationLua", typeof(KeraLua.Lua), typeof(NLua.ObjectTranslator));
        var match = Static<Func<KeraLua.Lua, string, NLua.ObjectTranslator, int>>("MatchOperator", typeof(KeraLua.Lua), typeof(string), typeof(NLua.ObjectTranslator));
        var typeFunctions = new List<(string, Func<KeraLua.Lua, int>)>
        {
            ("__newindex", Inner(_metaFunctions, "SetFieldOrPropertyInternal")),
            ("__call", Inner(_metaFunctions, "CallDelegateInternal")),
            ("__tostring", ToStringLua()),
            ("__unm", state => negate(state, _translator)),
        };
        typeFunctions.AddRange(Operators.Select(entry => (entry.Key, (Func<KeraLua.Lua, int>)(state => match(state, entry.Operator, _translator)))));
        PushTable(state, "types", typeFunctions.ToArray());
    }

    private void PushTable(KeraLua.Lua state, string name, params (string Key, Func<KeraLua.Lua, int> Inner)[] functions)
    {
        state.NewTable();
        foreach (var (key, inner) in functions)
        {
            KeraLua.LuaFunction function = statePointer => Run(_hostObjects.StateOf(statePointer), inner);
            _functions.Add(function);
            state.PushCFunction(function);
            state.SetField(-2, key);
        }
        state.SetField(-2, name);
    }

    private int Run(KeraLua.Lua state, Func<KeraLua.Lua, int> inner)
    {
        var main = _hostObjects.MainState;
        int mainTop = main.GetTop();
        int argumentTop = state.GetTop();
        int results;
        try
        {
            results = inner(state);
        }
        catch (Exception e)
        {
            return _failures.Fail(state, e);
        }
        // The interpreter leaves an exception from a method call on the main thread's stack, even when
        // a coroutine made the call.
        var error = ErrorOnTop(state) ?? ErrorBelowResults(state, argumentTop)
            ?? (state.Handle != main.Handle ? StrayError(main, mainTop) : null);
        if (error == null)
            return results;
        return error is { IsNetException: true, InnerException: { } cause }
            ? _failures.Fail(state, cause)
            : _failures.Fail(state, error.Message);
    }

    private NLua.Exceptions.LuaScriptException? ErrorOnTop(KeraLua.Lua state) =>
        state.Type(-1) == LuaType.UserData ? _hostObjects.Read(state, -1) as NLua.Exceptions.LuaScriptException : null;

    // A property getter that throws leaves its exception under the nil it then returns as the value.
    private NLua.Exceptions.LuaScriptException? ErrorBelowResults(KeraLua.Lua state, int argumentTop)
    {
        for (int i = argumentTop + 1; i < state.GetTop(); i++)
        {
            if (state.Type(i) == LuaType.UserData && _hostObjects.Read(state, i) is NLua.Exceptions.LuaScriptException error)
                return error;
        }
        return null;
    }

    private NLua.Exceptions.LuaScriptException? StrayError(KeraLua.Lua main, int top)
    {
        if (main.GetTop() <= top)
            return null;
        var error = ErrorOnTop(main);
        main.SetTop(top);
        return error;
    }

    // A method proxy holds its host delegate as the userdata; calling it runs the delegate on the arguments.
    private int RunFunction(KeraLua.Lua state)
    {
        if (_hostObjects.Raw(state, 1) is not KeraLua.LuaFunction function)
            return _failures.Fail(state, "not a host function");
        state.Remove(1);
        return function(state.Handle);
    }

    private Func<KeraLua.Lua, int> ToStringLua()
    {
        var toString = Static<Func<KeraLua.Lua, NLua.ObjectTranslator, int>>("ToStringLua", typeof(KeraLua.Lua), typeof(NLua.ObjectTranslator));
        return state => toString(state, _translator);
    }

    private static Func<KeraLua.Lua, int> Inner(object target, string name) =>
        (target.GetType().GetMethod(name, Internal, [typeof(KeraLua.Lua)])
            ?? throw new MissingMemberException(target.GetType().Name, name)).CreateDelegate<Func<KeraLua.Lua, int>>(target);

    private static T Static<T>(string name, params Type[] parameters) where T : Delegate =>
        (typeof(NLua.MetaFunctions).GetMethod(name, InternalStatic | BindingFlags.Public, parameters)
            ?? throw new MissingMemberException(nameof(NLua.MetaFunctions), name)).CreateDelegate<T>();
}
