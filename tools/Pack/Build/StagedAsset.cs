namespace Pack;

/// <summary>
/// An asset as the client will look it up: lower-case asset path, kind, bytes, and the source file
/// it came from. A file taken as it is stands unread until its bytes are needed, and its hash comes
/// from the previous build's stamps when the file's size and time are the ones recorded.
/// </summary>
internal sealed class StagedAsset
{
    private readonly string? _file;
    private byte[]? _data;
    private string? _hash;
    private readonly long _length;

    public StagedAsset(string assetPath, string kind, byte[] data, string sourceFile)
    {
        AssetPath = assetPath;
        Kind = kind;
        SourceFile = sourceFile;
        _data = data;
        _length = data.Length;
    }

    private StagedAsset(string assetPath, string kind, string file, string sourceFile, SourceStamp stamp, string? knownHash)
    {
        AssetPath = assetPath;
        Kind = kind;
        SourceFile = sourceFile;
        _file = file;
        _length = stamp.size;
        _hash = knownHash;
        Stamp = stamp;
    }

    /// <summary>A source file staged as it is; <paramref name="stamps"/> may already know its hash.</summary>
    /// <exception cref="BuildException">The file is larger than a bundle can hold.</exception>
    public static StagedAsset FromFile(string assetPath, string kind, SourceFile file, string sourceFile, SourceStamps stamps) =>
        file.Stamp.size > Array.MaxLength
            ? throw new BuildException(sourceFile, $"is {file.Stamp.size:N0} bytes, more than a bundle can hold ({Array.MaxLength:N0}); split it or leave it out")
            : new(assetPath, kind, file.Path, sourceFile, file.Stamp, stamps.KnownHash(sourceFile, file.Stamp));

    public string AssetPath { get; }
    public string Kind { get; }
    public string SourceFile { get; }

    /// <summary>Size and time of the source file, for the next build's stamps; null for staged text.</summary>
    public SourceStamp? Stamp { get; }

    public byte[] Data => _data ??= ReadSource();

    public long Length => _data?.Length ?? _length;

    /// <summary>Whether the bytes are in memory.</summary>
    public bool HasData => _data is not null;

    /// <summary>Whether the hash is known without reading the source.</summary>
    public bool HashKnown => _hash is not null;

    /// <summary>Lower-case hex SHA-256 of the bytes.</summary>
    public string Hash => _hash ??= BuildCache.HashOf(Data);

    /// <summary>
    /// Takes <paramref name="bytes"/>, the previous build's stored copy of this source, as its
    /// bytes when the source is still unread: its size and time are the ones that build recorded
    /// with its hash, so the copy that build stored holds those bytes.
    /// </summary>
    public void TakeStoredCopy(ReadOnlySpan<byte> bytes)
    {
        if (_data is null && _hash is not null && bytes.Length == _length) _data = bytes.ToArray();
    }

    // A file that changed since it was stamped would pair new bytes with an old hash.
    private byte[] ReadSource()
    {
        var bytes = File.ReadAllBytes(_file!);
        if (bytes.Length != _length) throw new BuildException(SourceFile, "changed while the build was reading it; build again");
        return bytes;
    }
}
