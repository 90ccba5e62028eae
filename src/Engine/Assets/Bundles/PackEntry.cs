namespace Engine;

/// <summary>One asset stored in a pack: its lower-case asset path, its kind and where its bytes lie in the file.</summary>
public readonly record struct PackEntry(string Path, string Kind, long Offset, long Length);
