namespace NV.Tests.Update;

public sealed class HotUpdateTests(UpdateGame game) : IClassFixture<UpdateGame>, IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-hot-update-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string Save => Path.Combine(_directory, "save");

    [Fact]
    public void A_client_on_1_0_0_fetches_exactly_the_changed_bundles_and_its_new_language_and_a_second_run_fetches_nothing()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        string rootUrl = new Uri(server.Url, "/login-info").ToString();
        string[] expected = game.FilesAddedBy("1.0.1", "1.0.0");
        Assert.Equal(["game/alpha_", "game/beta_", "game/res/l10n/ar/cfg_", "windows_"], expected.Select(f => f[..(f.LastIndexOf('_') + 1)]));

        using (var client = new UpdateClient(game.DataOf("1.0.0"), Save))
        {
            var outcome = client.Update(rootUrl, UpdateGame.Arabic);

            Assert.True(outcome.Errors.Count == 0, string.Join('\n', client.Log.Lines));
            Assert.Equal(UpdateGame.Arabic, outcome.Language);
            Assert.Equal(expected, server.FetchedFiles.Where(f => f.EndsWith(".pack")).Order(StringComparer.Ordinal));
            Assert.Equal(game.ListOf("1.0.1"), File.ReadAllLines(client.SavedVersionFile).Where(l => l.Length > 0));
            Assert.Empty(ReleaseTree.Faulty(Save, expected.Select(f => game.ListOf("1.0.1").Single(l => l.StartsWith(f + "|"))).Prepend("1.0.1").ToArray()));
            var cached = File.ReadAllLines(client.CacheList);
            Assert.Contains(cached, l => l.StartsWith("game/res/l10n/ar/"));

            Locale.Instance.SetLanguage(UpdateGame.Arabic);
            Assert.Equal(UpdateGame.ArabicStart, Locale.Instance.GetText("开始"));
        }

        int before = server.FetchedFiles.Length;
        using (var again = new UpdateClient(game.DataOf("1.0.0"), Save))
        {
            var outcome = again.Update(rootUrl, UpdateGame.Arabic);

            Assert.True(outcome.Errors.Count == 0, string.Join('\n', again.Log.Lines));
            Assert.Equal(0, outcome.TotalSize);
            Assert.DoesNotContain(server.FetchedFiles.Skip(before), f => f.EndsWith(".pack"));
            Locale.Instance.SetLanguage(UpdateGame.Arabic);
            Assert.Equal(UpdateGame.ArabicStart, Locale.Instance.GetText("开始"));
        }
    }
}
