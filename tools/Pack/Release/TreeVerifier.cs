/*
 * Walks a built tree and gathers what is wrong with it as text in one list instead of stopping at
 * the first problem; a tree passes when that list is still empty after Verify. Verify tells the
 * kind of tree from what the folder holds and runs the packaged check, the release check or both,
 * and each hands its version lists to VerifyList. That parses a list, checks the files it names
 * and lastly compares their names with the manifest's. The cipher key comes only from packaged
 * settings, so a release tree without them gets no look inside ciphered bundles. Problems and the
 * file count add up over repeated calls on one instance.
 */
using System.Security.Cryptography;
using Engine;
using NV;
using Tools;

namespace Pack;

/// <summary>
/// Checks a built tree the way the client will read it: every listed file's size and hash, that
/// every bundle opens (secured ones deciphered with the packaged key), that the manifest lists
/// exactly the bundles of the version file, and the version list's signature.
/// </summary>
internal sealed class TreeVerifier
{
    private const long MaxListBytes = 64L * 1024 * 1024;
    /// <summary>
    /// ReleaseLayout keeps an existing signature only up to this same size; a lower limit here
    /// could refuse a signature that a build has kept.
    /// </summary>
    private const long MaxSignatureBytes = 4096;
    private const long MaxKeyBytes = 64 * 1024;
    private readonly List<string> _problems = new();

    /// <summary>The platform folder the trees are checked in; the one of the player on this machine unless set.</summary>
    public string Platform { get; init; } = ResourceConfig.TargetName;
    /// <summary>
    /// This is the live list, so a caller that holds it sees problems added later.
    /// </summary>
    public IReadOnlyList<string> Problems => _problems;
    /// <summary>
    /// Counts list entries whose file exists, including those that then fail. A bundle present in
    /// both trees of a build output counts twice.
    /// </summary>
    public int FilesChecked { get; private set; }

    /// <summary>A build output (with data/ and release/), a packaged tree (with player.json) or a release tree.</summary>
    public void Verify(string directory, string? publicKeyFile)
    {
        // The order of these tests matters: a packaged tree also holds a platform folder, so
        // player.json is looked for before that folder, or the tree would be taken for a release
        // tree.
        if (Directory.Exists(Path.Combine(directory, ReleaseLayout.DataFolder)))
        {
            VerifyPackaged(Path.Combine(directory, ReleaseLayout.DataFolder));
            VerifyRelease(Path.Combine(directory, ReleaseLayout.ReleaseFolder), publicKeyFile);
        }
        else if (File.Exists(Path.Combine(directory, PlayerSettings.FileName))) VerifyPackaged(directory);
        else if (Directory.Exists(Path.Combine(directory, Platform))) VerifyRelease(directory, publicKeyFile);
        else _problems.Add($"{directory}: neither a build output, a packaged tree (player.json) nor a release tree ({Platform}/)");
    }

    private void VerifyPackaged(string data)
    {
        if (Settings(data) is not { } settings) return;
        string file = Path.Combine(data, PlayerSettings.FileName);
        // A bad key is reported and comes back as null; the list is still checked, with ciphered
        // bundles held to size and hash only.
        var key = SecretKeyOf(settings, file);
        // What the player refuses at start is a problem here too.
        if (!ApplicationInfo.NamesFolders(settings)) _problems.Add($"{file}: productName and companyName must each be one folder name (they name the writable directory)");
        if (settings.scenes is null || settings.scenes.Any(s => s is null)) _problems.Add($"{file}: scenes must be a list of scene paths");
        // OfType drops null elements, already reported above, so that the remaining scenes are
        // still checked.
        foreach (var scene in settings.scenes?.OfType<string>() ?? [])
        {
            // Whole path segments are compared after backslashes become slashes: "a\..\b" is
            // refused, while "a..b" passes. This comes before the existence test, so a refused
            // path is not looked up on disk.
            if (Path.IsPathRooted(scene) || scene.Replace('\\', '/').Split('/').Contains("..")) _problems.Add($"{file}: the scene '{SafePath.Printable(scene)}' lies outside the packaged data folder");
            else if (!File.Exists(Path.Combine(data, scene))) _problems.Add($"{file}: scene {scene} is missing");
        }
        string platform = Path.Combine(data, Platform);
        // The packaged tree carries the same full version list as the release tree but only the
        // bundles of the packaged languages, so absent language bundles are expected here and
        // nowhere else.
        VerifyList(platform, Path.Combine(platform, ResourceBase.VersionFileName), key, missingLanguagesAllowed: true);
    }

