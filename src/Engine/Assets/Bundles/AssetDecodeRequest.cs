namespace Engine;

/// <summary>What a decoder gets: the asset's lower-case path, its kind, its stored bytes and the bundle it comes from.</summary>
public sealed record AssetDecodeRequest(string Path, string Kind, byte[] Bytes, AssetBundle Bundle)
{
    /// <summary>The file name without folder and extension, the name an asset object carries.</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);
}
