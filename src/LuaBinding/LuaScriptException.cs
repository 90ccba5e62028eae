namespace LuaBinding;

/// <summary>A Lua error: <see cref="Exception.Message"/> is the Lua message, <see cref="Traceback"/> the Lua stack at the error.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string traceback, Exception? inner = null)
        : base(message, inner)
    {
        Traceback = traceback;
    }

    public string Traceback { get; }

    public override string? StackTrace => Traceback.Length > 0 ? Traceback : base.StackTrace;
}
