/*
 * Turns asset paths into loaded objects. The Load variants meet in loadCommon, which has AssetInfo
 * split a path into a bundle and an inner name, gets the bundle and its dependencies loaded, then
 * takes the asset from the bundle held in _loadedAssetDict. LoadManifest has to run before that,
 * since it fills _allManifest and _assetBundleManifest; LoadPackingRules comes after it because it
 * fetches the rules through Load itself. The remaining methods preload bundles and answer
 * questions about their contents.
 */
using System.Collections;
using Engine;

namespace NV;

public sealed partial class ResourceManager
{
    /// <summary>
    /// An asset of another type comes back as null, just like a failed load.
    /// </summary>
    public T? Load<T>(string asset) where T : Object => loadCommon(asset, false, null, false) as T;

    public Object? Load(string asset) => Load<Object>(asset);

    public void LoadAsync<T>(string asset, Action<T?> onFinish) where T : Object =>
        loadCommon(asset, true, loaded => onFinish(loaded as T), false);

    /// <summary>
    /// Only a bundle load waits in asyncQueue; a scene, or a path that names no bundle, is started
    /// at once.
    /// </summary>
    public void LoadAsyncQueue<T>(string asset, Action<T?> onFinish) where T : Object =>
        loadCommon(asset, true, loaded => onFinish(loaded as T), true);

    /// <summary>With a current language other than the authoring one, a "zh_CN" template is loaded at the path <see cref="Locale"/> gives for it.</summary>
    public void LoadAsync(string asset, Action<Object?> onFinish, bool isQueue)
    {
        // Only this overload swaps in the localized path; the generic ones load the path exactly
        // as given.
        if (IsAuthoredTemplate(asset) && Locale.Instance.language != Locale.AuthoringLanguage) asset = Locale.Instance.GetPrefabPath(asset);
        if (isQueue) LoadAsyncQueue<Object>(asset, onFinish);
        else LoadAsync<Object>(asset, onFinish);
    }

    private static bool IsAuthoredTemplate(string? asset) =>
        asset is not null && asset.EndsWith(".prefab", StringComparison.Ordinal) && asset.Contains("zh_CN", StringComparison.Ordinal);

