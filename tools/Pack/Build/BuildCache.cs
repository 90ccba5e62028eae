using System.Buffers;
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
    private const long MaxBytes = 512L * 1024 * 1024;

    public int format { get; init; } = Format;

    // Written sorted, so the same sources give the same file; read back into hash tables, as
    // thousands of entries are only looked up.
    public IDictionary<string, CachedBundle> bundles { get; init; } = new SortedDictionary<string, CachedBundle>(StringComparer.Ordinal);
    public IDictionary<string, CachedSource> sources { get; init; } = new SortedDictionary<string, CachedSource>(StringComparer.Ordinal);
    public CachedConfiguration? configuration { get; set; }

    public CachedSource? SourceOf(string sourceFile) => sources.TryGetValue(sourceFile, out var source) ? source : null;

    public CachedBundle? BundleOf(string bundle) => bundles.TryGetValue(bundle, out var stored) ? stored : null;

    /// <summary>A bundle as stored; a cache written before sizes were kept has none, and its bundles are built again.</summary>
    public sealed record CachedBundle(string fingerprint, string fullName, string? hash = null, long size = -1, bool secured = false);
    public sealed record CachedSource(string hash, string[] references);

    /// <summary>The "SecurityAssetBundles" pieces the configuration scripts with these inputs gave.</summary>
    public sealed record CachedConfiguration(string inputs, string[] pieces);

    /// <summary>
    /// The cache of a previous build output, or an empty one when there is none or it is of another
    /// format. One that does not read, or holds entries no build writes, is ignored with a warning:
    /// everything is then checked and built again.
    /// </summary>
    public static BuildCache Load(string? previousOut, TextWriter log)
    {
        if (previousOut is null) return new BuildCache();
        string path = Path.Combine(previousOut, FileName);
        if (!File.Exists(path)) throw new BuildException(path, "missing; --previous names the output folder of an earlier build");
        if (UnixFiles.KindOf(path) != FileKind.Regular) throw new BuildException(path, "is not a plain file");
        if (new FileInfo(path).Length > MaxBytes) return Ignored(log, path, $"larger than {MaxBytes / (1024 * 1024)} MiB");
        BuildCache? cache;
        try
        {
            cache = JsonSerializer.Deserialize(File.ReadAllBytes(path), BuildCacheJson.Default.BuildCache);
        }
        catch (JsonException bad)
        {
            return Ignored(log, path, $"malformed JSON at line {bad.LineNumber + 1}");
        }
        if (cache is not { format: Format }) return new BuildCache();
        return cache.Problem() is { } problem ? Ignored(log, path, problem) : cache;
    }

    private static BuildCache Ignored(TextWriter log, string path, string problem)
    {
        log.WriteLine($"Warning: {path} is ignored ({problem}); every source is checked and every bundle built again");
        return new BuildCache();
    }

    /// <summary>What in a cache that parsed no build writes: an entry left empty by hand, say.</summary>
    private string? Problem()
    {
        if (bundles is null || sources is null) return "bundles and sources must be objects";
        foreach (var (name, bundle) in bundles)
        {
            if (bundle?.fingerprint is null || bundle.fullName is null) return $"bundle '{name}' needs a fingerprint and a fullName";
        }
        foreach (var (name, source) in sources)
        {
            if (source?.hash is null || source.references is null || source.references.Any(r => r is null)) return $"source '{name}' needs a hash and a list of references";
        }
        if (configuration is { } config && (config.inputs is null || config.pieces is null || config.pieces.Any(p => p is null))) return "configuration needs inputs and a list of pieces";
        return null;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, BuildCacheJson.Default.BuildCache);

    public static string HashOf(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>The configuration run's inputs: each configuration script's path and hash.</summary>
    public static string ConfigurationInputs(IEnumerable<StagedAsset> scripts)
    {
        var text = string.Join("|", scripts.OrderBy(s => s.SourceFile, StringComparer.Ordinal).Select(s => $"{s.SourceFile}|{s.Hash}"));
        return HashOf(System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>A bundle's inputs: every asset's path, kind and data hash, and the key and rule that may secure it.</summary>
    public static string Fingerprint(IEnumerable<StagedAsset> contents, byte[] secretKey, IEnumerable<string> securityPieces)
    {
        // The inputs are gathered and hashed in one go: a bundle of a thousand scripts is fingerprinted on every build.
        var inputs = new ArrayBufferWriter<byte>(4096);
        AppendText(inputs, $"nvpk{Engine.PackFormat.Version}|{string.Join(";", securityPieces)}|");
        inputs.Write(SHA256.HashData(secretKey));
        foreach (var asset in contents.OrderBy(a => a.AssetPath, StringComparer.Ordinal))
        {
            foreach (var part in (ReadOnlySpan<string>)[asset.AssetPath, "|", asset.Kind, "|", asset.Hash, "|"]) AppendText(inputs, part);
        }
        return Convert.ToHexStringLower(SHA256.HashData(inputs.WrittenSpan));
    }

    private static void AppendText(ArrayBufferWriter<byte> inputs, string text) =>
        inputs.Advance(System.Text.Encoding.UTF8.GetBytes(text, inputs.GetSpan(System.Text.Encoding.UTF8.GetMaxByteCount(text.Length))));
}

/// <summary>The cache's serializer made at build time: a cache of thousands of sources is read and written on every build.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(BuildCache))]
internal sealed partial class BuildCacheJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
