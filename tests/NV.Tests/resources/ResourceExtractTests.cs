/*
 * Runs ResourceExtract as the start-up does and checks which bundle names it hands to the resource
 * manager. Each test writes a packaged version file and, where needed, a saved one, then Run
 * drives Init to its end and calls UpdateResourcePath. Recording takes the place of the resource
 * manager and keeps the set it receives. The names in that set are the bundles to be read from the
 * writable tree.
 */
using Engine;

namespace NV.Tests.Resources;

public sealed class ResourceExtractTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly Recording _resources = new();

    /// <summary>
    /// Field initialisers run before this body, so the world exists by the time the recording
    /// manager is registered.
    /// </summary>
    public ResourceExtractTests() => RuntimeRef.SetResourceManager(_resources);

    public void Dispose() => _world.Dispose();

    private static void WriteVersion(string directory, string version, params string[] entries)
    {
        Directory.CreateDirectory(directory);
        // The windows record is the same in both lists and so never counts as a difference.
        File.WriteAllText(Path.Combine(directory, "version.txt"), string.Join("\n", [version, "windows_m1.pack|m1|10", .. entries]) + "\n");
    }

    /// <summary>
    /// a has the same hash in both lists, b differs (2 against 3) and c is missing from the
    /// package, so b and c are served. An equal version still compares, whereas an older saved
    /// version leaves Cached null.
    /// </summary>
    [Theory]
    [InlineData("1.0.6", new[] { "game/b.pack", "game/c.pack" })]
    [InlineData("1.0.4", new[] { "game/b.pack", "game/c.pack" })]
    [InlineData("1.0.3", null)]
    public void The_writable_tree_serves_what_the_saved_list_has_newer(string savedVersion, string[]? expected)
    {
        WriteVersion(ResourceConfig.AppDataPath, "1.0.4", "game/a_1.pack|1|5", "game/b_2.pack|2|5");
        WriteVersion(ResourceConfig.SaveDataPath, savedVersion, "game/a_1.pack|1|5", "game/b_3.pack|3|5", "game/c_4.pack|4|5");

        Run();

        Assert.Equal(expected?.Order(), _resources.Cached?.Order());
    }

    [Fact]
    public void A_first_start_without_a_saved_list_reads_everything_from_the_packaged_tree()
    {
        WriteVersion(ResourceConfig.AppDataPath, "1.0.4", "game/a_1.pack|1|5");
        Run();
        // The set is handed over but empty, unlike the null left by an older saved version.
        Assert.Empty(_resources.Cached!);
    }

    /// <summary>
    /// One bad line spoils the whole list: b_3 is well formed and stands before the bad line in
    /// several cases, yet nothing is handed over. The expected names are separated by spaces, and a
    /// null error marks the case that must succeed.
    /// </summary>
    [Theory]
    [InlineData("a saved list of another release", "1.0.6\nwindows_m1.pack|m1|10\ngame/a_1.pack|1|5\ngame/b_3.pack|3|5\ngame/c_4.pack|4|5\n", "game/b.pack game/c.pack", null)]
    [InlineData("a version line that is no version", "1.x.6\nwindows_m1.pack|m1|10\ngame/b_3.pack|3|5\n", "", "line 1: the version part 'x'")]
    [InlineData("a malformed entry after good ones", "1.0.6\nwindows_m1.pack|m1|10\ngame/b_3.pack|3|5\ngame/c_4.pack|4\n", "", "line 4: an entry is FullName|hash|size")]
    [InlineData("a negative size", "1.0.6\nwindows_m1.pack|m1|10\ngame/b_3.pack|3|5\ngame/c_4.pack|4|-5\n", "", "line 4: the size '-5'")]
    [InlineData("an entry that climbs out of the save folder", "1.0.6\nwindows_m1.pack|m1|10\ngame/b_3.pack|3|5\n../c_4.pack|4|5\n", "", "line 4: refused the entry '../c_4.pack'")]
    [InlineData("binary garbage", "\u0001\u00ff\u0000PK\u0003\u0004", "", "line 1: the version part")]
    public void A_saved_list_that_cannot_be_used_hands_over_nothing_from_the_writable_tree(string _, string saved, string expected, string? error)
    {
        WriteVersion(ResourceConfig.AppDataPath, "1.0.4", "game/a_1.pack|1|5", "game/b_2.pack|2|5");
        string savedPath = Path.Combine(ResourceConfig.SaveDataPath, "version.txt");
        Directory.CreateDirectory(ResourceConfig.SaveDataPath);
        File.WriteAllText(savedPath, System.Text.RegularExpressions.Regex.Unescape(saved));

        var extract = Run();

        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), _resources.Cached!.Order(StringComparer.Ordinal));
        // Exactly one console line may start with ERROR, so the fault must not be reported again
        // by a later stage.
        var errors = _world.Console.ToString().Split('\n').Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).ToArray();
        if (error is null)
        {
            Assert.Null(extract.LastError);
            Assert.Empty(errors);
            return;
        }
        Assert.Contains(error, extract.LastError);
        // The message opens with the file's path, which tells the saved list from the packaged
        // one.
        Assert.StartsWith(savedPath, extract.LastError);
        Assert.Contains(error, Assert.Single(errors));
    }

    private ResourceExtract Run()
    {
        var extract = new ResourceExtract();
        var init = new GameObject("boot").AddComponent<Host>().StartTask(extract.Init());
        // Init is a task that needs steps to advance. UpdateResourcePath works from what it has
        // read, so it must wait until the task is done.
        _world.StepUntil(() => init.IsDone);
        extract.UpdateResourcePath();
        return extract;
    }

    private sealed class Host : Behaviour;

    /// <summary>
    /// Records the handed-over names and does nothing else: loads return null, and the asynchronous
    /// ones do not call back, so a test that waited for one here would hang.
    /// </summary>
    private sealed class Recording : IResourceManager
    {
        public HashSet<string>? Cached { get; private set; }

        public void SetCachedFileNames(HashSet<string> names) => Cached = names;
        public T? Load<T>(string asset) where T : Object => null;
        public void LoadAsync<T>(string asset, Action<T?> onFinish) where T : Object { }
        public System.Collections.IEnumerator Preload() { yield break; }
        public System.Collections.IEnumerator LoadManifest() { yield break; }
        public System.Collections.IEnumerator LoadPackingRules() { yield break; }
        public bool IsAssetBundleContains(string assetPath) => false;
        public void LoadAsync(string asset, Action<Object?> onFinish, bool isQueue) { }
        public string[]? GetAsssetBundleAllAssetNames(string abName) => null;
        public bool IsAssetBundleContainScript(string assetPath) => false;
    }
}
