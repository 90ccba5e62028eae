namespace LuaBinding.FastCalls;

/// <summary>The shared body of every fast C function: check the arguments, call, or defer to the general path.</summary>
internal static class FastCall
{
    public static int Run(LuaEnv env, IntPtr statePointer, Type[] signature, Func<KeraLua.Lua, int> body)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        if (!Matches(state, signature))
            return CallGeneralPath(state);
        Exception failure;
        try
        {
            return body(state);
        }
        catch (Exception e)
        {
            failure = e;
        }
        // Raised outside the handler, as the general path raises host exceptions: the error
        // object is the exception itself, so the environment reports its message.
        env.Interpreter.Push(failure);
        return state.Error();
    }

    private static bool Matches(KeraLua.Lua state, Type[] signature)
    {
        if (state.GetTop() != signature.Length)
            return false;
        for (int i = 0; i < signature.Length; i++)
        {
            if (!FastValues.Fits(state, i + 1, signature[i]))
                return false;
        }
        return true;
    }

    private static int CallGeneralPath(KeraLua.Lua state)
    {
        int argumentCount = state.GetTop();
        state.PushCopy(KeraLua.Lua.UpValueIndex(1));
        state.Insert(1);
        state.Call(argumentCount, -1);
        return state.GetTop();
    }
}
