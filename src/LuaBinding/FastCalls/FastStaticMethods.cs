using System.Linq.Expressions;
using System.Reflection;

namespace LuaBinding.FastCalls;

/// <summary>
/// Compiled C functions for static methods whose parameters and result are plain Lua values.
/// Scripts call these without the reflective argument matching of the general path; a call whose
/// arguments do not fit the signature is handed to the general path unchanged.
/// </summary>
internal sealed class FastStaticMethods(LuaEnv env)
{
    private readonly List<KeraLua.LuaFunction> _compiled = [];

    /// <summary>The single public static method of that name, when its signature can take the fast path.</summary>
    public static MethodInfo? Candidate(Type type, string name)
    {
        var methods = type.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Static);
        if (methods is not [MethodInfo method] || method.IsGenericMethodDefinition)
            return null;
        bool simple = method.GetParameters().All(p => !p.ParameterType.IsByRef && !p.IsOptional && FastValues.Supports(p.ParameterType))
            && (method.ReturnType == typeof(void) || FastValues.Supports(method.ReturnType));
        return simple ? method : null;
    }

    /// <summary>
    /// Pushes a C closure for <paramref name="method"/> whose upvalue is the general-path function on
    /// top of the stack (which it replaces).
    /// </summary>
    public void PushClosure(MethodInfo method)
    {
        var body = Compile(method);
        var signature = method.GetParameters().Select(p => p.ParameterType).ToArray();
        KeraLua.LuaFunction function = statePointer => FastCall.Run(env, statePointer, signature, body);
        _compiled.Add(function);
        env.Interpreter.State.PushCClosure(function, 1);
    }

    private static Func<KeraLua.Lua, int> Compile(MethodInfo method)
    {
        var state = Expression.Parameter(typeof(KeraLua.Lua), "state");
        var arguments = method.GetParameters()
            .Select((p, i) => FastValues.Read(state, i + 1, p.ParameterType))
            .ToArray();
        var call = Expression.Call(method, arguments);
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(FastValues.Push(state, call), Expression.Constant(1));
        return Expression.Lambda<Func<KeraLua.Lua, int>>(body, state).Compile();
    }
}
