using System.Linq.Expressions;
using System.Reflection;

namespace LuaBinding.FastCalls;

/// <summary>
/// Compiled C functions for host methods whose parameters are plain Lua values, on classes and
/// instances alike. Scripts call these without the reflective argument matching of the general
/// path; a call whose arguments fit no overload is handed to the general path unchanged.
/// </summary>
internal sealed class FastMethods(LuaEnv env)
{
    // Also keeps the delegates alive for as long as Lua may call them.
    private readonly Dictionary<(Type Type, string Name, bool IsStatic), KeraLua.LuaFunction?> _functions = [];
    private HostObjects? _hostObjects;

    /// <summary>
    /// Whether the public methods of that name can take the fast path: none is hidden or generic,
    /// all have plain signatures and no two take the same number of arguments. Methods of value
    /// types stay on the general path, which calls them on the boxed instance rather than a copy.
    /// </summary>
    public bool Takes(Type type, string name, bool isStatic) => Function(type, name, isStatic) != null;

    /// <summary>
    /// Pushes a C closure for the static methods of that name whose upvalue is the general-path
    /// function on top of the stack (which it replaces).
    /// </summary>
    public void PushStaticClosure(Type type, string name) =>
        env.Interpreter.State.PushCClosure(Function(type, name, isStatic: true)!, 1);

    /// <summary>
    /// Pushes a C closure for the instance methods of that name whose upvalues are the general-path
    /// function and the metatable of <paramref name="type"/>'s instances, the top two values on the
    /// stack (which it replaces).
    /// </summary>
    public void PushInstanceClosure(Type type, string name) =>
        env.Interpreter.State.PushCClosure(Function(type, name, isStatic: false)!, 2);

    private KeraLua.LuaFunction? Function(Type type, string name, bool isStatic)
    {
        var key = (type, name, isStatic);
        if (_functions.TryGetValue(key, out var known))
            return known;
        KeraLua.LuaFunction? function;
        try
        {
            function = Overloads(type, name, isStatic) is { } methods ? Call(type, name, isStatic, methods).Run : null;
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
        var hostObjects = isStatic ? null : _hostObjects ??= HostObjects.Of(env.Interpreter);
        string displayName = $"{type.FullName}{(isStatic ? "." : ":")}{name}";
        return new FastCall(env, hostObjects, displayName, isStatic ? null : type, methods.Select(Compile).ToArray());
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
            : Expression.Block(FastValues.Push(state, call, env.Interpreter), Expression.Constant(1));
        return new FastOverload(parameters, Expression.Lambda<Func<KeraLua.Lua, object?, int>>(body, state, target).Compile());
    }
}
