using System.Security.Cryptography;
using System.Text.Json;
using Tools;

namespace Pack;

/// <summary>
/// What a build leaves for the next one (<c>--previous</c>): each bundle's input fingerprint and
/// file name, and each checked source's hash with the references it was found to make, so that
/// unchanged bundles are re-used without being read back and unchanged sources are not checked
/// again. It depends on the sources' bytes only; their times are kept apart (<see cref="SourceStamps"/>).
/// </summary>
internal sealed class BuildCache
{
    public const string FileName = "build-cache.json";
    private const int Format = 1;

    public int format { get; init; } = Format;
    public SortedDictionary<string, CachedBundle> bundles { get; init; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, CachedSource> sources { get; init; } = new(StringComparer.Ordinal);

    /// <summary>A bundle as stored; a cache written before sizes were kept has none, and its bundles are built again.</summary>
    public sealed record CachedBundle(string fingerprint, string fullName, string? hash = null, long size = -1, bool secured = false);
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
            var cache = JsonSerializer.Deserialize(File.ReadAllBytes(path), BuildCacheJson.Default.BuildCache);
            return cache is { format: Format } ? cache : new BuildCache();
        }
        catch (JsonException)
        {
            return new BuildCache();
        }
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BuildCacheJson.Default.BuildCache);

    public static string HashOf(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>A bundle's inputs: every asset's path, kind and data hash, and the key and rule that may secure it.</summary>
    public static string Fingerprint(IEnumerable<StagedAsset> contents, byte[] secretKey, IEnumerable<string> securityPieces)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes($"nvpk{Engine.PackFormat.Version}|{string.Join(";", securityPieces)}|"));
        hash.AppendData(SHA256.HashData(secretKey));
        foreach (var asset in contents.OrderBy(a => a.AssetPath, StringComparer.Ordinal))
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes($"{asset.AssetPath}|{asset.Kind}|{asset.Hash}|"));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}

/// <summary>The cache's serializer made at build time: a cache of thousands of sources is read and written on every build.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(BuildCache))]
internal sealed partial class BuildCacheJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
