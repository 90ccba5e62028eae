using System.Security.Cryptography;
using System.Text;
using Engine;

namespace NV.Tests.Resources;

/// <summary>
/// Writes a resource tree the way the bundle builder lays it out: bundles named with their
/// content hash, a manifest bundle and a version file, into a platform folder.
/// </summary>
internal sealed class BundleTreeFixture(string platformFolder, byte[] key)
{
    private readonly List<AssetBundleManifest.BundleRecord> _bundles = new();
    private readonly List<string> _entries = new();

    public string Folder => platformFolder;

    /// <summary>Writes bundle <paramref name="name"/> ("game/ui") and returns its file name with hash.</summary>
    public string Add(string name, string[] dependencies, bool secured, params (string Path, string Kind, string Text)[] assets)
    {
        var bytes = PackWriter.Write(assets.Select(a => new PackContent(a.Path, a.Kind, Encoding.UTF8.GetBytes(a.Text))));
        if (secured) BundleCipher.Apply(bytes, key);
        string hash = Hash(bytes);
        string file = $"{name}_{hash}.pack";
        Write(file, bytes);
        _bundles.Add(new AssetBundleManifest.BundleRecord(file, hash, dependencies));
        _entries.Add($"{file}|{hash}|{bytes.Length}");
        return file;
    }

    /// <summary>Writes the manifest bundle and the version file listing everything added.</summary>
    public void Finish(string version)
    {
        var manifest = new AssetBundleManifest(_bundles).ToJson();
        var bytes = PackWriter.Write([new PackContent(AssetBundleManifest.AssetName, AssetBundleManifest.Kind, manifest)]);
        string hash = Hash(bytes);
        string file = $"{ApplicationInfo.DesktopPlatformFolder}_{hash}.pack";
        Write(file, bytes);
        File.WriteAllText(Path.Combine(platformFolder, "version.txt"), string.Join("\n", [version, $"{file}|{hash}|{bytes.Length}", .. _entries]) + "\n");
    }

    public void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(platformFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16));
}
