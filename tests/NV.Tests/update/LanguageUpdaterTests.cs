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
        server.SetFaults("""[{ "path": "/windows/game/res/l10n/ar/**", "kind": "truncate", "afterBytes": 100 }]""");
        using var client = new UpdateClient(game.DataOf("1.0.0"), Save);
        client.With("UseDynamicAsync_Lang", controller).With("UseDynamicAsync", controller);

        var outcome = client.Update(new Uri(server.Url, "/login-info").ToString(), UpdateGame.Arabic, accept: false);

        Assert.Equal(UpdateGame.Arabic, outcome.Language);
        Assert.NotEmpty(outcome.Errors.Concat(client.LogLines.Where(l => l.StartsWith("[LanguageUpdater] Download file failed : "))));
        Assert.True(client.Languages.IsNeedDownload(UpdateGame.Arabic));
        Assert.DoesNotContain(File.ReadAllLines(client.CacheList), l => l.Contains("/ar/", StringComparison.Ordinal));
        string arabic = Path.Combine(Save, "game", "res", "l10n", "ar");
        Assert.Empty(Directory.Exists(arabic) ? Directory.GetFiles(arabic, "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void A_remote_only_language_is_downloaded_on_demand_and_recorded_after_the_packaged_version()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        using var client = new UpdateClient(game.DataOf("1.0.0"), Save);
        client.Update(new Uri(server.Url, "/login-info").ToString(), 9, accept: false);
        Assert.True(client.Languages.IsNeedDownload(UpdateGame.TraditionalChinese));
        Assert.False(client.Languages.IsNeedDownload(9));

        bool? ended = null;
        var task = l10nManager.Instance.StartTask(client.Languages.DownloadAppLang(UpdateGame.TraditionalChinese, ok => ended = ok));
        client.StepUntil(() => task.IsDone);

        Assert.True(ended);
        var cache = File.ReadAllLines(client.CacheList);
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'1'], File.ReadAllBytes(client.CacheList)[..4]);
        Assert.Equal("1.0.0", cache[0]);
        Assert.Contains(cache, l => l.StartsWith("game/res/l10n/zh_hant/", StringComparison.Ordinal));
        Locale.Instance.SetLanguage(UpdateGame.TraditionalChinese);
        Assert.Equal("開始", Locale.Instance.GetText("开始"));
    }
}
