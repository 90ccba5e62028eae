namespace Pack;

/// <summary>A bundle as stored: name without hash, file name with hash, content hash, bytes and whether it is secured.</summary>
internal sealed record BuiltBundle(string Name, string FullName, string Hash, byte[] Bytes, bool Secured)
{
    public string VersionLine => $"{FullName}|{Hash}|{Bytes.Length}";
}