    private void VerifyRelease(string release, string? publicKeyFile)
    {
        string platform = Path.Combine(release, Platform);
        // In a build output the data folder lies beside release/, and its settings supply both the
        // cipher key and the default public key.
        string data = Path.Combine(release, "..", ReleaseLayout.DataFolder);
        var settings = File.Exists(Path.Combine(data, PlayerSettings.FileName)) ? Settings(data) : null;
        string? publicKey = PublicKey(settings, publicKeyFile);
        byte[]? secret = settings is null ? null : SecretKeyOf(settings, "player.json");
        var lists = Directory.Exists(platform) ? Directory.GetFiles(platform, "version_*.txt").Order(StringComparer.Ordinal).ToArray() : [];
        if (lists.Length == 0) _problems.Add($"{platform}: no version_<version>.txt");
        foreach (var list in lists)
        {
            VerifyList(platform, list, secret, missingLanguagesAllowed: false);
            string signature = list + VersionListSignature.Extension;
            // One problem at most is added for the signature itself. When the list or the
            // signature cannot be read, ReadPlain has already said why, and the failed pattern
            // skips the mismatch message.
            if (!File.Exists(signature)) _problems.Add($"{signature}: missing");
            else if (publicKey is null) _problems.Add($"{list}: no public key to check the signature with (pass --public-key)");
            else if (ReadPlain(list, MaxListBytes) is { } listBytes && ReadPlain(signature, MaxSignatureBytes) is { } signatureBytes
                && !VersionListSignature.Verify(listBytes, signatureBytes, publicKey))
                _problems.Add($"{signature}: the signature does not match the version list (signed with another key, or the list was changed after signing)");
        }
    }

