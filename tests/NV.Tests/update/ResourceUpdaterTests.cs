/*
 * Drives the updater from the login request to the saved files, against a local server and the
 * releases of the shared UpdateGame fixture. A test starts a server with Serve, builds a client
 * with Client, runs Update on a login address and judges the result by errors, offered size,
 * client log and server log. Where accept is false, only the offer or the refusal is examined.
 * Tests that alter release files first copy the remote tree into their own temporary directory,
 * because the fixture is shared. Dispose releases the client, the server and that directory.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine;

namespace NV.Tests.Update;

public sealed class ResourceUpdaterTests(UpdateGame game) : IClassFixture<UpdateGame>, IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-resource-updater-").FullName;
    private ReleaseServer? _server;
    private UpdateClient? _client;

    public void Dispose()
    {
        // The client and the server go before the directory, which holds the save folder and may
        // hold the rules file and the served root.
        _client?.Dispose();
        _server?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    private string Save => Path.Combine(_directory, "save");

    /// <summary>
    /// Needs a running server: the port is chosen at start, so the address is known only after
    /// Serve.
    /// </summary>
    private string LoginUrl => new Uri(_server!.Url, "/login-info").ToString();

    /// <summary>
    /// Counts from the start of the server, so a second update in the same test adds to the first.
    /// The trailing space keeps out longer paths with the same beginning.
    /// </summary>
    private int LoginRequests => _server!.LogLines.Count(l => l.StartsWith("GET /login-info ", StringComparison.Ordinal));

    /// <summary>
    /// The rules object is serialized with its property names unchanged, so the names in the
    /// anonymous types are the keys the server reads. Without rules no file is written, and without
    /// a root the fixture's shared remote tree is served.
    /// </summary>
    private ReleaseServer Serve(object? rules = null, string? root = null)
    {
        string? rulesFile = null;
        if (rules is not null)
        {
            rulesFile = Path.Combine(_directory, "rules.json");
            File.WriteAllText(rulesFile, JsonSerializer.Serialize(rules));
        }
        return _server = ReleaseServer.Start(root ?? game.RemoteRoot, rulesFile);
    }

    /// <summary>
    /// The settings function can change the player settings, such as the version, while the
    /// packaged data stays that of 1.0.0. Dispose releases only the client made last.
    /// </summary>
    private UpdateClient Client(Func<PlayerSettings, PlayerSettings>? settings = null) =>
        _client = new UpdateClient(game.DataOf("1.0.0"), Save, settings);

    /// <summary>
    /// Wraps a release under its platform key, the shape that both "platforms" and a single branch
    /// take.
    /// </summary>
    private static object Windows(object release) => new Dictionary<string, object> { ["windows"] = release };

    /// <summary>
    /// Leaves out version lists and signatures. The order is that of the requests, and a file
    /// fetched twice appears twice.
    /// </summary>
    private string[] FetchedBundles => _server!.FetchedFiles.Where(f => f.EndsWith(".pack", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Redirects_are_followed_with_the_codes_they_give_and_a_loop_ends_after_twenty_requests()
    {
        // The first rule sends "old" on with the code "nv", which ends the chain. The second names
        // no new code, so "loop" is sent back to the same rule each time.
        Serve(new { redirects = new object[] { new { pf = "old", url = "/login-info", toPf = "nv" }, new { pf = "loop", url = "/login-info" } } });
        var client = Client().With("pf", "old");

        var followed = client.Update(LoginUrl, 9, accept: false);
        Assert.Empty(followed.Errors);
        Assert.Contains(client.LogLines, l => l.Contains("*Jumps* to URL:") && l.Contains("?pf=nv&gv=1&"));
        Assert.Equal(2, LoginRequests);

        var looping = client.With("pf", "loop").Update(LoginUrl, 9, accept: false);
        Assert.Equal(["Server LoginList responses too many jumps"], looping.Errors);
        // Two requests came from the followed redirect, and the loop adds twenty before the
        // updater gives up.
        Assert.Equal(22, LoginRequests);
    }

    [Fact]
    public void A_login_answer_announced_longer_than_its_bound_is_refused_before_its_body_is_read()
    {
        string root = game.CopyRemote(Path.Combine(_directory, "www"));
        // 2 << 20 is 2,097,152 spaces; the two brackets make 2,097,154 bytes, above the bound of
        // 1,048,576.
        File.WriteAllText(Path.Combine(root, "answer.json"), "[" + new string(' ', 2 << 20) + "]");
        // The body stalls after 1000 bytes, so an error that names the full length can only come
        // from the announced one.
        Serve(new { faults = new object[] { new { path = "/answer.json", kind = "stall", afterBytes = 1000 } } }, root);

        var outcome = Client().Update(new Uri(_server!.Url, "/answer.json").ToString(), 9, accept: false);

        Assert.Contains("announces 2097154 bytes, more than the 1048576 accepted", Assert.Single(outcome.Errors));
    }

    /// <summary>
    /// The second value is a part of the one error expected, or null when the answer must be
    /// accepted. "{server}" stands for the server's address, which the test fills in.
    /// </summary>
    public static TheoryData<string, string?> Answers => new()
    {
        { """{ "isJump": 1, "resUrl": "{server}", "apkResVersion": "1.0.1" }""", null },
        { """{ "apkBaseVersion": "9.0.0", "apkUrl": "https://downloads.example.test/setup.exe" }""", null },
        { """{ "isJump": 1, "url": "file:///etc/passwd" }""", "is not an http or https address" },
        { """{ "resUrl": "file:///etc/", "apkResVersion": "1.0.1" }""", "is not an http or https address" },
        { "<html>busy</html>", "is an invalid start of a value" },
        { "null", "the login info is not a JSON object" },
        { "[" + new string(' ', 2 << 20) + "]", "more than the 1048576 accepted" },
    };

    /// <summary>
    /// Login answers served as static files: a redirect without an address and an application
    /// replacement without a content address are taken; a hostile or broken answer is one clear error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Login_answers_are_taken_or_refused_as_a_whole(string answer, string? refusal)
    {
        string root = game.CopyRemote(Path.Combine(_directory, "www"));
        Serve(root: root);
        // Written after the server has started, because the answer may contain an address whose
        // port is chosen only then.
        File.WriteAllText(Path.Combine(root, "answer.json"), answer.Replace("{server}", _server!.Url.ToString()));

        var client = Client();
        var outcome = client.Update(new Uri(_server.Url, "/answer.json").ToString(), 9, accept: false);

        if (refusal is null)
        {
            Assert.Empty(outcome.Errors);
            // One accepted answer asks for a new application and the other offers files, so either
            // sign will do.
            Assert.True(client.Updater.IsForceUpdate() || outcome.TotalSize > 0);
            return;
        }
        Assert.Contains(refusal, Assert.Single(outcome.Errors));
        // A refused answer must stop the run before any version list is fetched.
        Assert.DoesNotContain(_server.FetchedFiles, f => f.StartsWith("version_", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_a_white_listed_device_with_the_advance_folder_is_offered_the_pre_release()
    {
        var client = Client();
        Serve(new
        {
            whiteList = new[] { Utilities.GetDeviceID() },
            platforms = Windows(new { resVersion = "1.0.0", advance = new { resVersion = "1.0.1" } }),
        });

        Assert.Equal(0, client.Update(LoginUrl, 9, accept: false).TotalSize);
        // The device is on the white list in both runs, so this folder alone turns an offer of
        // nothing into the 1.0.1 release.
        Directory.CreateDirectory(Path.Combine(Save, "1"));
        Assert.True(client.Update(LoginUrl, 9, accept: false).TotalSize > 0);
        Assert.Contains(client.LogLines, l => l.StartsWith("[ResourceUpdater] FetchLoginInfo URL:") && l.EndsWith("&advance=true"));
        Assert.True(ConfigManager.Instance.ServerBaseInfo!.isInWhiteList);
    }

    /// <summary>A branch holding the characters a query gives meaning to arrives intact, and only with the "tirune" code.</summary>
    [Theory]
    [InlineData("tirune", true)]
    [InlineData("nv", false)]
    public void A_branch_is_sent_escaped_and_only_for_its_platform_code(string pf, bool offered)
    {
        // Unescaped, & would begin another parameter, # would end the query and + could be read as
        // a space. The server would then not find the branch and would answer with 1.0.0, which
        // the client already has.
        const string branch = "qa&b#c+d%e f";
        Serve(new { platforms = Windows(new { resVersion = "1.0.0" }), branches = new Dictionary<string, object> { [branch] = Windows(new { resVersion = "1.0.1" }) } });

        var outcome = Client().With("pf", pf).With("Branch", branch).Update(LoginUrl, 9, accept: false);

        Assert.Empty(outcome.Errors);
        Assert.Equal(offered, outcome.TotalSize > 0);
    }

    /// <summary>
    /// The client's data is 1.0.0. The rows with 1.0.0 show that an equal version forces nothing,
    /// those with 1.0.1 that a higher one does, and 0.0.0 keeps the other limit out of play.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "0.0.0", false, false)]
    [InlineData("1.0.1", "0.0.0", true, false)]
    [InlineData("0.0.0", "1.0.0", false, false)]
    [InlineData("0.0.0", "1.0.1", false, true)]
    public void The_application_is_replaced_below_the_base_version_and_may_not_decline_below_the_force_version(
        string baseVersion, string forceVersion, bool forceUpdate, bool forceResUpdate)
    {
        Serve(new { platforms = Windows(new { resVersion = "1.0.1", baseVersion, forceUpdateVersion = forceVersion }) });

        var client = Client();
        var outcome = client.Update(LoginUrl, 9);

        Assert.Empty(outcome.Errors);
        Assert.Equal((forceUpdate, forceResUpdate), (client.Updater.IsForceUpdate(), client.Updater.IsForceResUpdate()));
        // Bundles are fetched unless the application itself must be replaced; a forced resource
        // update still downloads them.
        Assert.Equal(forceUpdate, FetchedBundles.Length == 0);
    }

    [Fact]
    public void A_downloaded_file_deleted_since_its_update_is_offered_and_fetched_again_alone()
    {
        Serve();
        var client = Client();
        Assert.Empty(client.Update(LoginUrl, 9).Errors);
        // The name carries the content hash, hence the pattern. Single also fails if two versions
        // of the bundle were saved.
        string lost = Directory.GetFiles(Path.Combine(Save, "game"), "alpha_*.pack").Single();
        byte[] bytes = File.ReadAllBytes(lost);
        File.Delete(lost);
        // The server's log also holds the first update, so only entries past this count belong to
        // the second.
        int fetchedBefore = FetchedBundles.Length;

        var outcome = client.Update(LoginUrl, 9);

        Assert.Empty(outcome.Errors);
        Assert.Equal(bytes.Length, outcome.TotalSize);
        Assert.Equal(bytes, File.ReadAllBytes(lost));
        Assert.Equal([Path.GetRelativePath(Save, lost)], FetchedBundles[fetchedBefore..]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_version_file_that_cannot_be_written_fails_the_update(bool controller)
    {
        Serve();
        // A directory under the version file's name makes that write fail while the bundles can
        // still be saved. Both download modes must then give one error beside one success.
        Directory.CreateDirectory(Path.Combine(Save, ResourceBase.VersionFileName));
        var client = Client().With("UseDynamicAsync", controller);

        var outcome = client.Update(LoginUrl, 9);

        Assert.Contains("Save version.txt failed", Assert.Single(outcome.Errors));
        Assert.Equal(1, outcome.Successes);
    }

    [Fact]
    public void An_application_newer_than_the_remote_list_is_offered_nothing()
    {
        Serve();
        // Only the application version is raised: the packaged data stays at 1.0.0 and the remote
        // list at 1.0.1, so the comparison must use the application's own version.
        var client = Client(settings => settings with { version = "1.0.2" });

        var outcome = client.Update(LoginUrl, 9);

        Assert.Equal(0, outcome.TotalSize);
        Assert.Empty(FetchedBundles);
        Assert.Contains("[ResourceUpdater] The APP version is higher than the remote patcher version, app 1.0.2, patcher 1.0.1", client.LogLines);
    }

    [Fact]
    public void A_saved_list_older_than_the_application_is_ignored()
    {
        Serve();
        var packaged = File.ReadAllLines(Path.Combine(game.DataOf("1.0.0"), "windows", ResourceBase.VersionFileName));
        // Gamma is listed with a hash and size that match no real file. If this saved list were
        // used, gamma would differ from the remote one and turn up among the files to fetch.
        var stale = packaged.Select(l => l.StartsWith("game/gamma_", StringComparison.Ordinal) ? "game/gamma_00000000000000000000000000000000.pack|x|1" : l).ToArray();
        // The first line is the version; 0.9.9 lies below the application's 1.0.1.
        stale[0] = "0.9.9";
        Directory.CreateDirectory(Save);
        File.WriteAllLines(Path.Combine(Save, ResourceBase.VersionFileName), stale);
        var client = Client(settings => settings with { version = "1.0.1" });

        client.Update(LoginUrl, 9, accept: false);

        // Gamma is absent, so the comparison was made with the packaged list and not the saved
        // one.
        Assert.Equal(["game/alpha.pack", "game/beta.pack", "windows.pack"], client.Updater.DiffFiles.Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>A pause or resume while the request runs lets its failure be retried without using up a retry.</summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_pause_during_a_request_is_not_counted_against_the_retries(bool pause, int errors)
    {
        // The first request is held for 600 ms so that the call at 200 ms falls within it, and the
        // first two are answered 503.
        Serve(new
        {
            faults = new object[]
            {
                new { path = "/login-info", kind = "latency", ms = 600, first = 1 },
                new { path = "/login-info", kind = "error", status = 503, first = 2 },
            },
        });
        // One retry is allowed. Without the pause, two failures use it up and give an error after
        // 2 requests. With it, the first failure is free, the second uses the retry and the third
        // request succeeds.
        var client = Client().With("Reconnect", 1L);
        var clock = Stopwatch.StartNew();
        bool paused = false;
        client.EachFrame = () =>
        {
            // The flag limits the call to once; repeated calls could excuse the second failure as
            // well.
            if (!pause || paused || clock.ElapsedMilliseconds < 200) return;
            paused = true;
            client.Updater.OnApplicationPause(false);
        };

        var outcome = client.Update(LoginUrl, 9, accept: false);

        Assert.Equal(errors, outcome.Errors.Count);
        Assert.Equal(pause ? 3 : 2, LoginRequests);
    }

    public static TheoryData<string, bool, string?> Lists => new()
    {
        { "tampered", true, "its signature does not verify" },
        { "unsigned", true, "its signature" },
        { "unsigned", false, null },
        { "escaping", false, "version_1.0.1.txt: line 15: refused the entry '../../evil_0123.pack'" },
        { "negative", false, "version_1.0.1.txt: line 15: the size '-10'" },
    };

    /// <summary>A list is used only once its signature verifies; a refused one downloads nothing and keeps the installed version.</summary>
    [Theory]
    [MemberData(nameof(Lists))]
    public void A_remote_list_is_used_only_when_its_signature_verifies(string change, bool keyed, string? refusal)
    {
        string root = game.CopyRemote(Path.Combine(_directory, "www"));
        string list = Path.Combine(root, "windows", "version_1.0.1.txt");
        if (change == "tampered") File.AppendAllText(list, "game/evil_0123.pack|x|10\n");
        if (change == "escaping") File.AppendAllText(list, "../../evil_0123.pack|x|10\n");
        if (change == "negative") File.AppendAllText(list, "game/evil_0123.pack|x|-10\n");
        // The tampered list keeps its signature, which no longer fits the text. The others lose
        // theirs, so a client with a key refuses the list for that, and one without a key goes on
        // to read the entries.
        if (change != "tampered") File.Delete(list + VersionListSignature.Extension);
        Serve(root: root);
        var client = Client(settings => keyed ? settings : settings with { versionListPublicKey = null });

        var outcome = client.Update(LoginUrl, 9);

        if (refusal is null)
        {
            Assert.Empty(outcome.Errors);
            // Without a key an unsigned list is accepted, but the log must say so exactly once.
            Assert.Single(client.LogLines, l => l.Contains("remote version lists are taken unsigned"));
            Assert.True(File.Exists(client.SavedVersionFile));
            return;
        }
        string error = Assert.Single(outcome.Errors);
        Assert.True(error.Contains(refusal), error);
        // The refusal concerns the whole list: even its valid entries are not downloaded, and no
        // version file is saved.
        Assert.Empty(FetchedBundles);
        Assert.False(File.Exists(client.SavedVersionFile));
    }

    /// <summary>One file at a time, as in a controller run, a list naming the client's own files or the directory itself replaces nothing.</summary>
    [Theory]
    [InlineData("prefs.json", "Refused prefs.json: the client keeps its own files under that name")]
    [InlineData("lang.txt", "Refused lang.txt: the client keeps its own files under that name")]
    [InlineData(".", "refused the path '.'")]
    public void One_file_at_a_time_a_list_naming_the_clients_own_files_is_refused(string name, string refusal)
    {
        string root = game.CopyRemote(Path.Combine(_directory, "www"));
        string list = Path.Combine(root, "windows", "version_1.0.1.txt");
        byte[] served = "{ \"served\": true }"u8.ToArray();
        // The name "." is the platform folder itself, so there is no file to write for it.
        if (name != ".") File.WriteAllBytes(Path.Combine(root, "windows", name), served);
        // Hash and length match the served bytes, so the entry can be refused only for its name.
        File.AppendAllText(list, $"{name}|{ContentHash.Of(served)}|{served.Length}\n");
        // The appended line would break the signature. Removing it, with the key set to null
        // below, lets the list through to the check of names.
        File.Delete(list + VersionListSignature.Extension);
        Serve(root: root);
        Directory.CreateDirectory(Save);
        string preferences = Path.Combine(Save, Preferences.FileName);
        // Known content in place beforehand shows afterwards whether the download replaced it.
        File.WriteAllText(preferences, "{}");
        var client = Client(settings => settings with { versionListPublicKey = null }).With("UseDynamicAsync", false);

        var outcome = client.Update(LoginUrl, 9);

        string error = Assert.Single(outcome.Errors);
        Assert.True(error.Contains(refusal), error);
        // The name is refused before anything is requested, so the server never answers for it.
        Assert.DoesNotContain(name, _server!.FetchedFiles);
        Assert.Equal("{}", File.ReadAllText(preferences));
        Assert.NotEqual("{ \"served\": true }", File.ReadAllText(client.CacheList));
        Assert.False(File.Exists(client.SavedVersionFile));
    }
}
