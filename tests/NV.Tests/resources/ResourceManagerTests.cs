/*
 * Tests ResourceManager end to end on a real folder of bundles written by BundleTreeFixture, from
 * reading the manifest to loading assets with their dependencies. The constructor builds a
 * runtime, the manager and the tree; most tests then call Boot, which loads the manifest and the
 * configuration, before they ask for assets. Asynchronous loads advance only when the runtime is
 * stepped, so those tests loop with a step limit and a short sleep. Several services are static
 * and shared, so they are reset before and after each test. Failures are mostly checked through
 * the captured console text.
 */
using System.Collections;
using Engine;
using LuaBinding;

namespace NV.Tests.Resources;

public sealed class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// The key has 32 bytes, the length Encryption accepts. The largest product is 32 * 7 = 224, so
    /// the cast loses nothing and no byte is zero.
    /// </summary>
    private static readonly byte[] s_key = Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray();

    private readonly string _directory = Directory.CreateTempSubdirectory("nv-resources-").FullName;
    private readonly Runtime _runtime;
    private readonly StringWriter _console = new();
    private readonly BundleTreeFixture _tree;
    private readonly ResourceManager _resources;
    /// <summary>
    /// File name with hash of the ui bundle. The hash depends on the content, so tests compare with
    /// this value instead of a literal.
    /// </summary>
    private string _uiFile = "";

    /// <summary>
    /// The order matters: static state left by an earlier test goes first, then the runtime is
    /// created, since the GameObject below needs one and Init needs its settings. The tree can be
    /// written last because its manifest is not read until LoadManifest.
    /// </summary>
    public ResourceManagerTests()
    {
        LuaEnv.ForgetShared();
        KelConfig.Instance.Release();
        Encryption.ResetKey();
        string data = Path.Combine(_directory, "data");
        _runtime = new Runtime(new RuntimeOptions
        {
            DataPath = data,
            PersistentDataPath = Path.Combine(_directory, "save"),
            Settings = new PlayerSettings { secretKey = Convert.ToBase64String(s_key), scenes = ["Scenes/Main.scene"] },
            Clock = new VirtualClock(),
            Console = _console,
        });
        _tree = new BundleTreeFixture(Path.Combine(data, "windows"), s_key);
        _resources = ResourceManager.Instance;
        var appRoot = new GameObject("AppRoot");
        Object.DontDestroyOnLoad(appRoot);
        _resources.Init(appRoot);
        RuntimeRef.SetResourceManager(_resources);
        BuildTree();
    }

    public void Dispose()
    {
        // Undoes the constructor and clears the static references so that the next test starts
        // clean. The directory goes last, once the runtime that works in it is disposed.
        _runtime.Dispose();
        LuaEnv.Shared.Dispose();
        KelConfig.Instance.Release();
        Encryption.ResetKey();
        RuntimeRef.SetResourceManager(null);
        ResourceManager.packingRules = null;
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>
    /// Lays out five bundles: a secured configuration, a shared one that ui and broken depend on,
    /// and a second secured one named in the configuration.
    /// </summary>
    private void BuildTree()
    {
        _tree.Add("game/config", [], secured: true,
            ("assets/toolgen/kelconfigscripts/kelconfig/kelconfig.bytes", "text", "return { SecurityAssetBundles = 'secret' }"));
        // Dependencies are given by file name with hash, so shared has to be added before the
        // bundles that refer to it.
        string shared = _tree.Add("game/shared", [], secured: false, ("assets/game/shared/base.bytes", "text", "base"));
        _uiFile = _tree.Add("game/ui", [shared], secured: false,
            ("assets/game/ui/login.bytes", "text", "login"), ("assets/game/ui/panel.prefab", "template", """{ "objects": [{ "name": "Panel" }] }"""));
        _tree.Add("game/secret", [], secured: true, ("assets/game/secret/note.bytes", "text", "hidden"));
        _tree.Add("game/broken", [shared], secured: false, ("assets/game/broken/a.bytes", "text", "a"));
        _tree.Finish("1.0.0");
        // Overwriting comes after Finish, so the manifest still lists the bundle as good. The
        // failure therefore appears when the bundle is loaded, not when the manifest is read.
        File.WriteAllBytes(Directory.GetFiles(_tree.Folder + "/game", "broken_*.pack")[0], "not a bundle"u8.ToArray());
    }

    private string Log => _console.ToString();

    /// <summary>
    /// Drives a task for at most 300 steps and fails with the log if it has not ended, instead of
    /// hanging. The sleep gives work on other threads real time, which the virtual clock does not.
    /// </summary>
    private void Run(IEnumerator task)
    {
        var host = new GameObject("runner").AddComponent<TaskHost>();
        var running = host.StartTask(task);
        for (int i = 0; i < 300 && !running.IsDone; i++)
        {
            _runtime.Step();
            if (!running.IsDone) Thread.Sleep(2);
        }
        Assert.True(running.IsDone, "the task did not end\n" + Log);
    }

    /// <summary>
    /// The manifest has to come first, because the configuration is itself stored in a bundle that
    /// is found through it.
    /// </summary>
    private void Boot()
    {
        Run(_resources.LoadManifest());
        KelConfig.Instance.LoadKelConfig();
    }

    private sealed class TaskHost : Behaviour;

    [Theory]
    [InlineData("a pipe", "[ResourceManager] version.txt format is invalid")]
    [InlineData("missing", "[ResourceManager] Read version.txt file failed : ")]
    [InlineData("a long list", null)]
    public void The_manifest_name_is_read_from_the_version_files_head_without_waiting_on_a_pipe(string versionFile, string? error)
    {
        string path = Path.Combine(_tree.Folder, "version.txt");
        string[] lines = File.ReadAllLines(path);
        File.Delete(path);
        // Opening a named pipe for reading would block until something writes to it, so the
        // manager has to reject it and log a format error rather than hang.
        if (versionFile == "a pipe") System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        // The manifest bundle is named on the second line, so 200,000 further lines must not
        // change the result.
        if (versionFile == "a long list") File.WriteAllLines(path, [.. lines, .. Enumerable.Range(0, 200_000).Select(i => $"game/more{i}.pack|{i:x32}|{i}")]);

        Run(_resources.LoadManifest());

        if (error is null) Assert.Equal(_uiFile, _resources.getABPath("UI"));
        else Assert.Contains(error, Log);
    }

    /// <summary>
    /// Paths are put in lower case and given the part they lack: ui/main.png gets assets/game/,
    /// game/ui/main.png gets assets/, and a path already under assets keeps its folder.
    /// </summary>
    [Theory]
    [InlineData("Game/UI/Main.png", "assets/game/ui/main.png")]
    [InlineData("game/ui/main.png", "assets/game/ui/main.png")]
    [InlineData("ui/main.png", "assets/game/ui/main.png")]
    [InlineData("Assets/Other/x.png", "assets/other/x.png")]
    public void Asset_paths_normalize_under_the_game_folder(string path, string expected) =>
        Assert.Equal(expected, ResourceManager.normalizeAssetPath(path));

    [Fact]
    public void Bundle_names_resolve_to_their_files_with_hash()
    {
        Boot();
        // A short name, a bundle name without hash and the full file name all lead to the same
        // file, so callers may pass any of them. The platform's own name comes back unchanged.
        Assert.Equal(_uiFile, _resources.getABPath("UI"));
        Assert.Equal(_uiFile, _resources.getABPath("game/ui.pack"));
        Assert.Equal(_uiFile, _resources.getABPath(_uiFile));
        Assert.Equal("windows", _resources.getABPath("windows"));
        Assert.Null(_resources.getABPath("nothing", isContain: true));
        Assert.Null(_resources.getABPath("nothing"));
        Assert.Contains("不存在的ab包:game/nothing.pack", Log);
    }

    [Fact]
    public void Assets_load_with_dependencies_and_secured_bundles_are_deciphered_from_the_packaged_tree()
    {
        Boot();
        Assert.Equal("login", _resources.Load<TextAsset>("UI/login.bytes")!.text);
        Assert.Contains("Load", Log);
        // Nobody asked for shared: it is in memory because loading ui brought in its dependency.
        Assert.True(_resources.IsAssetBundleContains("assets/game/shared/base.bytes"));
        // The packaged file is enciphered, so the plain text shows that it was deciphered on the
        // way in.
        Assert.Equal("hidden", _resources.Load<TextAsset>("secret/note.bytes")!.text);
        var template = _resources.Load<GameObject>("ui/panel.prefab")!;
        Assert.Equal(template.name + "(Clone)", Object.Instantiate(template).name);
        Assert.Equal("secret", KelConfig.Instance.GetS("SecurityAssetBundles"));
    }

    [Fact]
    public void A_secured_bundle_downloaded_to_the_writable_tree_is_read_from_there()
    {
        Boot();
        string file = Path.GetFileName(Directory.GetFiles(_tree.Folder + "/game", "secret_*.pack")[0]);
        // The saved copy has the packaged file's name but another text, so the text delivered
        // tells which tree was read.
        var bytes = PackWriter.Write([new PackContent("assets/game/secret/note.bytes", "text", "downloaded"u8.ToArray())]);
        string saved = Path.Combine(_directory, "save", "game", file);
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.WriteAllBytes(saved, BundleCipher.Apply(bytes, s_key));
        // The set holds names without hash, while the file on disk carries it.
        _resources.SetCachedFileNames(["game/secret.pack"]);

        Assert.Equal("downloaded", _resources.Load<TextAsset>("secret/note.bytes")!.text);
    }

    [Fact]
    public void Two_asynchronous_loads_share_one_bundle_load_and_a_synchronous_load_meanwhile_gets_nothing()
    {
        Boot();
        var delivered = new List<string?>();
        _resources.LoadAsync<TextAsset>("ui/login.bytes", t => delivered.Add(t?.text));
        _resources.LoadAsync<TextAsset>("ui/login.bytes", t => delivered.Add(t?.text));
        // No step has run yet, so the bundle is still on its way. The synchronous load does not
        // wait for it: it returns null and logs, and must not disturb the two pending loads.
        Assert.Null(_resources.Load<TextAsset>("ui/login.bytes"));
        Assert.Contains("[ResourceManager] Asset Bundle file does not contains the required asset : assets/game/ui/login.bytes", Log);
        for (int i = 0; i < 100 && delivered.Count < 2; i++)
        {
            _runtime.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(["login", "login"], delivered);
        // A single log line for the ui file shows that the second request joined the first instead
        // of opening the bundle again.
        Assert.Single(Log.Split('\n'), l => l.Contains("[ResourceManager] LoadAssetBundle : ") && l.Contains("/ui_"));
    }

    [Fact]
    public void A_queued_load_whose_callback_fails_does_not_hold_up_the_loads_queued_after_it()
    {
        Boot();
        var order = new List<string>();
        // As a script's callback that raises an error throws out of its delegate.
        _resources.LoadAsyncQueue<TextAsset>("ui/login.bytes", _ => throw new InvalidOperationException("the callback failed"));
        // This callback runs only if the queue moves on after the exception thrown by the entry
        // before it.
        _resources.LoadAsyncQueue<TextAsset>("shared/base.bytes", t => order.Add(t!.text));
        for (int i = 0; i < 200 && order.Count < 1; i++)
        {
            _runtime.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(["base"], order);
        Assert.Contains("the callback failed", Log);
    }

    [Fact]
    public void A_bundle_load_whose_caller_is_destroyed_half_way_still_ends_and_later_loads_answer()
    {
        Boot();
        var caller = new GameObject("caller").AddComponent<TaskHost>();
        caller.StartTask(_resources.LoadAssetBundle("game/ui.pack"));
        // One step starts the bundle load, then its host is destroyed with the load half done. A
        // later request for the same bundle must not wait for ever on a load whose task has
        // stopped.
        _runtime.Step();
        Object.DestroyImmediate(caller.gameObject);
        var order = new List<string?>();
        _resources.LoadAsync<TextAsset>("ui/login.bytes", t => order.Add(t?.text));
        for (int i = 0; i < 200 && order.Count < 1; i++)
        {
            _runtime.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(["login"], order);
    }

    [Fact]
    public void Queued_loads_deliver_in_the_order_queued()
    {
        Boot();
        var order = new List<string>();
        // The three bundles need different work: ui has a dependency, shared has none and secret
        // is deciphered. Delivery must follow the queue and not the order in which they become
        // ready.
        _resources.LoadAsyncQueue<TextAsset>("ui/login.bytes", t => order.Add("ui"));
        _resources.LoadAsyncQueue<TextAsset>("shared/base.bytes", t => order.Add("shared"));
        _resources.LoadAsyncQueue<TextAsset>("secret/note.bytes", t => order.Add("secret"));
        for (int i = 0; i < 200 && order.Count < 3; i++)
        {
            _runtime.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(["ui", "shared", "secret"], order);
    }

    [Fact]
    public void A_broken_bundle_is_logged_by_name_and_path_while_its_dependencies_and_other_bundles_still_load()
    {
        Boot();
        Assert.Null(_resources.Load<TextAsset>("broken/a.bytes"));
        Assert.Contains("[ResourceManager] DoLoadAssetBundleSyn Fail: game/broken_", Log);
        // Any of three wordings of the parse error is accepted, but the line found must also name
        // the bundle file. First throws if no line matches, which fails the test as well.
        Assert.Contains("broken_", Log.Split('\n').First(l => l.Contains("not a bundle") || l.Contains("NVPK") || l.Contains("magic")));
        // The dependency stays usable although the bundle that asked for it failed.
        Assert.True(_resources.IsAssetBundleContains("assets/game/shared/base.bytes"));
        Assert.Equal("login", _resources.Load<TextAsset>("ui/login.bytes")!.text);
    }

    [Fact]
    public void A_missing_or_truncated_bundle_file_is_reported_and_the_game_goes_on()
    {
        Boot();
        var uiPath = Path.Combine(_tree.Folder, _uiFile);
        // Keeps the first 20 bytes, so the file exists and opens but ends too early.
        File.WriteAllBytes(uiPath, File.ReadAllBytes(uiPath)[..20]);
        Assert.Null(_resources.Load<TextAsset>("ui/login.bytes"));
        Assert.Contains(_uiFile, Log);
        string secret = Directory.GetFiles(_tree.Folder + "/game", "secret_*.pack")[0];
        File.Delete(secret);
        // Unloading between the two halves makes the manager go back to the disk for secret.
        _resources.UnloadAssetBundles(false);
        Assert.Null(_resources.Load<TextAsset>("secret/note.bytes"));
        Assert.Contains($"[ResourceManager] Read AssetBundle file failed : {secret}", Log);
        // Accepts shared either as already loaded or as loadable now, since what is in memory at
        // this point depends on the earlier attempts.
        Assert.True(_resources.IsAssetBundleContains("assets/game/shared/base.bytes") || _resources.Load<TextAsset>("shared/base.bytes") is not null);
    }

    /// <summary>
    /// Each row breaks the load at a different stage, from a null path to a bundle that opens but
    /// lacks the asset. In every one, all four kinds of request must still call back with null.
    /// </summary>
    [Theory]
    [InlineData("broken/a.bytes", "a broken bundle")]
    [InlineData("gone/a.bytes", "a bundle whose file is missing")]
    [InlineData("nowhere/a.bytes", "a bundle the manifest does not list")]
    [InlineData("ui/none.bytes", "an asset its bundle lacks")]
    [InlineData(null, "no path at all")]
    public void Asynchronous_loads_always_answer_and_pool_loads_waiting_on_them_end(string? path, string _)
    {
        _tree.Add("game/gone", [], secured: false, ("assets/game/gone/a.bytes", "text", "a"));
        // The constructor has already finished a tree, so Finish runs again to write a manifest
        // and version file that include the new bundle. The file is deleted afterwards, which
        // leaves it listed but missing.
        _tree.Finish("1.0.0");
        File.Delete(Directory.GetFiles(_tree.Folder + "/game", "gone_*.pack")[0]);
        Boot();
        var pools = PoolManager.Instance;
        pools.Init(new GameObject("AppRoot"));
        var answers = new List<string>();

        _resources.LoadAsync(path!, loaded => answers.Add("direct " + (loaded?.name ?? "null")), false);
        _resources.LoadAsync(path!, loaded => answers.Add("queued " + (loaded?.name ?? "null")), true);
        pools.LoadAsync(path, instance => answers.Add("pool " + (instance?.name ?? "null")), null);
        // Requests the same path as the pool load before it, so it may have to wait on that load
        // and must be released when it fails.
        pools.LoadPrefabAsync(path, template => answers.Add("waiting " + (template?.name ?? "null")), null);
        for (int i = 0; i < 300 && answers.Count < 4; i++)
        {
            _runtime.Step();
            Thread.Sleep(1);
        }
        // Keeps stepping after the answers are in, so that a callback made twice or a wait that
        // runs into its frame limit would show up in the checks below.
        for (int i = 0; i < 600; i++) _runtime.Step();

        // The answers are sorted, as the order between the four kinds of request is not part of
        // the test.
        Assert.Equal(["direct null", "pool null", "queued null", "waiting null"], answers.Order());
        Assert.DoesNotContain("waitAsyncReturn reach max wait frame number", Log);
        // A failed prefab must not leave an entry behind.
        Assert.Equal(0, pools.AssetPoolSize);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bundles_that_need_each_other_and_fail_to_load_are_tried_once_each_and_the_load_answers(bool synchronous)
    {
        // A dependency is named by its bundle name; the hash in the name is not looked at.
        _tree.Add("game/ping", ["game/pong_0.pack"], secured: false, ("assets/game/ping/a.bytes", "text", "a"));
        // ping needs pong and pong needs ping, so following the dependencies without a record of
        // those already tried would not end.
        _tree.Add("game/pong", ["game/ping_0.pack"], secured: false, ("assets/game/pong/b.bytes", "text", "b"));
        _tree.Finish("1.0.0");
        // The pattern matches both files, so each load in the cycle fails.
        foreach (var bundle in Directory.GetFiles(_tree.Folder + "/game", "p?ng_*.pack")) File.WriteAllBytes(bundle, "not a bundle"u8.ToArray());
        Boot();

        if (synchronous) Assert.Null(_resources.Load<TextAsset>("ping/a.bytes"));
        else
        {
            var answers = new List<Object?>();
            _resources.LoadAsync("ping/a.bytes", answers.Add, false);
            for (int i = 0; i < 300 && answers.Count == 0; i++)
            {
                _runtime.Step();
                Thread.Sleep(1);
            }
            Assert.Null(Assert.Single(answers));
        }

        // The two load paths log under different names, so the expected text depends on the mode.
        // One failure line for each bundle shows that neither was tried again on the way round the
        // cycle.
        string step = synchronous ? "DoLoadAssetBundleSyn" : "DoLoadAssetBundle";
        Assert.Single(Log.Split('\n'), l => l.Contains($"[ResourceManager] {step} Fail: game/ping_"));
        Assert.Single(Log.Split('\n'), l => l.Contains($"[ResourceManager] {step} Fail: game/pong_"));
    }

    [Fact]
    public void A_manifest_naming_a_bundle_outside_the_resource_trees_is_refused_and_the_rest_loads()
    {
        // The name climbs one level above the platform folder, which is still inside the test's
        // temporary directory and is removed with it.
        _tree.Add("../outside", [], secured: false, ("assets/game/outside/a.bytes", "text", "a"));
        _tree.Finish("1.0.0");
        Boot();
        Assert.Contains("[ResourceManager] LoadManifest refused the bundle '../outside_", Log);
        // Just the offending entry is left out of the manifest: its name does not resolve, while
        // ui still loads.
        Assert.Null(_resources.getABPath("../outside.pack", isContain: true));
        Assert.Equal("login", _resources.Load<TextAsset>("ui/login.bytes")!.text);
    }

    [Fact]
    public void A_scene_path_starts_a_scene_load_and_loads_no_bundle()
    {
        // The scene file lies directly under the data path, outside the bundle tree, and its path
        // is the one listed in the runtime's settings.
        Directory.CreateDirectory(Path.Combine(_runtime.App.dataPath, "Scenes"));
        File.WriteAllText(Path.Combine(_runtime.App.dataPath, "Scenes", "Main.scene"), """{ "objects": [{ "name": "Loaded" }] }""");
        Boot();
        bool finished = false;
        // Starts as a real object so that the later null check proves that the callback delivered
        // null, and not that the variable was left unset.
        Object? delivered = new GameObject("sentinel");
        _resources.LoadAsync("Scenes/Main.scene", loaded => { finished = true; delivered = loaded; }, false);
        for (int i = 0; i < 200 && !finished; i++)
        {
            _runtime.Step();
            Thread.Sleep(2);
        }
        Assert.True(finished);
        Assert.Null(delivered);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Loaded"));
        Assert.DoesNotContain("LoadAssetBundle : ", Log);
    }

    [Fact]
    public void A_missing_secret_key_is_one_clear_error_at_start_up()
    {
        // The constructor's runtime and key are dropped first, so that Init below runs against the
        // new settings and reads the key again. Dispose will later dispose this runtime a second
        // time, so that call must be repeatable.
        _runtime.Dispose();
        Encryption.ResetKey();
        var console = new StringWriter();
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataPath = Path.Combine(_directory, "data"),
            PersistentDataPath = Path.Combine(_directory, "save2"),
            Settings = new PlayerSettings { secretKey = Convert.ToBase64String(new byte[16]) },
            Clock = new VirtualClock(),
            Console = console,
        });
        ResourceManager.Instance.Init(new GameObject("AppRoot"));
        // Exactly one line may report the wrong length, and the key then stays empty instead of
        // being padded or cut.
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("[Encryption]") && l.Contains("is 16 bytes, not 32"));
        Assert.Empty(Encryption.SecretKey);
    }

    [Fact]
    public void Loading_before_the_manifest_is_reported()
    {
        // Boot is left out on purpose: the load must log and return null, not throw.
        Assert.Null(_resources.Load<TextAsset>("ui/login.bytes"));
        Assert.Contains("[ResourceManager] _allManifest is null", Log);
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(100, 32)]
    public void Deciphering_changes_at_most_the_first_32_bytes_and_is_its_own_inverse(int length, int changed)
    {
        var original = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        var data = (byte[])original.Clone();
        // Works in place on the clone, using the key set up by the constructor, so the result can
        // be compared with the original.
        Encryption.Decrypt(data);
        // Counts the positions that differ. All 10 bytes of the short input change, but 32 of the
        // 100, so the rest of a long bundle stays as it was.
        Assert.Equal(changed, data.Zip(original).Count(p => p.First != p.Second));
        Assert.Equal(original, Encryption.Encrypt(data));
    }
}
