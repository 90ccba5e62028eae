namespace Engine;

/// <summary>An asset to be written into a pack: asset path, kind name and bytes.</summary>
public sealed record PackContent(string Path, string Kind, byte[] Data);
