using System.Security.Cryptography;
using System.Text.Json;
using Tools;

namespace Pack;

/// <summary>
/// What a build leaves for the next one (<c>--previous</c>): each bundle's input fingerprint and
/// file name, and each checked source's hash with the references it was found to make, so that
/// unchanged bundles are copied and unchanged sources are not checked again.
/// </summary>
internal sealed class BuildCache
{
    public const string FileName = "build-cache.json";
    private const int Format = 1;
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    public int format { get; init; } = Format;
    public SortedDictionary<string, CachedBundle> bundles { get; init; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, CachedSource> sources { get; init; } = new(StringComparer.Ordinal);

    public sealed record CachedBundle(string fingerprint, string fullName);
    public sealed record CachedSource(string hash, string[] references);

    /// <summary>The cache of a previous build output, or an empty one when there is none or it is of another format.</summary>
    public static BuildCache Load(string? previousOut)
    {
        if (previousOut is null) return new BuildCache();
        string path = Path.Combine(previousOut, FileName);
        if (!File.Exists(path)) throw new BuildException(path, "missing; --previous names the output folder of an earlier build");
        if (UnixFiles.KindOf(path) != FileKind.Regular) throw new BuildException(path, "is not a plain file");
        try
        {
            var cache = JsonSerializer.Deserialize<BuildCache>(File.ReadAllBytes(path), s_json);
            return cache is { format: Format } ? cache : new BuildCache();
        }
        catch (JsonException)
        {
            return new BuildCache();
        }
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, s_json);

    public static string HashOf(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>A bundle's inputs: every asset's path, kind and data hash, and the key and rule that may secure it.</summary>
    public static string Fingerprint(IEnumerable<StagedAsset> contents, byte[] secretKey, IEnumerable<string> securityPieces)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes($"nvpk{Engine.PackFormat.Version}|{string.Join(";", securityPieces)}|"));
        hash.AppendData(SHA256.HashData(secretKey));
        foreach (var asset in contents.OrderBy(a => a.AssetPath, StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes($"{asset.AssetPath}|{asset.Kind}|"));
            hash.AppendData(SHA256.HashData(asset.Data));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
