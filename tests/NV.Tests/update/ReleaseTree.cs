using System.Text;

namespace NV.Tests.Update;

/// <summary>
/// Release trees laid out by hand as the bundle builder lays them out: every file at its FullName
/// under &lt;root&gt;/windows/, bundles named with their content hash, and a version list per release.
/// </summary>
internal sealed class ReleaseTree(string root)
{
    public string Root { get; } = root;

    public string PlatformFolder => Path.Combine(Root, ResourceConfig.TargetName);

    /// <summary>A bundle of <paramref name="size"/> random bytes, the same for the same seed.</summary>
    public static (string BaseName, byte[] Bytes) Bundle(string baseName, int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return (baseName, bytes);
    }

    /// <summary>Writes the files and "version_X.txt"; the first file is the manifest. Returns the list's lines.</summary>
    public string[] Publish(string version, params (string BaseName, byte[] Bytes)[] files)
    {
        var lines = new List<string> { version };
        foreach (var (baseName, bytes) in files)
        {
            string hash = ContentHash.Of(bytes);
            string fullName = $"{baseName}_{hash}.pack";
            string path = Path.Combine(PlatformFolder, fullName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            lines.Add($"{fullName}|{hash}|{bytes.Length}");
        }
        File.WriteAllText(Path.Combine(PlatformFolder, $"version_{version}.txt"), string.Concat(lines.Select(l => l + "\n")), new UTF8Encoding(false));
        return lines.ToArray();
    }

    /// <summary>Puts a release into a writable data directory as a completed update leaves it.</summary>
    public void Install(string saveDirectory, string[] lines)
    {
        foreach (var entry in Entries(lines))
        {
            string target = Path.Combine(saveDirectory, entry.FullName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(PlatformFolder, entry.FullName), target, overwrite: true);
        }
        File.WriteAllText(Path.Combine(saveDirectory, ResourceBase.VersionFileName), string.Concat(lines.Select(l => l + "\n")));
    }

    public static IEnumerable<ResourceInfo> Entries(string[] lines) => lines.Skip(1).Where(l => l.Length > 0).Select(l => new ResourceInfo(l));

    /// <summary>The files of <paramref name="lines"/> that a directory lacks or holds with another length or hash.</summary>
    public static string[] Faulty(string directory, string[] lines) => Entries(lines).Where(entry =>
    {
        string path = Path.Combine(directory, entry.FullName);
        return !File.Exists(path) || new FileInfo(path).Length != entry.Size || ContentHash.Of(File.ReadAllBytes(path)) != entry.Hash;
    }).Select(entry => entry.FullName).ToArray();
}
