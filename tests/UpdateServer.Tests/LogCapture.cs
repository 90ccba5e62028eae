/*
 * Appends all writes to one StringBuilder, which is also the lock, so a test can take a consistent
 * copy while requests write.
 */
using System.Text;

namespace UpdateServer.Tests;

/// <summary>Collects what the server writes to its log, readable while requests are running.</summary>
public sealed class LogCapture : TextWriter
{
    private readonly StringBuilder _text = new();

    public override Encoding Encoding => Encoding.UTF8;

    public string[] Lines
    {
        get
        {
            // Empty entries are dropped, so "a\nb\n" gives two lines, not three.
            lock (_text)
                return _text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    public override void Write(char value)
    {
        lock (_text)
            _text.Append(value);
    }

    public override void Write(string? value)
    {
        lock (_text)
            _text.Append(value);
    }

    public override void WriteLine(string? value)
    {
        // Text and line end go in under one lock, so lines of concurrent requests cannot mix.
        lock (_text)
            _text.Append(value).Append('\n');
    }
}
