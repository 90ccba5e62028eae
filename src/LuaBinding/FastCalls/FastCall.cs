namespace LuaBinding.FastCalls;

/// <summary>One overload of a fast method: its Lua-side parameter types and its compiled body.</summary>
internal sealed record FastOverload(Type[] Parameters, Func<KeraLua.Lua, object?, int> Body);

/// <summary>
/// The shared body of every fast C function: check <c>self</c> and the arguments and call, returning a
/// failure or the request to take the general path to the Lua-side guard instead of raising. Instance
/// closures hold the metatable of their type as their upvalue.
/// </summary>
internal sealed class FastCall(LuaEnv env, string displayName, Type? selfType, FastOverload[] overloads)
{
    private int FirstArgument => selfType == null ? 1 : 2;

    public int Run(IntPtr statePointer)
    {
        var state = env.HostObjects.StateOf(statePointer);
        object? target = null;
        if (selfType != null && !TryReadSelf(state, out target))
            return env.Failures.Fail(state, $"{displayName} needs an instance of {selfType.FullName} as self (call it with ':')");
        if (Matching(state) is not { } overload)
            return env.Failures.Defer(state);
        try
        {
            return overload.Body(state, target);
        }
        catch (Exception e)
        {
            return env.Failures.Fail(state, e);
        }
    }

    private bool TryReadSelf(KeraLua.Lua state, out object? target)
    {
        if (HasTypeMetatable(state))
        {
            target = env.HostObjects.Raw(state, 1);
            return true;
        }
        // instances of derived types have metatables of their own
        target = state.Type(1) == KeraLua.LuaType.UserData ? env.ReadValue(state, 1) : null;
        return selfType!.IsInstanceOfType(target);
    }

    private static bool HasTypeMetatable(KeraLua.Lua state)
    {
        nint handle = state.Handle;
        if (NativeLua.GetMetaTable(handle, 1) == 0)
            return false;
        bool same = NativeLua.RawEqual(handle, -1, NativeLua.UpValueIndex(1)) != 0;
        NativeLua.Pop(handle, 1);
        return same;
    }

    // A method with one overload is called through a guard of its own arity, so only the types need checking.
    private FastOverload? Matching(KeraLua.Lua state)
    {
        if (overloads.Length == 1)
            return Fits(state, overloads[0].Parameters) ? overloads[0] : null;
        int argumentCount = state.GetTop() - FirstArgument + 1;
        foreach (var overload in overloads)
        {
            if (overload.Parameters.Length == argumentCount && Fits(state, overload.Parameters))
                return overload;
        }
        return null;
    }

    private bool Fits(KeraLua.Lua state, Type[] parameters)
    {
        for (int i = 0; i < parameters.Length; i++)
        {
            if (!FastValues.Fits(state, FirstArgument + i, parameters[i]))
                return false;
        }
        return true;
    }
}
