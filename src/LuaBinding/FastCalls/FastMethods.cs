using System.Linq.Expressions;
using System.Reflection;
using LuaBinding.Values;

namespace LuaBinding.FastCalls;

/// <summary>
/// Compiled C functions for host methods whose parameters are plain Lua values, on classes and
/// instances alike. Scripts call these without the reflective argument matching of the general
/// path; a call whose arguments fit no overload is handed to the general path unchanged, by the
/// Lua-side guard that each function is wrapped in.
/// </summary>
internal sealed class FastMethods(LuaEnv env)
{
    /// <summary>What the overloads of a method return, which picks the shape of its guard.</summary>
    private enum Results
    {
        None = 0,
        One = 1,
        Mixed = 2,
    }

    // Also keeps the delegates alive for as long as Lua may call them.
    private readonly Dictionary<(Type Type, string Name, bool IsStatic), FastFunction?> _functions = [];

    /// <param name="Arity">The argument count, self included, when there is one overload; otherwise -1.</param>
    private sealed record FastFunction(KeraLua.LuaFunction Function, Results Results, int Arity);

    /// <summary>
    /// Whether the public methods of that name can take the fast path: none is hidden or generic,
    /// all have plain signatures and no two take the same number of arguments. Methods of value
    /// types stay on the general path, which calls them on the boxed instance rather than a copy.
    /// </summary>
    public bool Takes(Type type, string name, bool isStatic) => Function(type, name, isStatic) != null;

    /// <summary>Pushes the C function for the static methods of that name and its result shape and arity for the guard.</summary>
    public void PushStatic(KeraLua.Lua state, Type type, string name)
    {
        var fast = Function(type, name, isStatic: true)!;
        state.PushCFunction(fast.Function);
        PushShape(state, fast);
    }

    /// <summary>
    /// Pushes a C closure for the instance methods of that name over the metatable of
    /// <paramref name="type"/>'s instances, on top of the stack (which it replaces), and its result
    /// shape and arity for the guard.
    /// </summary>
    public void PushInstance(KeraLua.Lua state, Type type, string name)
    {
        var fast = Function(type, name, isStatic: false)!;
        state.PushCClosure(fast.Function, 1);
        PushShape(state, fast);
    }

    private static void PushShape(KeraLua.Lua state, FastFunction fast)
    {
        state.PushInteger((long)fast.Results);
        state.PushInteger(fast.Arity);
    }

    private FastFunction? Function(Type type, string name, bool isStatic)
    {
        var key = (type, name, isStatic);
        if (_functions.TryGetValue(key, out var known))
            return known;
        FastFunction? function;
        try
        {
            function = Overloads(type, name, isStatic) is { } methods
                ? new FastFunction(Call(type, name, isStatic, methods).Run, ResultsOf(methods), Arity(methods, isStatic))
                : null;
        }
        catch (Exception)
        {
            // asked from inside native frames: a member that cannot be compiled stays on the general path
            function = null;
        }
        _functions[key] = function;
        return function;
    }

    private FastCall Call(Type type, string name, bool isStatic, MethodInfo[] methods)
    {
        string displayName = $"{type.FullName}{(isStatic ? "." : ":")}{name}";
        return new FastCall(env, displayName, isStatic ? null : type, methods.Select(Compile).ToArray());
    }

    private static int Arity(MethodInfo[] methods, bool isStatic) =>
        methods.Length == 1 ? methods[0].GetParameters().Length + (isStatic ? 0 : 1) : -1;

    private static Results ResultsOf(MethodInfo[] methods)
    {
        int returning = methods.Count(m => m.ReturnType != typeof(void));
        return returning == 0 ? Results.None : returning == methods.Length ? Results.One : Results.Mixed;
    }

    private static MethodInfo[]? Overloads(Type type, string name, bool isStatic)
    {
        if (!isStatic && type.IsValueType)
            return null;
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        var methods = type.GetMember(name, MemberTypes.Method, flags).Cast<MethodInfo>().ToArray();
        bool fast = methods.Length > 0
            && methods.All(IsPlain)
            && methods.DistinctBy(m => m.GetParameters().Length).Count() == methods.Length;
        return fast ? methods : null;
    }

    private static bool IsPlain(MethodInfo method) =>
        !method.IsGenericMethodDefinition
        && !method.IsDefined(typeof(NLua.LuaHideAttribute), inherit: true)
        && method.GetParameters().All(p => !p.ParameterType.IsByRef && !p.IsOptional && FastValues.Supports(p.ParameterType))
        && FastValues.CanReturn(method.ReturnType);

    /// <summary>
    /// Compiles one call of the kind made here and drops it: the expression compiler's own first use
    /// costs about ten milliseconds, which a worker preparing the environment can pay instead of the
    /// script's first frame.
    /// </summary>
    public void WarmUp() => Compile(typeof(Math).GetMethod(nameof(Math.Abs), [typeof(int)])!);

    private FastOverload Compile(MethodInfo method)
    {
        var state = Expression.Parameter(typeof(KeraLua.Lua), "state");
        var target = Expression.Parameter(typeof(object), "target");
        int first = method.IsStatic ? 1 : 2;
        var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
        var arguments = parameters.Select((type, i) => FastValues.Read(state, first + i, type));
        var call = method.IsStatic
            ? Expression.Call(method, arguments)
            : Expression.Call(Expression.Convert(target, method.DeclaringType!), method, arguments);
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(FastValues.Push(state, call, env.HostObjects), Expression.Constant(1));
        return new FastOverload(parameters, Expression.Lambda<Func<KeraLua.Lua, object?, int>>(body, state, target).Compile());
    }
}
