using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine log. Every entry goes to the console (and the log file, when one is set) with its
/// level, and to <see cref="MessageReceived"/> with its stack trace. Safe to call from any thread;
/// listeners run on the thread that logged.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object _writeLock = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;

    public Logger(TextWriter? console = null)
    {
        _console = console ?? Console.Out;
    }

    /// <summary>Whether entries are written to the console and the log file; listeners get every entry either way.</summary>
    public bool logEnabled { get; set; } = true;

    /// <summary>message, stack trace, level.</summary>
    public event Action<string, string, LogLevel>? MessageReceived;

    /// <summary>
    /// Readies stack traces with file and line on a worker thread: the first one a start captures
    /// loads the symbol readers, tens of milliseconds that would otherwise fall on the first frames.
    /// </summary>
    public static Task PrepareStackTraces() => Task.Run(() => new StackTrace(0, true).ToString());

    public void OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _file = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Info(object? message, Object? context = null) => Write(LogLevel.Info, message, context, null);
    public void Warning(object? message, Object? context = null) => Write(LogLevel.Warning, message, context, null);
    public void Error(object? message, Object? context = null) => Write(LogLevel.Error, message, context, null);

    public void Exception(Exception exception, Object? context = null) =>
        Write(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", context, exception.ToString());

    public void Assert(bool condition, object? message, Object? context = null)
    {
        if (!condition) Write(LogLevel.Assert, message ?? "Assertion failed", context, null);
    }

    private void Write(LogLevel level, object? message, Object? context, string? stackTrace)
    {
        string text = message?.ToString() ?? "Null";
        string line = context is null ? $"{Label(level)} {text}" : $"{Label(level)} {text} ({context.name})";
        if (logEnabled) WriteLine(level, line, stackTrace);
        var listeners = MessageReceived;
        listeners?.Invoke(text, stackTrace ?? new StackTrace(2, true).ToString(), level);
    }

    private void WriteLine(LogLevel level, string line, string? stackTrace)
    {
        lock (_writeLock)
        {
            _console.WriteLine(line);
            _file?.WriteLine(line);
            if (stackTrace is not null && level == LogLevel.Exception)
            {
                _console.WriteLine(stackTrace);
                _file?.WriteLine(stackTrace);
            }
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        LogLevel.Exception => "EXCEPTION",
        _ => "ASSERT",
    };

    public void Dispose()
    {
        lock (_writeLock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
