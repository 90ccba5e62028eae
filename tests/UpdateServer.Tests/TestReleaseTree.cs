using System.Security.Cryptography;
using System.Text;

namespace UpdateServer.Tests;

/// <summary>
/// A release tree laid out by hand the way the bundle builder lays it out: a version list in
/// the client's format, its signature beside it, and every listed file at its FullName.
/// The root sits inside a scratch folder so that tests can put things next to it.
/// </summary>
public sealed class TestReleaseTree : IDisposable
{
    public const string Version = "1.0.1";

    public TestReleaseTree()
    {
        Scratch = Directory.CreateTempSubdirectory("nv-update-server-").FullName;
        Root = Path.Join(Scratch, "root");
        Add("windows_" + "{hash}" + ".pack", 700);
        Add("game/ui/login_{hash}.pack", 3000);
        Add("game/res/l10n/en/text_{hash}.pack", 1500);
        Add("game/res/l10n/common/font_{hash}.pack", 40_000);
        var list = new StringBuilder(Version + "\n");
        foreach (var (fullName, bytes) in Files)
            list.Append($"{fullName}|{Hash(bytes)}|{bytes.Length}\n");
        Write(VersionFile, Encoding.UTF8.GetBytes(list.ToString()));
        Write(VersionFile + ".sig", RandomNumberGenerator.GetBytes(72));
    }

    public string Scratch { get; }

    public string Root { get; }

    public string VersionFile => $"version_{Version}.txt";

    /// <summary>Files below the platform folder by FullName, the version list and signature included.</summary>
    public Dictionary<string, byte[]> Files { get; } = [];

    public string LargestFile => Files.MaxBy(file => file.Value.Length).Key;

    public void Write(string fullName, byte[] bytes)
    {
        var path = Path.Join(Root, "windows", fullName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Files[fullName] = bytes;
    }

    public void Dispose() => Directory.Delete(Scratch, recursive: true);

    private void Add(string pattern, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        Write(pattern.Replace("{hash}", Hash(bytes)), bytes);
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes)[..16]);
}