    /// <summary>
    /// Returns the object for a synchronous load only; with async set the result is always null and
    /// the asset goes to onFinish.
    /// </summary>
    private Object? loadCommon(string? asset, bool async, Action<Object?>? onFinish, bool queue)
    {
        if (asset is null)
        {
            Log.Warning("[ResourceManager] Load asset failed: no asset path given");
            if (async) StartTask(NoAsset(onFinish));
            return null;
        }
        // Scenes load asynchronously even when async is false, so a plain Load of one returns null
        // while the load is still running.
        if (asset.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase))
        {
            StartTask(LoadYourAsyncScene(Path.GetFileNameWithoutExtension(asset), onFinish));
            return null;
        }
        string path = normalizeAssetPath(asset);
        if (_allManifest is null) Log.Error("[ResourceManager] _allManifest is null");
        var info = new AssetInfo(path, _allManifest, packingRules);
        if (info.ab is not { } ab || info.asset is not { } inner)
        {
            if (async) StartTask(NoAsset(onFinish));
            return null;
        }
        if (async)
        {
            // Nothing runs until the task is started, which lets it sit in the queue; the lambda
            // is called after the bundle and its dependencies have been tried, so the lookup sees
            // what was really loaded.
            var task = DoLoadAssetBundle(ab, null, () => LoadFromLoadedBundle(ab, inner, path, onFinish));
            if (queue) asyncQueue.Add(task);
            else StartTask(task);
            return null;
        }
        Object? loaded = null;
        // The callback runs before this call returns, so loaded is settled on the next line. A
        // bundle still loading asynchronously is not waited for, and the result is then null.
        DoLoadAssetBundleSyn(ab, () => loaded = TakeAsset(ab, inner, path));
        if (loaded is null) Log.Warning("[ResourceManager] Load asset failed: " + path);
        return loaded;
    }

    /// <summary>The asset's load from its bundle; one that answers null when the bundle is missing, unknown or broken.</summary>
    private IEnumerator LoadFromLoadedBundle(string ab, string inner, string path, Action<Object?>? onFinish)
    {
        if (getABPath(ab, isContain: true) is not { } file || !_loadedAssetDict.TryGetValue(file, out var bundle))
        {
            Log.Info("[ResourceManager] Asset Bundle file does not contains the required asset : " + path);
            return NoAsset(onFinish);
        }
        return LoadAssetAsync(bundle, inner, onFinish);
    }

    // An asynchronous load always answers, so that a caller waiting for it (a pool, a script) can go on.
    private static IEnumerator NoAsset(Action<Object?>? onFinish)
    {
        // Waiting first keeps onFinish from running inside the very call that asked for the asset.
        yield return null;
        onFinish?.Invoke(null);
    }

    private static IEnumerator LoadAssetAsync(AssetBundle bundle, string inner, Action<Object?>? onFinish)
    {
        var request = bundle.LoadAssetAsync(inner);
        yield return request;
        if (onFinish is null) Log.Warning("[ResourceManager] LoadAssetAsync failed: " + inner);
        else onFinish(request.asset);
    }

    private Object? TakeAsset(string ab, string inner, string path)
    {
        if (getABPath(ab, isContain: true) is { } file && _loadedAssetDict.TryGetValue(file, out var bundle)) return bundle.LoadAsset(inner);
        Log.Info("[ResourceManager] Asset Bundle file does not contains the required asset : " + path);
        return null;
    }

    private static IEnumerator LoadYourAsyncScene(string sceneName, Action<Object?>? onFinish)
    {
        var operation = SceneManager.LoadSceneAsync(sceneName);
        while (!operation.isDone) yield return null;
        // Null is the normal answer here, not a failure: a scene has no asset object to hand over.
        onFinish?.Invoke(null);
    }

    /// <summary>
    /// A failure leaves the previous _allManifest and _assetBundleManifest in place, as both are
    /// replaced only after the manifest has been read.
    /// </summary>
    public IEnumerator LoadManifest()
    {
        if (ReadManifestFileName(getVersionBasePath()) is not { } fileName) yield break;
        manifestFilename = fileName;
        string path = getABBasePath(manifestFilename, false);
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName) is not { } manifest)
        {
            Log.Error("[ResourceManager] LoadManifest Read AssetBundle Fail: " + path);
            bundle?.Unload(true);
            yield break;
        }
        _assetBundleManifest = manifest;
        // Maps the name without hash to the real one: "ui/shop_9c1d.pack" is stored under
        // "ui/shop.pack". If two names share a key, the later one wins.
        _allManifest = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in manifest.GetAllAssetBundles())
        {
            // A bundle name becomes a path to read; one that could leave the resource trees is never looked up.
            if (SafePath.Problem(name) is { } problem) Log.Error($"[ResourceManager] LoadManifest refused the bundle '{SafePath.Printable(name)}' of {path}: {problem}");
            else _allManifest[ResourceInfo.GetNameWithoutHash(name)] = name;
        }
        // False keeps the manifest object alive after its bundle is gone; later dependency lookups
        // still use it.
        bundle.Unload(false);
    }

    /// <summary>
    /// The manifest bundle's file name from line 2 of the version file in use. The packaged tree of
    /// a desktop install is a plain folder, so its version file is read at once like a downloaded
    /// one, without a request that would cost the boot a frame.
    /// </summary>
    private static string? ReadManifestFileName(string basePath)
    {
        bool packaged = basePath == ResourceConfig.AppDataURL;
        string url = packaged ? basePath.TrimEnd('/') + "/" + ResourceBase.VersionFileName : Path.Combine(basePath, ResourceBase.VersionFileName);
        Log.Info("Version File URL : " + url);
        string text;
        try
        {
            // The packaged tree is read by its folder path because File cannot open a file URL;
            // there the url serves only the log.
            text = ReadHead(packaged ? Path.Combine(ResourceConfig.AppDataPath, ResourceBase.VersionFileName) : url);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ResourceManager] Read version.txt file failed : " + failure.Message);
            return null;
        }
        int first = text.IndexOf('\n');
        int second = first < 0 ? -1 : text.IndexOf('\n', first + 1);
        if (second < 0)
        {
            Log.Error("[ResourceManager] version.txt format is invalid");
            return null;
        }
        // From "1.0\nmain_ab12|x|5\n" this takes "main_ab12".
        string name = text[(first + 1)..second].TrimEnd('\r').Split('|')[0];
        if (SafePath.Problem(name) is { } problem)
        {
            Log.Error($"[ResourceManager] version.txt format is invalid: the manifest '{SafePath.Printable(name)}' is refused, {problem}");
            return null;
        }
        return name;
    }

    /// <summary>
    /// The start of a version file, as far as its first lines go: the whole list of a large release
    /// is not needed here. A file that reports no length (a pipe, a device) is read as empty rather
    /// than waited on.
    /// </summary>
    private static string ReadHead(string path)
    {
        // A missing file passes this test and makes OpenRead throw, which the caller logs.
        if (new FileInfo(path) is { Exists: true, Length: 0 }) return "";
        using var file = File.OpenRead(path);
        var head = new byte[VersionFileHeadBytes];
        // Keeps reading until the buffer is full or the file ends; a single Read may return less.
        int read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return System.Text.Encoding.UTF8.GetString(head, 0, read);
    }

    /// <summary>
    /// Does its work in one step without waiting; on failure packingRules keeps its earlier value.
    /// </summary>
    public IEnumerator LoadPackingRules()
    {
        var template = Load<GameObject>(PackingRulesPath);
        if (template is null) Log.Error("[ResourceManager] Load Packing Rules Prefab failed : " + PackingRulesPath);
        else if (template.GetComponent<PackingRules>() is not { } rules) Log.Error("[ResourceManager] Get Packing Rules GameObject failed : " + PackingRulesPath);
        else packingRules = rules;
        yield break;
    }

    public IEnumerator Preload()
    {
        foreach (var entry in KelConfig.Instance.GetS("PreloadAssetBundles").Split(';'))
        {
            Log.Info("Preload AssetBundle " + entry);
            // Each bundle is finished, dependencies included, before the next entry starts.
            yield return LoadAssetBundle(entry);
        }
    }

    /// <summary>
    /// Looks only at bundles already in memory and loads nothing; the path is used without the
    /// normalizing done in loadCommon.
    /// </summary>
    public bool IsAssetBundleContains(string assetPath)
    {
        var info = new AssetInfo(assetPath, _allManifest, packingRules);
        if (info.ab is null || info.asset is null || getABPath(info.ab, isContain: true) is not { } file) return false;
        return _loadedAssetDict.TryGetValue(file, out var bundle) && bundle.Contains(info.asset);
    }

    public bool IsAssetBundleContainScript(string assetPath)
    {
        var info = new AssetInfo(assetPath, _allManifest, packingRules);
        if (info.ab is null || getABPath(info.ab, isContain: true) is null) return false;
        // The answer comes from a real synchronous load, so the bundle and its dependencies may
        // stay loaded afterwards.
        return Load(assetPath) is not null;
    }

    /// <summary>
    /// Takes a bundle name, not an asset path, and the bundle must already be loaded; the warning
    /// tells an unknown name from an unloaded bundle.
    /// </summary>
    public string[]? GetAsssetBundleAllAssetNames(string abName)
    {
        string? file = getABPath(abName, isContain: true);
        if (file is not null && _loadedAssetDict.TryGetValue(file, out var bundle)) return bundle.GetAllAssetNames();
        Log.Warning((file is null
            ? "[ResourceManager] GetAsssetBundleAllAssetNames : AssetName not found, "
            : "[ResourceManager] GetAsssetBundleAllAssetNames : AssetBundle is not loaded, ") + abName);
        return null;
    }
}
