using System.Text;
using Engine;
using NV;
using Tools;

namespace Pack;

/// <summary>
/// Builds a game folder into the packaged tree and the release tree. Inputs are read in sorted
/// order and nothing time- or machine-dependent is written, so the same sources give the same
/// bytes; the signature of the version list is the one exception, as ECDSA signatures are
/// randomized. The output folder is replaced only once the whole build has succeeded.
/// </summary>
internal sealed class Builder(BuildOptions options, IProgress<BuildProgress>? progress = null, TextWriter? log = null)
{
    public const string ConfigScript = "KelConfig/KelConfig.lua";

    // Warnings may come from the threads that read the previous build's records.
    private readonly TextWriter _log = TextWriter.Synchronized(log ?? TextWriter.Null);

    public BuildReport Build()
    {
        Report("Starting", 0, 1);
        var project = GameProject.Load(options.Game);
        CheckVersion(options.Version);
        CheckPlatform(options.Platform);
        var output = new OutputFolder(options.Out, options.Game, _log);
        // Taken before anything of a previous output is read, as that may be the output itself.
        using var writing = output.Lock(parent => _log.WriteLine($"Waiting for the other build writing in {parent} to end"));
        using var keys = DevelopmentKeys.Resolve(options, project, out string? madeKeys);
        if (madeKeys is not null) _log.WriteLine($"Made development keys in {madeKeys}");
        // The previous build's records are read while the sources are listed.
        var loadingCache = Task.Run(() => BuildCache.Load(options.Previous, _log));
        var loadingStamps = Task.Run(() => SourceStamps.Load(options.Previous, _log));
        var cache = new BuildCache();

        using var runtime = new HeadlessRuntime(_log);
        var rules = ReadPackingRules();
        Report("Listing sources", 0, 1);
        var assets = new SourceCollector(options.Game, rules, loadingStamps).Collect();
        HashChangedSources(assets);
        // Every hash is known now, so the record for the next build is made while bundles are built.
        var recordingStamps = Task.Run(() => SourceStamps.Record(assets));
        var previous = loadingCache.GetAwaiter().GetResult();
        // Which bundle holds what depends on nothing the scripts' checks find, so it is worked out meanwhile.
        var planning = Task.Run(() => new BundlePlan(assets, rules));
        var pieces = CheckScripts(assets, previous, cache);
        Report("Mapping bundles", 0, 1);
        var plan = planning.GetAwaiter().GetResult();
        var scenes = CheckDocuments(assets, plan, project, previous, cache);

        var bundles = plan.Bundles.ToList();
        var built = BuildBundles(bundles, plan, previous, keys.SecretKey, pieces);
        for (int i = 0; i < bundles.Count; i++)
        {
            var bundle = built[i].Bundle;
            cache.bundles[bundles[i]] = new BuildCache.CachedBundle(built[i].Fingerprint, bundle.FullName, bundle.Hash, bundle.Size, bundle.Secured);
        }
        var rebuilt = built.Where(b => b.Bundle.Bytes is not null).Select(b => b.Bundle.Name).ToList();
        var reused = built.Where(b => b.Bundle.Bytes is null).Select(b => b.Bundle.Name).ToList();

        var stored = built.Select(b => b.Bundle).ToList();
        var manifest = BundleEncoder.EncodeManifest(Manifest(stored, plan), options.Platform);
        var layout = new ReleaseLayout(options, output, project, keys, PackagedLanguages(project));
        Report("Writing trees", 0, 1);
        layout.Write(manifest, stored, cache, recordingStamps.GetAwaiter().GetResult(), scenes);
        Report("Done", 1, 1);
        return new BuildReport(layout.DataTree, layout.ReleaseTree, assets.Count, rebuilt, reused,
            assets.Sum(a => a.Length), stored.Sum(b => b.Size), manifest.FullName);
    }

