namespace NV;

/// <summary>A version file line that cannot be parsed; the message names the file and the line number.</summary>
public sealed class VersionFileException : FormatException
{
    public VersionFileException(string source, int lineNumber, string detail, Exception? inner = null)
        : base($"{source}: line {lineNumber}: {detail}", inner)
    {
        Source = source;
        LineNumber = lineNumber;
    }

    public new string Source { get; }
    public int LineNumber { get; }
}
