using System.Collections;
using Engine;

namespace NV.Tests;

/// <summary>
/// A resource manager over a folder of text assets, laid out by asset path, for tests of the
/// parts that only read scripts and tables.
/// </summary>
internal sealed class ScriptFolderResources(string folder) : IResourceManager
{
    public int AsyncLoads { get; private set; }

    /// <summary>Templates served by path, next to the text assets of the folder.</summary>
    public Dictionary<string, GameObject> Templates { get; } = new(StringComparer.Ordinal);

    /// <summary>Every text asset written, by asset path.</summary>
    public Dictionary<string, string> Assets { get; } = new(StringComparer.Ordinal);

    public void Write(string assetPath, string text)
    {
        Assets[assetPath] = text;
        string file = Path.Combine(folder, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public T? Load<T>(string asset) where T : Object
    {
        if (Templates.TryGetValue(asset, out var template)) return template as T;
        string file = Path.Combine(folder, asset);
        return File.Exists(file) ? new TextAsset(Path.GetFileName(asset), File.ReadAllBytes(file)) as T : null;
    }

    public void LoadAsync<T>(string asset, Action<T?> onFinish) where T : Object => LoadAsync(asset, o => onFinish(o as T), false);

    /// <summary>Answers on the next frame, as a bundle load would.</summary>
    public void LoadAsync(string asset, Action<Object?> onFinish, bool isQueue)
    {
        AsyncLoads++;
        Runtime.Current.MainThread.Post(() => onFinish(Load<Object>(asset)));
    }

    public IEnumerator Preload()
    {
        yield break;
    }

    public IEnumerator LoadManifest()
    {
        yield return null;
    }

    public IEnumerator LoadPackingRules()
    {
        yield break;
    }

    public bool IsAssetBundleContains(string assetPath) => File.Exists(Path.Combine(folder, assetPath));
    public bool IsAssetBundleContainScript(string assetPath) => IsAssetBundleContains(assetPath);
    public void SetCachedFileNames(HashSet<string> names) { }
    public string[]? GetAsssetBundleAllAssetNames(string abName) => null;
}
