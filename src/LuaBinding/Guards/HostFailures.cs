using System.Reflection;
using KeraLua;

namespace LuaBinding.Guards;

/// <summary>
/// How host C functions report a failure without raising: they return the marker and a message, and
/// the Lua-side guard raises it. The last host exception is kept so that the host side of the error
/// still carries it.
/// </summary>
internal sealed class HostFailures
{
    private readonly int _marker;
    private (string Message, Exception Exception)? _lastException;

    public HostFailures(KeraLua.Lua state)
    {
        state.NewTable();
        _marker = state.Ref(LuaRegistry.Index);
    }

    public void PushMarker(KeraLua.Lua state) => state.RawGetInteger(LuaRegistry.Index, _marker);

    /// <summary>Returns (marker, message) from a C function.</summary>
    public int Fail(KeraLua.Lua state, string message)
    {
        PushMarker(state);
        state.PushString(message);
        return 2;
    }

    /// <summary>Returns (marker, the exception's message) from a C function and keeps the exception.</summary>
    public int Fail(KeraLua.Lua state, Exception exception)
    {
        PushMarker(state);
        PushMessage(state, exception);
        return 2;
    }

    /// <summary>Pushes the exception's message alone and keeps the exception.</summary>
    public void PushMessage(KeraLua.Lua state, Exception exception)
    {
        var cause = exception is TargetInvocationException { InnerException: { } inner } ? inner : exception;
        string message = cause.Message.Length > 0 ? cause.Message : cause.GetType().FullName!;
        _lastException = (message, cause);
        state.PushString(message);
    }

    /// <summary>Returns the marker alone: the guard hands the call to the general path.</summary>
    public int Defer(KeraLua.Lua state)
    {
        PushMarker(state);
        return 1;
    }

    /// <summary>The host exception behind an error message that the guard raised from it, if any.</summary>
    public Exception? Claim(string message)
    {
        var last = _lastException;
        _lastException = null;
        return last is { } known && message.EndsWith(known.Message, StringComparison.Ordinal) ? known.Exception : null;
    }
}