    /// <summary>Each part must fit the 32-bit numbers the client compares versions with.</summary>
    private static void CheckVersion(string version)
    {
        var parts = version.Split('.');
        if (parts.Length != 3 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit)))
            throw new OptionException("--version", $"'{version}' is not major.minor.revision");
        if (parts.Any(p => !int.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)))
            throw new OptionException("--version", $"'{version}' has a part above {int.MaxValue}, which clients cannot compare");
    }

    /// <summary>The platform names a folder of the output, so only the names players read are taken.</summary>
    private static void CheckPlatform(string platform)
    {
        if (!ApplicationInfo.DesktopPlatformFolders.Contains(platform))
            throw new BuildException("--platform", $"'{platform}' is not a platform folder; use {string.Join(" or ", ApplicationInfo.DesktopPlatformFolders)}");
    }

    /// <summary>Reads and hashes, spread over the cores, every source whose hash the previous build's stamps do not give.</summary>
    private void HashChangedSources(List<StagedAsset> assets)
    {
        var changed = assets.Where(a => !a.HashKnown).ToList();
        Report("Hashing sources", 0, changed.Count);
        InParallel.For(changed.Count, i => _ = changed[i].Hash, done => Report("Hashing sources", done, changed.Count));
    }

    /// <summary>
    /// Each bundle with the fingerprint of its inputs: the previous build's file where the inputs
    /// are the same, else encoded now. The bundles are independent, so they are fingerprinted and
    /// encoded across the cores; each lands at its own index, so the order is that of the plan.
    /// </summary>
    private (BuiltBundle Bundle, string Fingerprint)[] BuildBundles(List<string> bundles, BundlePlan plan, BuildCache previous, byte[] secretKey, string[] pieces)
    {
        var fingerprints = new string[bundles.Count];
        var built = new BuiltBundle?[bundles.Count];
        Report("Fingerprinting bundles", 0, bundles.Count);
        InParallel.For(bundles.Count, i =>
        {
            fingerprints[i] = BuildCache.Fingerprint(plan.ContentsOf(bundles[i]), secretKey, pieces);
            built[i] = Reuse(previous, bundles[i], fingerprints[i]);
        }, done => Report("Fingerprinting bundles", done, bundles.Count));
        var toEncode = Enumerable.Range(0, bundles.Count).Where(i => built[i] is null).ToList();
        Report("Writing bundles", 0, toEncode.Count);
        InParallel.For(toEncode.Count, j =>
        {
            if (Previous(previous, bundles[toEncode[j]]) is { } old) PreviousContents.Take(old, secretKey, plan.ContentsOf(bundles[toEncode[j]]));
        });
        var contents = toEncode.SelectMany(i => plan.ContentsOf(bundles[i])).ToList();
        InParallel.For(contents.Count, i => _ = contents[i].Data);
        var encoder = new BundleEncoder(secretKey, pieces);
        InParallel.For(toEncode.Count, j =>
        {
            int i = toEncode[j];
            built[i] = encoder.Encode(bundles[i], plan.ContentsOf(bundles[i]).Select(a => new PackContent(a.AssetPath, a.Kind, a.Data)));
        }, done => Report("Writing bundles", done, toEncode.Count));
        return built.Select((b, i) => (b!, fingerprints[i])).ToArray();
    }

    private PackingRules? ReadPackingRules()
    {
        string path = Path.Combine(options.Game, "Assets/Game/Launcher/PackingRules.prefab");
        if (!File.Exists(path)) return null;
        string relative = SourcePaths.Relative(options.Game, path);
        try
        {
            var template = Runtime.Current.Documents.ReadTemplate(Encoding.UTF8.GetString(SourcePaths.Read(options.Game, path)), relative);
            var rules = template.GetComponent<PackingRules>() ?? throw new BuildException(relative, "has no NV.PackingRules component");
            if (rules.ABExtension != PackFormat.Extension)
                throw new BuildException(relative, $"ABExtension is '{rules.ABExtension}'; bundles are named with {PackFormat.Extension}");
            // A null entry would stop the mapping with a bare null reference, here and in the client alike.
            if (typeof(PackingRules).GetFields().FirstOrDefault(f => f.GetValue(rules) is string?[] entries && entries.Contains(null)) is { } list)
                throw new BuildException(relative, $"{list.Name} holds null; its entries are asset paths");
            return rules;
        }
        catch (DocumentException bad)
        {
            throw new BuildException(relative, $"{bad.JsonPath}: {bad.Detail}");
        }
    }

    /// <summary>Compiles every script and runs the configuration script; returns its "SecurityAssetBundles" pieces.</summary>
    private string[] CheckScripts(List<StagedAsset> assets, BuildCache previous, BuildCache cache)
    {
        using var lua = new LuaChecks();
        var scripts = assets.Where(a => a.SourceFile.EndsWith(".lua", StringComparison.Ordinal)).ToList();
        for (int i = 0; i < scripts.Count; i++)
        {
            Report("Compiling scripts", i, scripts.Count);
            string hash = scripts[i].Hash;
            if (previous.SourceOf(scripts[i].SourceFile)?.hash != hash) lua.Compile(scripts[i]);
            cache.sources[scripts[i].SourceFile] = new BuildCache.CachedSource(hash, []);
        }
        var config = scripts.FirstOrDefault(s => s.SourceFile == ConfigScript)
            ?? throw new BuildException(ConfigScript, "missing; the client cannot start without its configuration script");
        var configScripts = scripts.Where(s => s.SourceFile.StartsWith(SourceCollector.ConfigFolder + "/", StringComparison.Ordinal)).ToList();
        // The sandbox sees nothing but these scripts, so the same scripts give the same pieces.
        string inputs = BuildCache.ConfigurationInputs(configScripts);
        if (previous.configuration is { } known && known.inputs == inputs) return (cache.configuration = known).pieces;
        var configModules = configScripts.ToDictionary(s => s.SourceFile[..^".lua".Length].Replace('/', '.').ToLowerInvariant(), s => s.Data);
        var pieces = lua.SecurityPieces(config, configModules);
        cache.configuration = new BuildCache.CachedConfiguration(inputs, pieces);
        return pieces;
    }

    /// <summary>Checks the staged documents and the build-list scenes, and returns each scene's bytes as checked, so it is written without a second read.</summary>
    private Dictionary<string, byte[]> CheckDocuments(List<StagedAsset> assets, BundlePlan plan, GameProject project, BuildCache previous, BuildCache cache)
    {
        var paths = assets.Select(a => a.AssetPath).ToHashSet(StringComparer.Ordinal);
        var checks = new DocumentChecks(paths);
        var documents = assets.Where(a => AssetKinds.IsDocument(a.Kind) || a.Kind is "sprite" or "material").ToList();
        for (int i = 0; i < documents.Count; i++)
        {
            Report("Checking documents", i, documents.Count);
            var document = documents[i];
            string hash = document.Hash;
            string[] references = previous.SourceOf(document.SourceFile) is { } known && known.hash == hash && known.references.All(paths.Contains)
                ? known.references
                : References(checks, document, paths);
            cache.sources[document.SourceFile] = new BuildCache.CachedSource(hash, references);
            plan.AddReferences(document.AssetPath, references);
        }
        var scenes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var scene in project.scenes)
        {
            string file = Path.Combine(options.Game, scene);
            if (!File.Exists(file)) throw new BuildException(GameProject.FileName, $"the build list names {scene}, which does not exist");
            if (IsPackagedTreesOwn(scene))
                throw new BuildException(GameProject.FileName, $"the build list names {scene}, where the packaged tree keeps files of its own ({PlayerSettings.FileName} and {options.Platform}/); move the scene");
            scenes[scene] = SourcePaths.Read(options.Game, file);
            checks.Check(scene, "scene", scenes[scene]);
        }
        return scenes;
    }

    /// <summary>
    /// Whether a scene would be copied over the player settings or into the platform folder, where
    /// it could overwrite the version file or a bundle. Letter case is ignored, as on the file
    /// systems of some players.
    /// </summary>
    private bool IsPackagedTreesOwn(string scene)
    {
        var segments = scene.Split('/').Where(s => s is not ("" or ".")).ToArray();
        return segments is [var only] && only.Equals(PlayerSettings.FileName, StringComparison.OrdinalIgnoreCase)
            || segments is [var first, ..] && first.Equals(options.Platform, StringComparison.OrdinalIgnoreCase);
    }

    private static string[] References(DocumentChecks checks, StagedAsset document, IReadOnlySet<string> paths)
    {
        if (AssetKinds.IsDocument(document.Kind)) return checks.Check(document.SourceFile, document.Kind, document.Data);
        var references = MediaReferences.Of(document);
        foreach (var missing in references.Where(r => !paths.Contains(r)))
            throw new BuildException(document.SourceFile, $"missing asset '{missing}'");
        return references;
    }

    /// <summary>
    /// The previous build's bundle when its inputs are the same and its file is still there at the
    /// recorded size; it is not read back: the release tree holds what that build wrote.
    /// </summary>
    private BuiltBundle? Reuse(BuildCache previous, string bundle, string fingerprint) =>
        Previous(previous, bundle) is { } old && previous.BundleOf(bundle)!.fingerprint == fingerprint ? old : null;

    /// <summary>
    /// The previous build's file of the bundle, when it lies in that build's release tree as a plain
    /// file at the name and size recorded, with the time the builder gave it: a file written since
    /// (damaged, edited, half copied) is built again rather than shipped unread.
    /// </summary>
    private BuiltBundle? Previous(BuildCache previous, string bundle)
    {
        if (options.Previous is null || previous.BundleOf(bundle) is not { hash: { } hash } old) return null;
        if (ResourceInfo.GetNameWithoutHash(old.fullName) != bundle || !old.fullName.Contains("_" + hash + ".", StringComparison.Ordinal)) return null;
        string file;
        try
        {
            file = SafePath.Resolve(ReleaseLayout.ReleaseTreeOf(options.Previous, options.Platform), old.fullName);
        }
        catch (UnsafePathException)
        {
            return null;
        }
        // The builder writes files and hard links only; a link there was put by someone else.
        var facts = UnixFiles.FactsOf(file, followLinks: false);
        bool asWritten = facts.Kind == FileKind.Regular && facts.Size == old.size && facts.ModifiedTicks == ReleaseLayout.WrittenTime.Ticks;
        return asWritten ? new BuiltBundle(bundle, old.fullName, hash, old.size, old.secured, null, file) : null;
    }

    private static AssetBundleManifest Manifest(List<BuiltBundle> built, BundlePlan plan)
    {
        var fullNames = built.ToDictionary(b => b.Name, b => b.FullName, StringComparer.Ordinal);
        return new AssetBundleManifest(built.Select(b =>
            new AssetBundleManifest.BundleRecord(b.FullName, b.Hash, plan.DependenciesOf(b.Name).Select(d => fullNames[d]).ToArray())));
    }

    /// <summary>The languages the package ships; one without tables (a typing slip) would quietly ship none.</summary>
    private string[] PackagedLanguages(GameProject project)
    {
        var known = LanguageStager.Languages(options.Game);
        var chosen = options.PackageLanguages ?? project.packagedLanguages ?? known;
        if (chosen.FirstOrDefault(l => !known.Contains(l, StringComparer.OrdinalIgnoreCase)) is not { } unknown) return chosen;
        string detail = $"names the language '{unknown}', which has no folder in {LanguageStager.Folder}/ (there are: {string.Join(", ", known)})";
        throw options.PackageLanguages is not null ? new OptionException("--package-languages", detail) : new BuildException(GameProject.FileName, "packagedLanguages " + detail);
    }

    private void Report(string stage, int done, int total) => progress?.Report(new BuildProgress(stage, done, total));
}
