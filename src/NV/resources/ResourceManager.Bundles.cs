using System.Collections;
using Engine;

namespace NV;

public sealed partial class ResourceManager
{
    public IEnumerator LoadAssetBundle(string abName) => DoLoadAssetBundle(abName, null, null);

    public void LoadAssetBundle(string abName, Action? finish) => StartTask(DoLoadAssetBundle(abName, finish, null));

    /// <summary>Loads a bundle, then its dependencies (even when it failed), then finishes.</summary>
    private IEnumerator DoLoadAssetBundle(string abName, Action? finish, Func<IEnumerator?>? nextIterator)
    {
        string? name = getABPath(abName);
        if (name is not null && !_loadedAssetDict.ContainsKey(name))
        {
            if (_loadingAssetList.Contains(name))
            {
                while (_loadingAssetList.Contains(name)) yield return s_endOfFrame;
            }
            else
            {
                // The manager's own task: a caller stopped half-way must not leave the bundle marked as loading for ever.
                yield return StartTask(LoadWithDependencies(name));
            }
        }
        if (nextIterator?.Invoke() is { } next) yield return next;
        else finish?.Invoke();
    }

    private IEnumerator LoadWithDependencies(string name)
    {
        yield return LoadOneBundle(name);
        yield return LoadDependencies(name);
    }

    private IEnumerator LoadOneBundle(string name)
    {
        string path = StartLoading(name, "LoadAssetBundle", out bool secured);
        AssetBundle? bundle = null;
        if (secured && !FromWritableTree(name))
        {
            using var request = RetryableRequest.Get(path, 3, 5);
            yield return request.Start();
            if (request.isDone) bundle = request.getAssetBundle(true);
            else Log.Error("[ResourceManager] DoLoadAssetBundle failed:" + request.error);
        }
        else
        {
            var creation = secured ? CreateFromDecrypted(path) : AssetBundle.LoadFromFileAsync(path);
            if (creation is not null)
            {
                yield return creation;
                bundle = creation.assetBundle;
            }
        }
        Store(name, bundle, "DoLoadAssetBundle");
    }

    // The list holds every dependency, direct or not, so each is loaded alone: bundles that need
    // each other and fail to load would otherwise send the load round their cycle for ever.
    private IEnumerator LoadDependencies(string name)
    {
        var dependencies = _assetBundleManifest?.GetAllDependencies(name) ?? [];
        Log.Info("AB依赖数量: " + name + ", " + dependencies.Length);
        foreach (var dependency in dependencies)
        {
            string plain = ResourceInfo.GetNameWithoutHash(dependency);
            string? file = getABPath(plain);
            if (file is null || _loadedAssetDict.ContainsKey(file)) continue;
            if (_loadingAssetList.Contains(file))
            {
                while (_loadingAssetList.Contains(file)) yield return s_endOfFrame;
                continue;
            }
            Log.Info("Load Depends " + plain);
            yield return LoadOneBundle(file);
        }
    }

    /// <summary>Loads a bundle and its dependencies within the calling frame; one loading elsewhere is skipped, not waited for.</summary>
    private void DoLoadAssetBundleSyn(string abName, Action? finish)
    {
        string? name = getABPath(abName);
        if (name is not null && !_loadedAssetDict.ContainsKey(name) && !_loadingAssetList.Contains(name))
        {
            LoadOneBundleNow(name);
            // Every dependency, direct or not, is in the list, so each is loaded alone, as in the asynchronous load.
            foreach (var dependency in _assetBundleManifest?.GetAllDependencies(name) ?? [])
            {
                string plain = ResourceInfo.GetNameWithoutHash(dependency);
                string? file = getABPath(plain, isContain: true);
                if (file is not null && !_loadedAssetDict.ContainsKey(file) && !_loadingAssetList.Contains(file)) LoadOneBundleNow(file);
            }
        }
        finish?.Invoke();
    }

    private void LoadOneBundleNow(string name)
    {
        string path = StartLoading(name, "DoLoadAssetBundleSyn", out bool secured);
        Store(name, ReadBundleNow(name, path, secured), "DoLoadAssetBundleSyn");
    }

    /// <summary>Marks the bundle as loading and says where it is read from; <paramref name="secured"/> tells whether it must be deciphered.</summary>
    private string StartLoading(string name, string loader, out bool secured)
    {
        Utilities.ShowABLoadTime(name, "");
        _loadingAssetList.Add(name);
        secured = IsSecured(name);
        string path = getABBasePath(name, secured);
        Log.Info($"[ResourceManager] {loader} : {path}");
        return path;
    }

    // The packaged tree of a desktop install is a plain folder: its secured bundles are read at
    // once like downloaded ones, not through a request that the calling frame would poll.
    private AssetBundle? ReadBundleNow(string name, string path, bool secured)
    {
        if (!secured) return AssetBundle.LoadFromFile(path);
        string file = FromWritableTree(name) ? path : Path.Combine(ResourceConfig.AppDataPath, name);
        return ReadDecrypted(file) is { } bytes ? AssetBundle.LoadFromMemory(bytes, path) : null;
    }

    private static AssetBundleCreateRequest? CreateFromDecrypted(string path) =>
        ReadDecrypted(path) is { } bytes ? AssetBundle.LoadFromMemoryAsync(bytes, path) : null;

    private static byte[]? ReadDecrypted(string path)
    {
        try
        {
            return Encryption.Decrypt(File.ReadAllBytes(path));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ResourceManager] Read AssetBundle file failed : {path} ({failure.Message})");
            return null;
        }
    }

    private void Store(string name, AssetBundle? bundle, string step)
    {
        Utilities.ShowABLoadTime(name, step);
        if (bundle is not null) _loadedAssetDict[name] = bundle;
        else Log.Error($"[ResourceManager] {step} Fail: " + name);
        _loadingAssetList.Remove(name);
    }

    public void UnloadAssetBundles(bool unloadAllLoadedObjects)
    {
        Log.Info("[UnloadAssetBundles]AssetBundle Dictionary count " + _loadedAssetDict.Count);
        foreach (var (name, bundle) in _loadedAssetDict)
        {
            Log.Info("[ResourceManager] Unload AssetBundle: " + name);
            bundle.Unload(unloadAllLoadedObjects);
        }
        _loadedAssetDict.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
    }

    public void UnloadAssetBundle(string assetName, bool unloadAllLoadedObjects)
    {
        var info = new AssetInfo(normalizeAssetPath(assetName), _allManifest, packingRules);
        string? file = info.ab is null ? null : getABPath(info.ab);
        Log.Info("------------------- " + info.ab + ", " + file);
        if (file is null || !_loadedAssetDict.Remove(file, out var bundle)) return;
        Log.Info("FindBundle - " + file);
        bundle.Unload(unloadAllLoadedObjects);
    }
}
