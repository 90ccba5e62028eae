namespace Base;

/// <summary>The engine log as a sink: debug as information, warnings and errors as themselves.</summary>
public sealed class ConsoleLog : ILog
{
    public void Debug(object? message) => Engine.Log.Info(message);
    public void Debug(object? message, Engine.Object? context) => Engine.Log.Info(message, context);
    public void Warn(object? message) => Engine.Log.Warning(message);
    public void Warn(object? message, Engine.Object? context) => Engine.Log.Warning(message, context);
    public void Error(object? message) => Engine.Log.Error(message);
    public void Error(object? message, Engine.Object? context) => Engine.Log.Error(message, context);
}
