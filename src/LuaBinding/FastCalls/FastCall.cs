namespace LuaBinding.FastCalls;

/// <summary>One overload of a fast method: its Lua-side parameter types and its compiled body.</summary>
internal sealed record FastOverload(Type[] Parameters, Func<KeraLua.Lua, object?, int> Body);

/// <summary>
/// The shared body of every fast C function: check <c>self</c> and the arguments, call, or defer to the
/// general path, which is the closure's first upvalue. Instance closures hold the metatable of their
/// type as the second upvalue.
/// </summary>
internal sealed class FastCall(LuaEnv env, HostObjects? hostObjects, string displayName, Type? selfType, FastOverload[] overloads)
{
    private int FirstArgument => selfType == null ? 1 : 2;

    public int Run(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        object? target = null;
        if (selfType != null && !TryReadSelf(state, out target))
            return Raise(state, $"{displayName} needs an instance of {selfType.FullName} as self (call it with ':')");
        if (Matching(state) is not { } overload)
            return CallGeneralPath(state);
        Exception failure;
        try
        {
            return overload.Body(state, target);
        }
        catch (Exception e)
        {
            failure = e;
        }
        // Raised outside the handler, as the general path raises host exceptions: the error
        // object is the exception itself, so the environment reports its message.
        return Raise(state, failure);
    }

    private bool TryReadSelf(KeraLua.Lua state, out object? target)
    {
        if (HasTypeMetatable(state))
        {
            target = hostObjects!.Read(state, 1);
            return true;
        }
        // instances of derived types have metatables of their own
        target = state.Type(1) == KeraLua.LuaType.UserData ? env.ReadValue(1) : null;
        return selfType!.IsInstanceOfType(target);
    }

    private static bool HasTypeMetatable(KeraLua.Lua state)
    {
        if (!state.GetMetaTable(1))
            return false;
        bool same = state.RawEqual(-1, KeraLua.Lua.UpValueIndex(2));
        state.Pop(1);
        return same;
    }

    private FastOverload? Matching(KeraLua.Lua state)
    {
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

    // Lua passes every argument on to the general path, self included.
    private static int CallGeneralPath(KeraLua.Lua state)
    {
        int argumentCount = state.GetTop();
        state.PushCopy(KeraLua.Lua.UpValueIndex(1));
        state.Insert(1);
        state.Call(argumentCount, -1);
        return state.GetTop();
    }

    private int Raise(KeraLua.Lua state, object failure)
    {
        if (failure is string message)
        {
            state.Where(1);
            state.PushString(message);
            state.Concat(2);
        }
        else
        {
            env.Interpreter.Push(failure);
        }
        return state.Error();
    }
}
