using Engine;

namespace NV;

/// <summary>The one place assets are loaded from; failures give null or no callback, never an exception.</summary>
public interface IResourceManager
{
    T? Load<T>(string asset) where T : Object;
    void LoadAsync<T>(string asset, Action<T?> onFinish) where T : Object;
    System.Collections.IEnumerator Preload();
    System.Collections.IEnumerator LoadManifest();
    System.Collections.IEnumerator LoadPackingRules();
    bool IsAssetBundleContains(string assetPath);
    void SetCachedFileNames(HashSet<string> names);
    void LoadAsync(string asset, Action<Object?> onFinish, bool isQueue);
    string[]? GetAsssetBundleAllAssetNames(string abName);
    bool IsAssetBundleContainScript(string assetPath);
}
