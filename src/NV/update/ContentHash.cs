using System.Security.Cryptography;

namespace NV;

/// <summary>
/// The content hash of a file as listed in version files: the lower-case hex of the first 16 bytes
/// of SHA-256 over the file as stored.
/// </summary>
public static class ContentHash
{
    private const int Bytes = 16;

    public static string Of(ReadOnlySpan<byte> content) => Format(SHA256.HashData(content));

    /// <summary>The hash text of a finished SHA-256 digest.</summary>
    public static string Format(ReadOnlySpan<byte> sha256) => Convert.ToHexStringLower(sha256[..Bytes]);

    public static bool Matches(string listed, string actual) => string.Equals(listed, actual, StringComparison.OrdinalIgnoreCase);

    /// <summary>Why a body is not the listed file, or null when its length and hash are the listed ones.</summary>
    public static string? Mismatch(string fullName, long length, string hash, int listedSize, string listedHash)
    {
        if (length != listedSize) return $"{fullName}: received {length} bytes, the version list says {listedSize}";
        if (!Matches(listedHash, hash)) return $"{fullName}: content hash {hash} differs from the listed {listedHash}";
        return null;
    }
}
