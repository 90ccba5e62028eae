using System.Collections;
using Engine;

namespace NV.Tests.L10n;

/// <summary>
/// A resource manager that serves objects by exact path, and everything else (language files)
/// from <paramref name="scripts"/>; asynchronous loads answer on the next frame.
/// </summary>
internal sealed class AssetTable(Dictionary<string, Object> assets, IResourceManager scripts) : IResourceManager
{
    public T? Load<T>(string asset) where T : Object => assets.TryGetValue(asset, out var found) ? found as T : scripts.Load<T>(asset);

    public void LoadAsync<T>(string asset, Action<T?> onFinish) where T : Object => LoadAsync(asset, o => onFinish(o as T), false);

    public void LoadAsync(string asset, Action<Object?> onFinish, bool isQueue) =>
        Runtime.Current.MainThread.Post(() => onFinish(assets.GetValueOrDefault(asset)));

    public IEnumerator Preload()
    {
        yield break;
    }

    public IEnumerator LoadManifest()
    {
        yield break;
    }

    public IEnumerator LoadPackingRules()
    {
        yield break;
    }

    public bool IsAssetBundleContains(string assetPath) => assets.ContainsKey(assetPath);
    public bool IsAssetBundleContainScript(string assetPath) => false;
    public void SetCachedFileNames(HashSet<string> names) { }
    public string[]? GetAsssetBundleAllAssetNames(string abName) => null;
}
