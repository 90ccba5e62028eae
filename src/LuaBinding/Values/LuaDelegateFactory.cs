/*
 * Turns a Lua function into a delegate whose type is known only at run time. Create fetches the
 * factory for that type or has Compile build it as an expression tree; the delegate it yields
 * packs its arguments into an object array and passes them to InvokeVoid or InvokeTyped. Factories
 * stay cached in a static dictionary and hold no Lua function, which is supplied on each call.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace LuaBinding.Values;

/// <summary>
/// Builds host delegates of any delegate type around a Lua function. One factory is compiled per
/// delegate type, so converting a function costs a dictionary look-up and an allocation.
/// </summary>
internal static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    private static readonly MethodInfo CallVoid = typeof(LuaDelegateFactory).GetMethod(nameof(InvokeVoid), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CallTyped = typeof(LuaDelegateFactory).GetMethod(nameof(InvokeTyped), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Threads that race on a new type may each run Compile, but one result is kept. When Compile
    /// throws, nothing is stored, so the next call throws again.
    /// </summary>
    public static Delegate Create(Type delegateType, LuaFunction function) =>
        Factories.GetOrAdd(delegateType, Compile)(function);

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"Delegate type {delegateType} has ref or out parameters, which Lua functions cannot fill.");

        var function = Expression.Parameter(typeof(LuaFunction), "function");
        var arguments = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // The array's element type is object, so value-type arguments need the explicit Convert,
        // which boxes them. A delegate without parameters passes an empty array.
        var boxed = Expression.NewArrayInit(typeof(object), arguments.Select(a => Expression.Convert(a, typeof(object))));
        // void cannot be a generic argument, hence the separate non-generic helper.
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(CallVoid, function, boxed)
            : Expression.Call(CallTyped.MakeGenericMethod(invoke.ReturnType), function, boxed);
        var inner = Expression.Lambda(delegateType, body, arguments);
        // The outer lambda makes the Lua function a captured variable. For Func<int, string> it
        // amounts to function => a => InvokeTyped<string>(function, new object[] { (object)a }).
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, function).Compile();
    }

    private static void InvokeVoid(LuaFunction function, object?[] arguments) => function.Call(arguments);

    private static T? InvokeTyped<T>(LuaFunction function, object?[] arguments) => function.Call<T>(arguments);
}
