using System.Text;
using Engine;
using NV;

namespace Pack;

/// <summary>
/// Lays out a build: "data/" is the packaged tree (player settings, build-list scenes and the
/// platform folder with version.txt and the bundles of the packaged languages); "release/" is
/// what the content server serves (the platform folder with the signed version list and every
/// file at its FullName). Everything is written beside the output folder and swapped into place
/// at the end, so a failed build leaves the previous output untouched.
/// </summary>
internal sealed class ReleaseLayout(BuildOptions options, OutputFolder output, GameProject project, SigningKeys keys, string[] packagedLanguages)
{
    public const string DataFolder = "data";
    public const string ReleaseFolder = "release";
    /// <summary>
    /// The modification time of every file the builder writes, so that two builds of the same
    /// sources give the same trees; a bundle whose file no longer has it was written by something else.
    /// </summary>
    public static readonly DateTime WrittenTime = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public string DataTree => Path.Combine(output.FullPath, DataFolder);
    public string ReleaseTree => ReleaseTreeOf(output.FullPath, options.Platform);

    public static string ReleaseTreeOf(string output, string platform) => Path.Combine(output, ReleaseFolder, platform);

    public static string VersionListName(string version) => $"version_{version}.txt";

    /// <param name="scenes">The bytes of each build-list scene, as they were checked.</param>
    public void Write(BuiltBundle manifest, IReadOnlyList<BuiltBundle> bundles, BuildCache cache, byte[] sourceStamps, IReadOnlyDictionary<string, byte[]> scenes)
    {
        string staging = output.PrepareStaging();
        byte[] versionList = VersionList(manifest, bundles);
        string data = Path.Combine(staging, DataFolder);
        string packaged = Path.Combine(data, options.Platform);
        string release = ReleaseTreeOf(staging, options.Platform);

        WriteFile(Path.Combine(packaged, ResourceBase.VersionFileName), versionList);
        WriteFile(Path.Combine(release, VersionListName(options.Version)), versionList);
        WriteFile(Path.Combine(release, VersionListName(options.Version) + VersionListSignature.Extension), Signature(versionList));
        var all = bundles.Prepend(manifest).ToList();
        foreach (var folder in all.Select(b => Path.GetDirectoryName(Path.Combine(release, b.FullName))!).Distinct()) Directory.CreateDirectory(folder);
        InParallel.For(all.Count, i => WriteBundle(Path.Combine(release, all[i].FullName), all[i]));
        var shipped = all.Where(IsPackaged).ToList();
        foreach (var folder in shipped.Select(b => Path.GetDirectoryName(Path.Combine(packaged, b.FullName))!).Distinct()) Directory.CreateDirectory(folder);
        InParallel.For(shipped.Count, i => StoredFiles.Place(Path.Combine(release, shipped[i].FullName), Path.Combine(packaged, shipped[i].FullName), WrittenTime));
        foreach (var (scene, bytes) in scenes) WriteFile(Path.Combine(data, scene), bytes);
        WritePlayerSettings(data);
        WriteFile(Path.Combine(staging, BuildCache.FileName), cache.ToJson());
        WriteFile(Path.Combine(staging, SourceStamps.FileName), sourceStamps);

        output.Replace();
    }

    /// <summary>
    /// Signatures are randomized, so an unchanged version list keeps the signature the output
    /// already holds (when it still verifies); a rebuild of the same sources then changes no file.
    /// </summary>
    private byte[] Signature(byte[] versionList)
    {
        string existing = Path.Combine(ReleaseTree, VersionListName(options.Version));
        string existingSignature = existing + VersionListSignature.Extension;
        if (File.Exists(existing) && File.Exists(existingSignature) && File.ReadAllBytes(existing).AsSpan().SequenceEqual(versionList))
        {
            var signature = File.ReadAllBytes(existingSignature);
            if (VersionListSignature.Verify(versionList, signature, keys.PublicKeyPem)) return signature;
        }
        return VersionListSignature.Sign(versionList, keys.SignKey);
    }

    private byte[] VersionList(BuiltBundle manifest, IEnumerable<BuiltBundle> bundles)
    {
        var lines = new StringBuilder();
        lines.Append(options.Version).Append('\n');
        lines.Append(manifest.VersionLine).Append('\n');
        foreach (var bundle in bundles.OrderBy(b => b.FullName, StringComparer.Ordinal)) lines.Append(bundle.VersionLine).Append('\n');
        return Encoding.UTF8.GetBytes(lines.ToString());
    }

    /// <summary>A language bundle ships in the package only when its language (the folder after "l10n/") is packaged.</summary>
    private bool IsPackaged(BuiltBundle bundle)
    {
        if (!ResourceBase.IsLangAsset(bundle.Name)) return true;
        string rest = bundle.Name[(bundle.Name.IndexOf("l10n/", StringComparison.Ordinal) + 5)..];
        string language = rest.Contains('/') ? rest[..rest.IndexOf('/')] : Path.GetFileNameWithoutExtension(rest);
        return packagedLanguages.Any(l => string.Equals(l, language, StringComparison.OrdinalIgnoreCase));
    }

    private void WritePlayerSettings(string data)
    {
        new PlayerSettings
        {
            productName = project.productName,
            companyName = project.companyName,
            version = project.version,
            scenes = project.scenes,
            secretKey = Convert.ToBase64String(keys.SecretKey),
            versionListPublicKey = keys.PublicKeyPem,
        }.Save(data);
        File.SetLastWriteTimeUtc(Path.Combine(data, PlayerSettings.FileName), WrittenTime);
    }

    /// <summary>
    /// A bundle built now is written; one re-used from the previous build is placed from its file
    /// there. The packaged tree then takes the release tree's file the same way, so a bundle's bytes
    /// are written once.
    /// </summary>
    private static void WriteBundle(string path, BuiltBundle bundle)
    {
        if (bundle.Bytes is { } bytes) WriteInFolder(path, bytes);
        else StoredFiles.Place(bundle.StoredAt!, path, WrittenTime);
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WriteInFolder(path, bytes);
    }

    private static void WriteInFolder(string path, byte[] bytes)
    {
        using var file = File.OpenHandle(path, FileMode.Create, FileAccess.Write, preallocationSize: bytes.Length);
        RandomAccess.Write(file, bytes, 0);
        File.SetLastWriteTimeUtc(file, WrittenTime);
    }
}
