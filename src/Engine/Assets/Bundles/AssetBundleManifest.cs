using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The list of a build's bundles with each one's content hash and direct dependencies, stored in
/// the manifest bundle under <see cref="AssetName"/>. Names are bundle file names with hash.
/// </summary>
public sealed partial class AssetBundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";
    public const string Kind = "manifest";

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
        JsonSerializer.SerializeToUtf8Bytes(new Stored(_bundles.Values.Select(b => b with { Dependencies = [.. b.Dependencies.Order(StringComparer.Ordinal)] }).ToArray()), ManifestJson.Default.Stored);

    /// <exception cref="InvalidDataException">The text is not a manifest; the message names <paramref name="source"/>.</exception>
    public static AssetBundleManifest FromJson(byte[] json, string source)
    {
        try
        {
            var stored = JsonSerializer.Deserialize(json, ManifestJson.Default.Stored);
            if (stored?.bundles is null) throw new InvalidDataException($"{source}: the manifest has no bundle list");
            int broken = Array.FindIndex(stored.bundles, b => b?.Name is null || b.Hash is null || b.Dependencies is null || b.Dependencies.Contains(null));
            if (broken >= 0) throw new InvalidDataException($"{source}: bundle {broken} of the manifest needs a name, a hash and a list of the names it depends on");
            return new AssetBundleManifest(stored.bundles);
        }
        catch (Exception bad) when (bad is JsonException or ArgumentException)
        {
            throw new InvalidDataException($"{source}: unreadable manifest: {bad.Message}", bad);
        }
    }

    private sealed record Stored(BundleRecord[] bundles);

    /// <summary>The manifest's serializer made at build time, so that start-up does not wait for the reflective one.</summary>
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class ManifestJson : JsonSerializerContext
    {
    }
}
