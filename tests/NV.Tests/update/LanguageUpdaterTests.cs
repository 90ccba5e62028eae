/*
 * Tests the download of language packs, both during an update and on demand, and the record of
 * them in the cache list. Each test starts a release server, opens an UpdateClient on the packaged
 * 1.0.0 and runs Update, which has to come before DownloadAppLang in the on-demand cases. The
 * theories run with the controller switched on and off, because the two paths fetch and commit
 * differently. Results are checked in the cache list, in the save directory and through the text
 * that Locale returns.
 */
namespace NV.Tests.Update;

public sealed class LanguageUpdaterTests(UpdateGame game) : IClassFixture<UpdateGame>, IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-language-updater-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string Save => Path.Combine(_directory, "save");

    /// <summary>A language pack that cannot be fetched whole leaves no trace: no file of it, no line in "lang.txt".</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interrupted_language_download_never_leaves_a_half_installed_language(bool controller)
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        // Each answer for the Arabic pack breaks off after 100 bytes and no "first" limits this,
        // so no retry can succeed.
        server.SetFaults("""[{ "path": "/windows/game/res/l10n/ar/**", "kind": "truncate", "afterBytes": 100 }]""");
        using var client = new UpdateClient(game.DataOf("1.0.0"), Save);
        client.With("UseDynamicAsync_Lang", controller).With("UseDynamicAsync", controller);

        var outcome = client.Update(new Uri(server.Url, "/login-info").ToString(), UpdateGame.Arabic, accept: false);

        Assert.Equal(UpdateGame.Arabic, outcome.Language);
        // The failure may come through the error callback or only as a log line, depending on the
        // path taken; either one is enough.
        Assert.NotEmpty(outcome.Errors.Concat(client.LogLines.Where(l => l.StartsWith("[LanguageUpdater] Download file failed : "))));
        Assert.True(client.Languages.IsNeedDownload(UpdateGame.Arabic));
        Assert.DoesNotContain(File.ReadAllLines(client.CacheList), l => l.Contains("/ar/", StringComparison.Ordinal));
        string arabic = Path.Combine(Save, "game", "res", "l10n", "ar");
        // The folder may not exist at all, which counts as no files left.
        Assert.Empty(Directory.Exists(arabic) ? Directory.GetFiles(arabic, "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void A_remote_only_language_is_downloaded_on_demand_and_recorded_after_the_packaged_version()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        using var client = new UpdateClient(game.DataOf("1.0.0"), Save);
        client.Update(new Uri(server.Url, "/login-info").ToString(), 9, accept: false);
        Assert.True(client.Languages.IsNeedDownload(UpdateGame.TraditionalChinese));
        // Language 9 needs no download, so the first update leaves the on-demand download as the
        // only one of a language.
        Assert.False(client.Languages.IsNeedDownload(9));

        // Starts as null so that a callback that never came differs from one that reported
        // failure; Assert.True rejects both.
        bool? ended = null;
        var task = l10nManager.Instance.StartTask(client.Languages.DownloadAppLang(UpdateGame.TraditionalChinese, ok => ended = ok));
        client.StepUntil(() => task.IsDone);

        Assert.True(ended);
        var cache = File.ReadAllLines(client.CacheList);
        // The file has to start with the UTF-8 byte order mark, directly followed by the "1" of
        // the version. This is read as raw bytes because ReadAllLines strips the mark.
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'1'], File.ReadAllBytes(client.CacheList)[..4]);
        // The recorded version is still the packaged 1.0.0, although the server offers a later
        // release.
        Assert.Equal("1.0.0", cache[0]);
        Assert.Contains(cache, l => l.StartsWith("game/res/l10n/zh_hant/", StringComparison.Ordinal));
        Locale.Instance.SetLanguage(UpdateGame.TraditionalChinese);
        Assert.Equal("開始", Locale.Instance.GetText("开始"));
    }

    /// <summary>A file of the listed length already in the language's place is fetched again unless its content is the listed one.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_language_file_of_the_right_length_but_other_content_is_fetched_again(bool controller)
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        using var client = new UpdateClient(game.DataOf("1.0.0"), Save);
        client.With("UseDynamicAsync_Lang", controller).With("UseDynamicAsync", controller);
        client.Update(new Uri(server.Url, "/login-info").ToString(), 9, accept: false);
        string platform = Path.Combine(game.RemoteRoot, ResourceConfig.TargetName);
        var released = Directory.GetFiles(Path.Combine(platform, "game", "res", "l10n", "zh_hant"), "*", SearchOption.AllDirectories);
        foreach (var file in released)
        {
            string planted = Path.Combine(Save, Path.GetRelativePath(platform, file));
            Directory.CreateDirectory(Path.GetDirectoryName(planted)!);
            // Same length, but all zeros: only a comparison of the content can tell that the file
            // has to be fetched again.
            File.WriteAllBytes(planted, new byte[new FileInfo(file).Length]);
        }

        bool? ended = null;
        var task = l10nManager.Instance.StartTask(client.Languages.DownloadAppLang(UpdateGame.TraditionalChinese, ok => ended = ok));
        // Waits for the callback as well as the task, so the result is known to be set before it
        // is checked.
        client.StepUntil(() => task.IsDone && ended is not null);

        Assert.True(ended);
        // Compares byte for byte with the released files, so a planted file left in place would
        // fail here.
        Assert.All(released, file => Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(Save, Path.GetRelativePath(platform, file)))));
        Locale.Instance.SetLanguage(UpdateGame.TraditionalChinese);
        Assert.Equal("開始", Locale.Instance.GetText("开始"));
    }

    /// <summary>
    /// With languages and resources in one controller run, "lang.txt" and the version file change
    /// only once every file of the run is in place, and the replaced language file is removed then.
    /// One file at a time, the language pass commits on its own before the resources are fetched.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Languages_and_resources_updated_in_one_run_are_committed_together(bool controller, bool interrupted)
    {
        string root = game.CopyRemote(Path.Combine(_directory, "www"), withLater: true);
        string[] cacheBefore;
        string oldPack;
        string pinned = Path.Combine(_directory, "pinned.json");
        // The tree already holds 1.0.2; pinning the first server to 1.0.1 gives the client an
        // older language pack that the second server can then replace.
        File.WriteAllText(pinned, """{ "platforms": { "windows": { "resVersion": "1.0.1" } } }""");
        using (var earlier = ReleaseServer.Start(root, pinned))
        using (var first = new UpdateClient(game.DataOf("1.0.0"), Save))
        {
            first.Update(new Uri(earlier.Url, "/login-info").ToString(), 9, accept: false);
            var task = l10nManager.Instance.StartTask(first.Languages.DownloadAppLang(UpdateGame.TraditionalChinese, null));
            first.StepUntil(() => task.IsDone);
            cacheBefore = File.ReadAllLines(first.CacheList);
            // The name before the bar is the installed pack, kept in order to check later whether
            // it was removed.
            oldPack = cacheBefore.Single(l => l.StartsWith("game/res/l10n/zh_hant/", StringComparison.Ordinal)).Split('|')[0];
        }
        using var server = ReleaseServer.Start(root);
        string rootUrl = new Uri(server.Url, "/login-info").ToString();
        // The fault hits a resource bundle and not the language pack, so the languages download
        // whole and the run fails only in its resource part.
        if (interrupted) server.SetFaults("""[{ "path": "/windows/game/gamma_*", "kind": "error", "status": 500 }]""");

        using var client = new UpdateClient(game.DataOf("1.0.0"), Save);
        client.With("UseDynamicAsync", controller).With("UseDynamicAsync_Lang", controller);
        var outcome = client.Update(rootUrl, 9);

        var release = game.ListOf("1.0.2");
        string newPack = release.Single(l => l.StartsWith("game/res/l10n/zh_hant/", StringComparison.Ordinal)).Split('|')[0];
        if (interrupted)
        {
            Assert.NotEmpty(outcome.Errors);
            Assert.False(File.Exists(client.SavedVersionFile));
            // With the controller an interrupted run commits nothing: the cache list is unchanged
            // and the old pack is still there, so the checks below do not apply.
            if (controller)
            {
                Assert.Equal(cacheBefore, File.ReadAllLines(client.CacheList));
                Assert.True(File.Exists(Path.Combine(Save, oldPack)));
                return;
            }
        }
        else
        {
            Assert.True(outcome.Errors.Count == 0, string.Join('\n', client.LogLines));
            Assert.Equal(release, File.ReadAllLines(client.SavedVersionFile).Where(l => l.Length > 0));
        }
        // Reached by three of the four cases. An interrupted run without the controller is among
        // them: its language pass was committed before the resources failed, so the cache list
        // says 1.0.2 although there is no version file.
        Assert.Contains(newPack, server.FetchedFiles);
        var cache = File.ReadAllLines(client.CacheList);
        Assert.Equal("1.0.2", cache[0]);
        Assert.Contains(newPack, cache.Select(l => l.Split('|')[0]));
        Assert.False(File.Exists(Path.Combine(Save, oldPack)));
        Locale.Instance.SetLanguage(UpdateGame.TraditionalChinese);
        // The 1.0.1 pack translates this as "開始", so the longer text proves that the new pack is
        // the one in use.
        Assert.Equal("開始遊戲", Locale.Instance.GetText("开始"));
    }
}
