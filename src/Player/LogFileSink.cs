using System.Text;

namespace Player;

/// <summary>
/// The engine log's console writer for a run with <c>--log</c>: every line goes to the console and
/// to the file. The file is opened and its first line written before the run starts, so a file
/// that cannot be written stops the player at once; a file that fails later (a full disk) is
/// dropped with one message on standard error, and the run goes on logging to the console.
/// </summary>
internal sealed class LogFileSink : TextWriter
{
    private readonly TextWriter _console;
    private readonly TextWriter _error;
    private readonly string _path;
    private StreamWriter? _file;

    private LogFileSink(string path, StreamWriter file, TextWriter console, TextWriter error)
    {
        _path = path;
        _file = file;
        _console = console;
        _error = error;
    }

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>The sink, or null with the reason in <paramref name="problem"/> when the file cannot be written.</summary>
    public static LogFileSink? Open(string path, TextWriter console, TextWriter error, out string? problem)
    {
        StreamWriter? file = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            file.WriteLine($"nv-player log, started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
            problem = null;
            return new LogFileSink(path, file, console, error);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Close(file);
            problem = $"the log file {path} cannot be written: {failure.Message}";
            return null;
        }
    }

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value)
    {
        _console.Write(value);
        ToFile(file => file.Write(value));
    }

    public override void WriteLine(string? value)
    {
        _console.WriteLine(value);
        ToFile(file => file.WriteLine(value));
    }

    private void ToFile(Action<StreamWriter> write)
    {
        if (_file is not { } file) return;
        try
        {
            write(file);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Close(file);
            _error.WriteLine($"nv-player: the log file {_path} can no longer be written ({failure.Message}); the log goes on to the console only");
        }
    }

    private static void Close(StreamWriter? file)
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // What could not be flushed is what failed to be written; it was reported already.
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Close(Interlocked.Exchange(ref _file, null));
        base.Dispose(disposing);
    }
}
