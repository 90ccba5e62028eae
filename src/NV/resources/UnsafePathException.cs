namespace NV;

/// <summary>A listed name that would reach outside its directory; an I/O failure, so that callers that handle those report it.</summary>
public sealed class UnsafePathException(string name, string problem) : IOException($"refused the path '{SafePath.Printable(name)}': {problem}")
{
    public string Name { get; } = name;
}
