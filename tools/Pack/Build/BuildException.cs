namespace Pack;

/// <summary>A build refused because of one source file; the message starts with that file.</summary>
internal sealed class BuildException(string file, string detail) : Exception($"{file}: {detail}")
{
    public string File { get; } = file;
}
