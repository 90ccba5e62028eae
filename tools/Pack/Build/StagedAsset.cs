namespace Pack;

/// <summary>An asset as the client will look it up: lower-case asset path, kind, bytes, and the source file it came from.</summary>
internal sealed record StagedAsset(string AssetPath, string Kind, byte[] Data, string SourceFile);