    private void VerifyList(string platform, string listPath, byte[]? secretKey, bool missingLanguagesAllowed)
    {
        if (!File.Exists(listPath))
        {
            _problems.Add($"{listPath}: missing");
            return;
        }
        if (ReadPlain(listPath, MaxListBytes) is not { } listBytes) return;
        var lines = System.Text.Encoding.UTF8.GetString(listBytes).Split('\n');
        var entries = new List<ResourceInfo>();
        int index = 0;
        try
        {
            // Parsed only for the FormatException that a malformed version line raises.
            _ = new ResourceVersionInfo(lines[0]);
            for (index = 1; index < lines.Length; index++)
            {
                // The builder ends each line with a newline, so "v\nm\nb\n" splits into four
                // parts, the last one empty; empty lines are skipped.
                if (lines[index].Length > 0) entries.Add(new ResourceInfo(lines[index]));
            }
        }
        catch (FormatException bad)
        {
            _problems.Add(new VersionFileException(listPath, index + 1, bad.Message).Message);
            return;
        }
        if (entries.Count == 0)
        {
            _problems.Add($"{listPath}: no manifest line");
            return;
        }
        var checkedNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            // A list naming one large file a million times would have it read as often.
            if (!checkedNames.Add(entry.FullName))
            {
                _problems.Add($"{listPath}: {entry.FullName} is listed more than once");
                continue;
            }
            string file = Path.Combine(platform, entry.FullName);
            if (!File.Exists(file))
            {
                if (!(missingLanguagesAllowed && ResourceBase.IsLangAsset(entry.Name))) _problems.Add($"{listPath}: {entry.FullName} is missing");
                continue;
            }
            FilesChecked++;
            VerifyFile(file, entry, secretKey);
        }
        // The first entry is the manifest, as the builder writes it, and does not count among the
        // bundles it must list.
        VerifyManifest(Path.Combine(platform, entries[0].FullName), entries.Skip(1).Select(e => e.FullName).ToHashSet(StringComparer.Ordinal));
    }

    private void VerifyFile(string file, ResourceInfo entry, byte[]? secretKey)
    {
        // Kind and size are settled before any byte is read, so a FIFO is not opened and a file of
        // the wrong size is not loaded.
        long length = new FileInfo(file).Length;
        if (UnixFiles.KindOf(file) != FileKind.Regular || length != entry.Size)
        {
            _problems.Add($"{file}: {length} bytes, the version file says {entry.Size}");
            return;
        }
        byte[] bytes = File.ReadAllBytes(file);
        // The hash covers the bytes as stored, so it must be taken before the cipher changes the
        // array in place.
        string hash = NV.ContentHash.Of(bytes);
        if (hash != entry.Hash) _problems.Add($"{file}: content hash {hash}, the version file says {entry.Hash}");
        if (!entry.FullName.EndsWith(PackFormat.Extension, StringComparison.Ordinal)) return;
        // A file that does not start with the magic is treated as ciphered. Math.Min keeps a file
        // shorter than four bytes from throwing in the slice. Without a key the check ends here,
        // with size and hash done.
        if (!bytes.AsSpan(0, Math.Min(4, bytes.Length)).SequenceEqual(PackFormat.Magic))
        {
            if (secretKey is null) return;
            BundleCipher.Apply(bytes, secretKey);
        }
        try
        {
            PackReader.ReadEntries(bytes, file);
        }
        catch (InvalidDataException bad)
        {
            _problems.Add(bad.Message);
        }
    }

    private void VerifyManifest(string file, HashSet<string> listed)
    {
        // A missing manifest is passed over silently because VerifyList has already reported it.
        if (!File.Exists(file) || ReadPlain(file, int.MaxValue) is not { } bytes) return;
        try
        {
            // Single throws InvalidOperationException when the entry is absent or there are two,
            // and a range outside the file throws an ArgumentException; the catch below turns both
            // into a problem.
            var entry = PackReader.ReadEntries(bytes, file).Single(e => e.Path == AssetBundleManifest.AssetName.ToLowerInvariant());
            var manifest = AssetBundleManifest.FromJson(bytes.AsSpan((int)entry.Offset, (int)entry.Length).ToArray(), file);
            var bundles = manifest.GetAllAssetBundles().ToHashSet(StringComparer.Ordinal);
            // Both differences are needed: with a and b listed and b and c in the manifest, the
            // first reports a and the second c.
            foreach (var missing in listed.Except(bundles)) _problems.Add($"{file}: the manifest lacks {missing}");
            foreach (var extra in bundles.Except(listed)) _problems.Add($"{file}: the manifest lists {extra}, which the version file does not");
        }
        catch (Exception bad) when (bad is InvalidDataException or InvalidOperationException or ArgumentException)
        {
            _problems.Add($"{file}: unreadable manifest: {bad.Message}");
        }
    }

    /// <summary>
    /// Text that is not base64 and a key of another length, such as 16 bytes, both fall through to
    /// the same problem and null.
    /// </summary>
    private byte[]? SecretKeyOf(PlayerSettings settings, string source)
    {
        try
        {
            var key = Convert.FromBase64String(settings.secretKey ?? "");
            if (key.Length == 32) return key;
        }
        catch (FormatException)
        {
        }
        _problems.Add($"{source}: secretKey is not the base64 of 32 bytes");
        return null;
    }

    /// <summary>
    /// The bytes of a plain file of at most <paramref name="maxBytes"/>; a FIFO would block, a huge
    /// file would not fit, and a link in a tree may lead to a file whose lines a problem would show.
    /// </summary>
    private byte[]? ReadPlain(string path, long maxBytes)
    {
        // Links are not followed, so a link is refused even when it leads to a plain file. A file
        // of exactly maxBytes is accepted. Null means that the problem has been added, so callers
        // add none.
        if (UnixFiles.KindOf(path, followLinks: false) != FileKind.Regular) _problems.Add($"{path}: not a plain file");
        else if (new FileInfo(path).Length is var length && length > maxBytes) _problems.Add($"{path}: {length:N0} bytes, more than such a file can hold ({maxBytes:N0})");
        else return File.ReadAllBytes(path);
        return null;
    }

    private PlayerSettings? Settings(string data)
    {
        string path = Path.Combine(data, PlayerSettings.FileName);
        // The settings reader would wait on a FIFO for a writer.
        if (File.Exists(path) && UnixFiles.KindOf(path) != FileKind.Regular)
        {
            _problems.Add($"{path}: not a plain file");
            return null;
        }
        try
        {
            return PlayerSettings.Load(data);
        }
        catch (Exception bad) when (bad is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _problems.Add(bad.Message);
            return null;
        }
    }

    /// <summary>The public key to check signatures with, when there is one that is a P-256 key; says what is wrong otherwise.</summary>
    private string? PublicKey(PlayerSettings? packaged, string? publicKeyFile)
    {
        string source = publicKeyFile is null ? "the public key in player.json" : publicKeyFile;
        string? pem;
        // A key file given by the caller wins over the packaged key. It may be a player.json,
        // whose key is then taken, or a PEM file, whose path is resolved first because ReadPlain
        // refuses links.
        if (publicKeyFile is null) pem = packaged?.versionListPublicKey;
        else if (!File.Exists(publicKeyFile))
        {
            _problems.Add($"{publicKeyFile}: missing");
            return null;
        }
        else if (Path.GetFileName(publicKeyFile) == PlayerSettings.FileName)
        {
            pem = Settings(Path.GetDirectoryName(Path.GetFullPath(publicKeyFile))!)?.versionListPublicKey;
            source = $"the public key in {publicKeyFile}";
        }
        else pem = ReadPlain(UnixFiles.RealPath(publicKeyFile), MaxKeyBytes) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;
        // With no key found nothing is added here; VerifyRelease reports it for each list that has
        // a signature.
        if (pem is null) return null;
        if (PublicKeyProblem(pem) is not { } problem) return pem;
        _problems.Add($"{source} {problem}");
        return null;
    }

    /// <summary>
    /// Returns null for a usable key, else the end of a sentence that the caller starts with the
    /// key's source.
    /// </summary>
    private static string? PublicKeyProblem(string pem)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception bad) when (bad is ArgumentException or CryptographicException)
        {
            return "is not a P-256 public key in PEM form";
        }
        return key.KeySize == 256 ? null : $"is not a P-256 key (it is a {key.KeySize}-bit key)";
    }
}
