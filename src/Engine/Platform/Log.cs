/*
 * Forwards every call to the log of the runtime that is current at that moment, and keeps no state
 * of its own.
 */
namespace Engine;

/// <summary>The current runtime's log.</summary>
public static class Log
{
    public static void Info(object? message, Object? context = null) => Runtime.Current.Log.Info(message, context);
    public static void Warning(object? message, Object? context = null) => Runtime.Current.Log.Warning(message, context);
    public static void Error(object? message, Object? context = null) => Runtime.Current.Log.Error(message, context);
    public static void Exception(Exception exception, Object? context = null) => Runtime.Current.Log.Exception(exception, context);
    public static void Assert(bool condition, object? message = null, Object? context = null) => Runtime.Current.Log.Assert(condition, message, context);

    /// <summary>message, stack trace, level; raised on the thread that logged.</summary>
    public static event Action<string, string, LogLevel> MessageReceived
    {
        // The handler is attached to the log current at this moment and does not follow a change
        // of runtime; unsubscribe while the same runtime is current.
        add => Runtime.Current.Log.MessageReceived += value;
        remove => Runtime.Current.Log.MessageReceived -= value;
    }
}
