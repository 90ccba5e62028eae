/*
 * Answers resource requests from a script held in memory: an asset name containing kelconfig, in
 * any letter case, yields a new text asset, and other names yield null.
 */
using System.Collections;
using Engine;
using NV;

namespace Update.Bench;

/// <summary>Serves only the configuration script, so the client reads its settings as a game does.</summary>
internal sealed class ConfigResources(string script) : IResourceManager
{
    /// <summary>
    /// The as cast gives null when T is not a type TextAsset can be cast to, even if the name
    /// matches.
    /// </summary>
    public T? Load<T>(string asset) where T : Engine.Object =>
        asset.Contains("kelconfig", StringComparison.OrdinalIgnoreCase) ? new TextAsset("KelConfig", System.Text.Encoding.UTF8.GetBytes(script)) as T : null;

    /// <summary>
    /// Calls back before returning, so onFinish runs inside the caller's own call.
    /// </summary>
    public void LoadAsync<T>(string asset, Action<T?> onFinish) where T : Engine.Object => onFinish(Load<T>(asset));
    public void LoadAsync(string asset, Action<Engine.Object?> onFinish, bool isQueue) => onFinish(Load<Engine.Object>(asset));
    public IEnumerator Preload() { yield break; }
    public IEnumerator LoadManifest() { yield break; }
    public IEnumerator LoadPackingRules() { yield break; }
    public bool IsAssetBundleContains(string assetPath) => Load<Engine.Object>(assetPath) is not null;
    public bool IsAssetBundleContainScript(string assetPath) => IsAssetBundleContains(assetPath);
    public void SetCachedFileNames(HashSet<string> names) { }
    public string[]? GetAsssetBundleAllAssetNames(string abName) => null;
}
