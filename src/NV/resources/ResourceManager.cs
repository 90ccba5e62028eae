using System.Collections;
using Engine;

namespace NV;

/// <summary>
/// The one place assets are loaded: finds the bundle of an asset path, takes its file from the
/// writable or the packaged tree, loads it with its dependencies (deciphering secured ones) and
/// hands out the asset at once or through a callback, optionally one queued load at a time.
/// </summary>
public sealed partial class ResourceManager : Manager<ResourceManager>, IResourceManager, IAssetResolver
{
    public const string PackingRulesPath = "Assets/Game/Launcher/PackingRules.prefab";
    private const string SceneExtension = ".scene";
    // The version and the manifest's name, a version file's first two lines, lie well inside this.
    private const int VersionFileHeadBytes = 64 * 1024;

    private readonly List<string> _loadingAssetList = new();
    public static PackingRules? packingRules;
    private string cacheFileBasePath = "";
    private string? manifestFilename;
    private HashSet<string>? cachedFileNames;
    private readonly List<IEnumerator> asyncQueue = new();
    private AssetBundleManifest? _assetBundleManifest;
    private Dictionary<string, string>? _allManifest;
    private readonly Dictionary<string, AssetBundle> _loadedAssetDict = new(StringComparer.Ordinal);
    private IAssetResolver? _previousAssets;

    private static readonly WaitForEndOfFrame s_endOfFrame = new();

    public override void Init(GameObject parent)
    {
        base.Init(parent);
        // read now so that a missing or broken key is reported at start-up, not at the first secured bundle
        _ = Encryption.SecretKey;
        cacheFileBasePath = ResourceConfig.SaveDataPath;
        _previousAssets = Runtime.Current.Assets;
        Runtime.Current.Assets = this;
        StartTask(UpdateAsyncTask());
    }

    public override void Free()
    {
        Log.Info("[ResourceManager] Free");
        if (Runtime.Current.Assets == this) Runtime.Current.Assets = _previousAssets;
        UnloadAssetBundles(false);
        transform.SetParent(null);
    }

    /// <summary>Assets that templates and scenes in bundles refer to come from the bundles too.</summary>
    public object? Resolve(string assetPath, Type type) => Load(assetPath) is { } asset && type.IsInstanceOfType(asset) ? asset : null;

    public void SetCachedFileNames(HashSet<string> names)
    {
        if (names is not null) cachedFileNames = names;
    }

    public void AddLangFileName(string name) => (cachedFileNames ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);

    public void SetManifestValue(string key, string manifest) => (_allManifest ??= new(StringComparer.Ordinal))[key] = manifest;

    /// <summary>"Game/UI/Main.png", "game/ui/main.png" and "ui/main.png" all become "assets/game/ui/main.png".</summary>
    public static string normalizeAssetPath(string path)
    {
        string lower = path.ToLowerInvariant();
        if (lower.StartsWith("assets/", StringComparison.Ordinal)) return lower;
        return lower.StartsWith("game/", StringComparison.Ordinal) ? "assets/" + lower : "assets/game/" + lower;
    }

    /// <summary>The bundle file name (with hash) of a bundle name, or null; the manifest bundle keeps its name.</summary>
    public string? getABPath(string abName, bool isContain = false)
    {
        if (abName == ResourceConfig.TargetName) return abName;
        string name = abName.ToLowerInvariant();
        if (!name.Contains("game/", StringComparison.Ordinal)) name = "game/" + name;
        if (!name.EndsWith(PackFormat.Extension, StringComparison.Ordinal)) name += PackFormat.Extension;
        if (_allManifest is not null)
        {
            if (_allManifest.TryGetValue(name, out var withHash)) return withHash;
            if (_allManifest.ContainsValue(name)) return name;
        }
        if (!isContain)
        {
            Log.Error("堆栈信息" + Environment.StackTrace);
            Log.Error("不存在的ab包:" + name);
        }
        return null;
    }

    /// <summary>The full path (or file URL, for secured packaged bundles) of a bundle file.</summary>
    public string getABBasePath(string assetName, bool isSecurityMode)
    {
        if (FromWritableTree(assetName)) return Path.Combine(cacheFileBasePath, assetName);
        return isSecurityMode ? ResourceConfig.AppDataURL.TrimEnd('/') + "/" + assetName : Path.Combine(ResourceConfig.AppDataPath, assetName);
    }

    public string getVersionBasePath() => cachedFileNames is { Count: > 0 } ? cacheFileBasePath : ResourceConfig.AppDataURL;

    private bool FromWritableTree(string bundleFile) =>
        cachedFileNames is { Count: > 0 } && cachedFileNames.Contains(ResourceInfo.GetNameWithoutHash(bundleFile));

    private static bool IsSecured(string bundleFile) => bundleFile != ResourceConfig.TargetName && KelConfig.Instance.IsSecurityModeABFile(bundleFile);

    /// <summary>Runs queued loads strictly one after another, in the order they were queued.</summary>
    private IEnumerator UpdateAsyncTask()
    {
        while (true)
        {
            if (asyncQueue.Count == 0)
            {
                yield return null;
                continue;
            }
            var next = asyncQueue[0];
            asyncQueue.RemoveAt(0);
            // A task of its own: a caller's callback that throws ends that load alone, not the queue.
            yield return StartTask(next);
        }
    }
}
