using LuaBinding.Values;

namespace LuaBinding;

/// <summary>A host reference to a Lua function.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>Calls the function and returns all its results.</summary>
    /// <exception cref="LuaScriptException">The function raises an error, or the Lua stack cannot take the arguments.</exception>
    public object?[] Call(params object?[] args)
    {
        ThrowIfDisposed();
        LuaEnv.EnsureStack(_env.LuaState, args.Length + 2);
        int baseTop = _env.BeginCall();
        _env.Push(this);
        foreach (var arg in args)
            _env.Push(arg);
        return _env.ReadResults(baseTop, _env.CallProtected(baseTop, args.Length));
    }

    /// <summary>Calls the function and converts its first result.</summary>
    public T? Call<T>(params object?[] args)
    {
        var results = Call(args);
        return results.Length == 0 ? default : LuaValueConverter.To<T>(results[0]);
    }

    /// <summary>A host delegate of type <typeparamref name="T"/> that calls this function.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)LuaDelegateFactory.Create(typeof(T), this);

    /// <summary>
    /// The delegate of that type for the Lua function this references: the same function gives the
    /// same delegate for as long as that delegate lives. Takes this reference over: it is disposed
    /// when an earlier delegate is given.
    /// </summary>
    internal Delegate SharedDelegate(Type type) => _env.SharedDelegate(type, this);
}
