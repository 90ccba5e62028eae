namespace Pack;

/// <summary>A build refused because of one source file; the message starts with that file.</summary>
internal class BuildException(string file, string detail) : Exception($"{file}: {detail}")
{
    public string File { get; } = file;
}

/// <summary>A command refused because of one of its options (named like "--out"); the tool exits with 2.</summary>
internal sealed class OptionException(string option, string detail) : BuildException(option, detail);
