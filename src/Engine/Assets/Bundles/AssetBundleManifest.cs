using System.Text.Json;

namespace Engine;

/// <summary>
/// The list of a build's bundles with each one's content hash and direct dependencies, stored in
/// the manifest bundle under <see cref="AssetName"/>. Names are bundle file names with hash.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";
    public const string Kind = "manifest";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };
    private readonly SortedDictionary<string, BundleRecord> _bundles;

    public AssetBundleManifest(IEnumerable<BundleRecord> bundles)
    {
        name = AssetName;
        _bundles = new SortedDictionary<string, BundleRecord>(StringComparer.Ordinal);
        foreach (var bundle in bundles) _bundles.Add(bundle.Name, bundle);
    }

    /// <summary>One bundle: file name with hash, content hash and the bundles it needs directly.</summary>
    public sealed record BundleRecord(string Name, string Hash, string[] Dependencies);

    public string[] GetAllAssetBundles() => _bundles.Keys.ToArray();

    /// <summary>The content hash of a bundle, or "" for a bundle the manifest does not list.</summary>
    public string GetAssetBundleHash(string bundle) => _bundles.TryGetValue(bundle, out var record) ? record.Hash : "";

    public string[] GetDirectDependencies(string bundle) => _bundles.TryGetValue(bundle, out var record) ? [.. record.Dependencies] : [];

    /// <summary>Every bundle <paramref name="bundle"/> needs, directly or through others, each once, nearest first; cycles are cut.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var order = new List<string>();
        var pending = new Queue<string>(GetDirectDependencies(bundle));
        while (pending.TryDequeue(out var next))
        {
            if (!seen.Add(next)) continue;
            order.Add(next);
            foreach (var further in GetDirectDependencies(next)) pending.Enqueue(further);
        }
        return order.ToArray();
    }

    public byte[] ToJson() =>
        JsonSerializer.SerializeToUtf8Bytes(new Stored(_bundles.Values.Select(b => b with { Dependencies = [.. b.Dependencies.Order(StringComparer.Ordinal)] }).ToArray()), s_json);

    /// <exception cref="InvalidDataException">The text is not a manifest; the message names <paramref name="source"/>.</exception>
    public static AssetBundleManifest FromJson(byte[] json, string source)
    {
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(json, s_json);
            if (stored?.bundles is null) throw new InvalidDataException($"{source}: the manifest has no bundle list");
            return new AssetBundleManifest(stored.bundles);
        }
        catch (Exception bad) when (bad is JsonException or ArgumentException)
        {
            throw new InvalidDataException($"{source}: unreadable manifest: {bad.Message}", bad);
        }
    }

    private sealed record Stored(BundleRecord[] bundles);
}
