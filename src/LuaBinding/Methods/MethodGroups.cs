using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using KeraLua;

namespace LuaBinding.Methods;

/// <summary>
/// Serves Lua's reads of method groups that the binding resolves itself, on instances and classes
/// alike: groups that hold generic definitions, for which NLua would pick a definition and fail, and
/// groups that take delegates, so that one Lua function always becomes the same delegate and a
/// listener added with it can be removed with it. Other groups stay on NLua's path or the fast path.
/// </summary>
internal sealed class MethodGroups
{
    private readonly LuaEnv _env;
    private readonly Dictionary<(Type Type, string Name, bool IsStatic), KeraLua.LuaFunction?> _functions = [];

    public MethodGroups(LuaEnv env)
    {
        _env = env;
        Lookup = LookUp;
    }

    /// <summary>(instance or class proxy, member name) → our function for the member, or nothing.</summary>
    public KeraLua.LuaFunction Lookup { get; }

    private int LookUp(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        KeraLua.LuaFunction? function;
        try
        {
            string name = state.ToString(2, false);
            function = _env.ReadValue(state, 1) switch
            {
                NLua.ProxyType proxy => For(proxy.UnderlyingSystemType, name, isStatic: true),
                { } instance => For(instance.GetType(), name, isStatic: false),
                null => null,
            };
        }
        catch (Exception)
        {
            // nothing may unwind through the native frame: a member that cannot be looked up here is left to NLua
            function = null;
        }
        if (function == null)
            return 0;
        state.PushCFunction(function);
        return 1;
    }

    private KeraLua.LuaFunction? For(Type type, string name, bool isStatic)
    {
        var key = (type, name, isStatic);
        if (_functions.TryGetValue(key, out var known))
            return known;
        var function = Group(type, name, isStatic) is { } group
            ? statePointer => Call(group, statePointer)
            : (KeraLua.LuaFunction?)null;
        _functions[key] = function;
        return function;
    }

    private static MethodGroup? Group(Type type, string name, bool isStatic)
    {
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        var methods = type.GetMember(name, MemberTypes.Method, flags)
            .Cast<MethodInfo>()
            .Where(m => !m.IsDefined(typeof(NLua.LuaHideAttribute), inherit: true))
            .ToArray();
        // the interpreter's own helpers, such as the event handlers it hands out, take its function type
        bool ours = methods.Any(m => m.IsGenericMethodDefinition) || (type.Assembly != typeof(NLua.Lua).Assembly && methods.Any(TakesDelegate));
        return ours ? new MethodGroup(type, name, isStatic, methods) : null;
    }

    private static bool TakesDelegate(MethodInfo method) =>
        method.GetParameters().Any(p => typeof(Delegate).IsAssignableFrom(p.ParameterType));

    // Never raises: failures go back to the Lua-side guard that each of these functions is wrapped in.
    private int Call(MethodGroup group, IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        try
        {
            return TryInvoke(group, state, out int resultCount, out string? refusal)
                ? resultCount
                : _env.Failures.Fail(state, refusal);
        }
        catch (Exception e)
        {
            return _env.Failures.Fail(state, e);
        }
    }

    /// <summary>Calls the overload that fits the arguments on the stack and pushes its results.</summary>
    /// <param name="refusal">Why no call was made, when none could be.</param>
    private bool TryInvoke(MethodGroup group, KeraLua.Lua state, out int resultCount, [NotNullWhen(false)] out string? refusal)
    {
        resultCount = 0;
        int first = group.IsStatic ? 1 : 2;
        object? target = group.IsStatic ? null : _env.ReadValue(state, 1);
        if (!group.IsStatic && !group.HostType.IsInstanceOfType(target))
        {
            refusal = $"{group.DisplayName} needs an instance of {group.HostType.FullName} as self (call it with ':')";
            return false;
        }
        var arguments = new object?[Math.Max(0, state.GetTop() - first + 1)];
        for (int i = 0; i < arguments.Length; i++)
            arguments[i] = _env.ReadValue(state, first + i);
        if (group.Resolve(arguments) is not { } call)
        {
            refusal = NoOverloadMessage(group, arguments);
            return false;
        }
        var returned = call.Candidate.Method.Invoke(target, call.Arguments);
        var results = call.Candidate.Results(returned, call.Arguments).ToArray();
        LuaEnv.EnsureStack(state, results.Length);
        foreach (var result in results)
            _env.Push(state, result);
        resultCount = results.Length;
        refusal = null;
        return true;
    }

    private static string NoOverloadMessage(MethodGroup group, object?[] arguments) =>
        $"cannot call {group.DisplayName} with ({string.Join(", ", arguments.Select(LuaTypeName))}): " +
        "no overload takes these arguments and no type argument can be inferred from them";

    private static string LuaTypeName(object? value) => value switch
    {
        null => "nil",
        bool => "boolean",
        long or double => "number",
        string => "string",
        LuaTable => "table",
        LuaFunction => "function",
        NLua.ProxyType proxy => "class " + proxy.UnderlyingSystemType.FullName,
        _ => value.GetType().FullName ?? value.GetType().Name,
    };
}
