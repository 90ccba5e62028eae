namespace Pack;

/// <summary>
/// A bundle as stored: name without hash, file name with hash, content hash, size and whether it is
/// secured, with its bytes when it was built now, or the file of the previous build it is re-used from.
/// </summary>
internal sealed record BuiltBundle(string Name, string FullName, string Hash, long Size, bool Secured, byte[]? Bytes, string? StoredAt = null)
{
    public BuiltBundle(string name, string fullName, string hash, byte[] bytes, bool secured)
        : this(name, fullName, hash, bytes.Length, secured, bytes)
    {
    }

    public string VersionLine => $"{FullName}|{Hash}|{Size}";
}
