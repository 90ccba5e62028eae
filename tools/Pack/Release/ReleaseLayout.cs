using System.Text;
using Engine;
using NV;

namespace Pack;

/// <summary>
/// Lays out a build: "data/" is the packaged tree (player settings, build-list scenes and the
/// platform folder with version.txt and the bundles of the packaged languages); "release/" is
/// what the content server serves (the platform folder with the signed version list and every
/// file at its FullName). Everything is written beside the output folder and swapped into place
/// at the end, so a failed build leaves the previous output untouched; a build with a previous
/// one brings an output that holds the same settings and scenes up to date in place instead.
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
    private const long MaxSignatureBytes = 4096;

    public string DataTree => Path.Combine(output.FullPath, DataFolder);
    public string ReleaseTree => ReleaseTreeOf(output.FullPath, options.Platform);

    public static string ReleaseTreeOf(string output, string platform) => Path.Combine(output, ReleaseFolder, platform);

    public static string VersionListName(string version) => $"version_{version}.txt";

    /// <param name="scenes">The bytes of each build-list scene, as they were checked.</param>
    public void Write(BuiltBundle manifest, IReadOnlyList<BuiltBundle> bundles, BuildCache cache, byte[] sourceStamps, IReadOnlyDictionary<string, byte[]> scenes)
    {
        // The cache of thousands of sources is written out while the rest is worked out.
        var cacheRecord = Task.Run(cache.ToJson);
        byte[] versionList = VersionList(manifest, bundles);
        byte[] signature = Signature(versionList);
        var settings = Settings();
        var listed = options.Previous is not null && Unchanged(settings, scenes) ? output.ListedFiles() : null;
        string release = $"{ReleaseFolder}/{options.Platform}/";
        string packaged = $"{DataFolder}/{options.Platform}/";
        var all = bundles.Prepend(manifest).ToList();
        var files = new OutputFiles(
            all.Select(b => (release + b.FullName, b)).ToList(),
            all.Where(IsPackaged).Select(b => (packaged + b.FullName, release + b.FullName, b.Size)).ToList(),
            [(BuildCache.FileName, cacheRecord.GetAwaiter().GetResult()), (SourceStamps.FileName, sourceStamps)],
            [(release + VersionListName(options.Version) + VersionListSignature.Extension, signature),
             (release + VersionListName(options.Version), versionList), (packaged + ResourceBase.VersionFileName, versionList)],
            scenes.Keys.Select(s => $"{DataFolder}/{s}").Append($"{DataFolder}/{PlayerSettings.FileName}").ToList());
        if (listed is not null) new OutputUpdate(output, listed).Apply(files);
        else WriteStaged(files, settings, scenes);
    }

    /// <summary>Writes a whole new output beside the old one and swaps it in.</summary>
    private void WriteStaged(OutputFiles files, PlayerSettings settings, IReadOnlyDictionary<string, byte[]> scenes)
    {
        string staging = output.PrepareStaging();
        foreach (var folder in files.Bundles.Select(b => Path.GetDirectoryName(Path.Combine(staging, b.Path))!).Distinct()) Directory.CreateDirectory(folder);
        InParallel.For(files.Bundles.Count, i => WriteBundle(Path.Combine(staging, files.Bundles[i].Path), files.Bundles[i].Bundle));
        foreach (var folder in files.Copies.Select(c => Path.GetDirectoryName(Path.Combine(staging, c.Path))!).Distinct()) Directory.CreateDirectory(folder);
        InParallel.For(files.Copies.Count, i => StoredFiles.Place(Path.Combine(staging, files.Copies[i].Of), Path.Combine(staging, files.Copies[i].Path), WrittenTime));
        foreach (var (path, bytes) in files.Records.Concat(files.Lists)) WriteFile(Path.Combine(staging, path), bytes);
        foreach (var (scene, bytes) in scenes) WriteFile(Path.Combine(staging, DataFolder, scene), bytes);
        settings.Save(Path.Combine(staging, DataFolder));
        File.SetLastWriteTimeUtc(Path.Combine(staging, DataFolder, PlayerSettings.FileName), WrittenTime);
        File.WriteAllBytes(Path.Combine(staging, OutputFolder.MarkerFile), OutputFolder.Marker(files.Listing));
        output.Replace();
    }

    /// <summary>
    /// Whether the output holds the settings and scenes this build writes, as the builder wrote
    /// them: an update in place replaces bundles and lists only, so anything else that changed
    /// (keys, identity, the scenes) is written as a whole new output.
    /// </summary>
    private bool Unchanged(PlayerSettings settings, IReadOnlyDictionary<string, byte[]> scenes)
    {
        string data = Path.Combine(output.FullPath, DataFolder);
        if (!AsWritten(Path.Combine(data, PlayerSettings.FileName))) return false;
        PlayerSettings old;
        try
        {
            old = PlayerSettings.Load(data);
        }
        catch (Exception unreadable) when (unreadable is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
        if (old.scenes is not { } oldScenes || !oldScenes.SequenceEqual(settings.scenes) || old with { scenes = settings.scenes } != settings) return false;
        return scenes.All(scene =>
        {
            string file = Path.Combine(data, scene.Key);
            return AsWritten(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(scene.Value);
        });
    }

    private static bool AsWritten(string file)
    {
        var facts = Tools.UnixFiles.FactsOf(file, followLinks: false);
        return facts.Kind == Tools.FileKind.Regular && facts.ModifiedTicks == WrittenTime.Ticks;
    }

    /// <summary>
    /// Signatures are randomized, so an unchanged version list keeps the signature the output
    /// already holds (when it still verifies); a rebuild of the same sources then changes no file.
    /// </summary>
    private byte[] Signature(byte[] versionList)
    {
        string existing = Path.Combine(ReleaseTree, VersionListName(options.Version));
        string existingSignature = existing + VersionListSignature.Extension;
        // Only plain files of a list's and a signature's size are read: a FIFO would block the build.
        var list = Tools.UnixFiles.FactsOf(existing, followLinks: false);
        var signed = Tools.UnixFiles.FactsOf(existingSignature, followLinks: false);
        if (list.Kind == Tools.FileKind.Regular && list.Size == versionList.Length && signed.Kind == Tools.FileKind.Regular && signed.Size <= MaxSignatureBytes
            && File.ReadAllBytes(existing).AsSpan().SequenceEqual(versionList))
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

    private PlayerSettings Settings() => new()
    {
        productName = project.productName,
        companyName = project.companyName,
        version = project.version,
        scenes = project.scenes,
        secretKey = Convert.ToBase64String(keys.SecretKey),
        versionListPublicKey = keys.PublicKeyPem,
    };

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

    /// <summary>Writes a new file in an existing folder, with the time the builder gives every file it writes.</summary>
    public static void WriteInFolder(string path, byte[] bytes)
    {
        using var file = File.OpenHandle(path, FileMode.Create, FileAccess.Write, preallocationSize: bytes.Length);
        RandomAccess.Write(file, bytes, 0);
        File.SetLastWriteTimeUtc(file, WrittenTime);
    }
}
