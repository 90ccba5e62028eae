using System.Diagnostics;
using System.Globalization;
using Engine;

namespace NV;

/// <summary>
/// The engine log for scripts under the names they know. This player has no scene view and no
/// developer console, so the line drawing and console clearing do nothing; assertions are
/// compiled out by design.
/// </summary>
public static class NvDebug
{
    public static void Log(object? message) => Engine.Log.Info(message);
    public static void Log(object? message, Object? context) => Engine.Log.Info(message, context);
    public static void LogWarning(object? message) => Engine.Log.Warning(message);
    public static void LogWarning(object? message, Object? context) => Engine.Log.Warning(message, context);
    public static void LogError(object? message) => Engine.Log.Error(message);
    public static void LogError(object? message, Object? context) => Engine.Log.Error(message, context);

    public static void LogFormat(string format, params object?[] args) => Engine.Log.Info(Format(format, args));
    public static void LogFormat(Object? context, string format, params object?[] args) => Engine.Log.Info(Format(format, args), context);
    public static void LogWarningFormat(string format, params object?[] args) => Engine.Log.Warning(Format(format, args));
    public static void LogWarningFormat(Object? context, string format, params object?[] args) => Engine.Log.Warning(Format(format, args), context);
    public static void LogErrorFormat(string format, params object?[] args) => Engine.Log.Error(Format(format, args));
    public static void LogErrorFormat(Object? context, string format, params object?[] args) => Engine.Log.Error(Format(format, args), context);

    public static void LogException(Exception exception) => Engine.Log.Exception(exception);
    public static void LogException(Exception exception, Object? context) => Engine.Log.Exception(exception, context);

    /// <summary>Stops in an attached debugger; without one it does nothing.</summary>
    public static void Break()
    {
        if (Debugger.IsAttached) Debugger.Break();
    }

    public static void ClearDeveloperConsole()
    {
    }

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest)
    {
    }

    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration, bool depthTest)
    {
    }

    public static void Assert(bool condition)
    {
    }

    public static void Assert(bool condition, Object? context)
    {
    }

    public static void Assert(bool condition, object? message)
    {
    }

    public static void Assert(bool condition, object? message, Object? context)
    {
    }

    public static void AssertFormat(bool condition, string format, params object?[] args)
    {
    }

    public static void AssertFormat(bool condition, Object? context, string format, params object?[] args)
    {
    }

    /// <summary>A format the arguments do not fit is written as it stands, not thrown at the script.</summary>
    private static string Format(string format, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
