using System.Text;
using KeraLua;

namespace LuaBinding;

public sealed partial class LuaEnv
{
    private readonly KeraLua.LuaFunction _capture;
    private PendingError? _pendingError;

    /// <summary>Runs a chunk and returns all its results.</summary>
    /// <exception cref="LuaScriptException">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(byte[] chunk, string chunkName)
    {
        ThrowIfDisposed();
        var state = _interpreter.State;
        EnsureStack(state, 2);
        int baseTop = BeginCall();
        var status = state.LoadBuffer(chunk, chunkName, "t");
        if (status != LuaStatus.OK)
        {
            string message = state.ToString(-1, false);
            state.SetTop(baseTop);
            throw new LuaScriptException(message, "");
        }
        return ReadResults(baseTop, CallProtected(baseTop, 0));
    }

    /// <inheritdoc cref="DoString(byte[], string)"/>
    public object?[] DoString(string chunk, string chunkName) =>
        DoString(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Pushes the message handler that every protected call uses; returns the stack top below it.</summary>
    internal int BeginCall()
    {
        var state = _interpreter.State;
        int baseTop = state.GetTop();
        _helpers.PushMessageHandler();
        return baseTop;
    }

    /// <summary>
    /// Calls the function lying above the handler with <paramref name="argCount"/> arguments and leaves
    /// its results on the stack. On error the stack is reset to <paramref name="baseTop"/> and the error thrown.
    /// </summary>
    internal int CallProtected(int baseTop, int argCount)
    {
        var state = _interpreter.State;
        _pendingError = null;
        var status = CallTimed(state, argCount, baseTop + 1);
        if (status != LuaStatus.OK)
        {
            var error = _pendingError ?? new PendingError(state.ToString(-1, false), "", null);
            _pendingError = null;
            state.SetTop(baseTop);
            throw new LuaScriptException(error.Message, error.Traceback, error.HostException);
        }
        return state.GetTop() - baseTop - 1;
    }

    internal object?[] ReadResults(int baseTop, int count)
    {
        if (count > 0)
            EnsureStack(_interpreter.State, 1);
        var results = new object?[count];
        for (int i = 0; i < count; i++)
            results[i] = ReadValue(baseTop + 2 + i);
        _interpreter.State.SetTop(baseTop);
        return results;
    }

    /// <summary>Converts the value at a stack index into its host form, leaving the stack as it was.</summary>
    internal object? ReadValue(int index) => ReadValue(_interpreter.State, index);

    /// <summary>Converts the value at a stack index of a thread into its host form, leaving the stack as it was.</summary>
    internal object? ReadValue(KeraLua.Lua state, int index)
    {
        switch (state.Type(index))
        {
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return state.ToBoolean(index);
            case LuaType.Number:
                return state.IsInteger(index) ? (object)state.ToInteger(index) : state.ToNumber(index);
            case LuaType.String:
                return state.ToString(index, false);
            case LuaType.Table:
                return new LuaTable(this, ReferenceAt(state, index));
            case LuaType.Function:
                return new LuaFunction(this, ReferenceAt(state, index));
            default:
                return _hostObjects.Read(state, index);
        }
    }

    internal void Push(object? value) => Push(_interpreter.State, value);

    // Plain values are pushed directly: calls across the boundary are dominated by them.
    internal void Push(KeraLua.Lua state, object? value)
    {
        switch (value)
        {
            case null:
                state.PushNil();
                break;
            case long integer:
                state.PushInteger(integer);
                break;
            case int integer:
                state.PushInteger(integer);
                break;
            case double number:
                state.PushNumber(number);
                break;
            case bool flag:
                state.PushBoolean(flag);
                break;
            case string text:
                state.PushString(text);
                break;
            case LuaReference reference:
                reference.Push(state);
                break;
            default:
                _hostObjects.Push(state, value);
                break;
        }
    }

    /// <exception cref="LuaScriptException">The stack cannot grow by <paramref name="slots"/>.</exception>
    internal static void EnsureStack(KeraLua.Lua state, int slots)
    {
        if (!state.CheckStack(slots))
            throw new LuaScriptException($"the Lua stack cannot take {slots} more values", "");
    }

    // (message, traceback): the guards' message handler reports every error a protected call catches.
    private int CaptureError(IntPtr statePointer)
    {
        var state = KeraLua.Lua.FromIntPtr(statePointer);
        string message = state.ToString(1, false) ?? "";
        _pendingError = new PendingError(message, state.ToString(2, false) ?? "", _failures.Claim(message));
        return 0;
    }

    private sealed record PendingError(string Message, string Traceback, Exception? HostException);
}
