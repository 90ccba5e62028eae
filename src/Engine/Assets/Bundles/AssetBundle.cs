namespace Engine;

/// <summary>
/// A loaded <c>.pack</c> bundle. Assets are decoded on first load and kept until the bundle is
/// unloaded; a name is matched against the full asset path first, then the file name, both
/// without regard to letter case. Main thread only, except the background read of the
/// asynchronous loads.
/// </summary>
public sealed partial class AssetBundle : Asset
{
    private readonly byte[] _data;
    private readonly Dictionary<string, PackEntry> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackEntry> _byFileName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Object> _loaded = new(StringComparer.Ordinal);
    private readonly Runtime _runtime;

    private AssetBundle(string name, byte[] data, IReadOnlyList<PackEntry> entries, Runtime runtime)
    {
        this.name = name;
        _data = data;
        _runtime = runtime;
        foreach (var entry in entries)
        {
            _byPath[entry.Path] = entry;
            _byFileName.TryAdd(Path.GetFileName(entry.Path), entry);
        }
        LoadedBundles.Of(runtime).Add(this);
    }

    /// <summary>The runtime the bundle was loaded into; its assets decode there.</summary>
    internal Runtime Runtime => _runtime;

    /// <summary>The full asset paths of every entry, in table order.</summary>
    public string[] GetAllAssetNames() => _byPath.Keys.ToArray();

    public bool Contains(string name) => Find(name) is not null;

    /// <summary>The asset named <paramref name="name"/>, or null when there is none or it cannot be decoded (logged).</summary>
    public Object? LoadAsset(string name)
    {
        ThrowIfUnloaded();
        return Find(name) is { } entry ? Decode(entry) : null;
    }

    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name) as T;

    /// <summary>Loads the asset on a later frame, through the main-thread queue.</summary>
    public AssetBundleRequest LoadAssetAsync(string name)
    {
        ThrowIfUnloaded();
        var request = new AssetBundleRequest();
        _runtime.MainThread.Post(() => request.Finish(IsAlive ? LoadAsset(name) : null));
        return request;
    }

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive) return;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values) DestroyImmediate(asset);
        }
        _loaded.Clear();
        DestroyImmediate(this);
    }

    protected override void OnUnload() => LoadedBundles.Of(_runtime).Remove(this);

    private PackEntry? Find(string name)
    {
        string key = name.ToLowerInvariant();
        if (_byPath.TryGetValue(key, out var entry)) return entry;
        return _byFileName.TryGetValue(key, out entry) ? entry : null;
    }

    private Object? Decode(PackEntry entry)
    {
        if (_loaded.TryGetValue(entry.Path, out var cached) && cached.IsAlive) return cached;
        var bytes = _data.AsSpan((int)entry.Offset, (int)entry.Length).ToArray();
        try
        {
            var asset = AssetDecoders.Decode(new AssetDecodeRequest(entry.Path, entry.Kind, bytes, this));
            _loaded[entry.Path] = asset;
            return asset;
        }
        // The stored bytes are outside input: a value of the wrong kind or range is a damaged asset, not a fault of the caller.
        catch (Exception failure) when (failure is DocumentException or NotSupportedException or InvalidDataException or System.Text.Json.JsonException
                                           or InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            _runtime.Log.Error($"Bundle {name}: cannot load '{entry.Path}' ({entry.Kind}): {failure.Message}");
            return null;
        }
    }

    private void ThrowIfUnloaded()
    {
        if (!IsAlive) throw new InvalidOperationException($"Bundle {name} has been unloaded");
    }
}
