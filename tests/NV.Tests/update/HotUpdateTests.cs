/*
 * Updates a client from release 1.0.0 to 1.0.1 through the whole chain, from login info to
 * installed packs, and checks which files the server was asked for. UpdateGame supplies the built
 * releases and is shared by the tests, while the save directory belongs to one test. UpdateTwice
 * holds the common scenario and takes the login address and a function that reads the server's
 * record of fetched files, so the same checks serve both the test server and nginx.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace NV.Tests.Update;

public sealed class HotUpdateTests(UpdateGame game, ITestOutputHelper output) : IClassFixture<UpdateGame>, IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-hot-update-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string Save => Path.Combine(_directory, "save");

    [Fact]
    public void A_client_on_1_0_0_updates_to_1_0_1_from_the_update_server()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        UpdateTwice(new Uri(server.Url, "/login-info").ToString(), () => server.FetchedFiles);
    }

    /// <summary>One file after another through the engine's requests: the same files, checked and committed the same way.</summary>
    [Fact]
    public void The_same_update_works_one_file_at_a_time()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        UpdateTwice(new Uri(server.Url, "/login-info").ToString(), () => server.FetchedFiles, sequential: true);
    }

    /// <summary>A file of the listed length whose content is wrong is fetched again, never taken as installed.</summary>
    [Fact]
    public void One_file_at_a_time_a_corrupt_file_of_the_listed_length_is_fetched_again()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        // The list line has the form name|..., so the part before the bar finds the line that
        // belongs to the bundle.
        string bundle = game.FilesAddedBy("1.0.1", "1.0.0").First(f => f.StartsWith("game/alpha_", StringComparison.Ordinal));
        string line = game.ListOf("1.0.1").First(l => l.StartsWith(bundle + "|", StringComparison.Ordinal));
        string planted = Path.Combine(Save, bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(planted)!);
        // Zero bytes of exactly the listed size: a check of the length alone would accept this
        // file, so only a check of its content leads to the fetch asserted below.
        File.WriteAllBytes(planted, new byte[new ResourceInfo(line).Size]);

        using var client = new UpdateClient(game.DataOf("1.0.0"), Save);
        client.With("UseDynamicAsync", false).With("UseDynamicAsync_Lang", false);
        var outcome = client.Update(new Uri(server.Url, "/login-info").ToString(), UpdateGame.Arabic);

        Assert.True(outcome.Errors.Count == 0, string.Join('\n', client.Log.Lines));
        Assert.Contains(bundle, server.FetchedFiles);
        // Faulty gets the version line and this one entry, which limits the check to the planted
        // bundle.
        Assert.Empty(ReleaseTree.Faulty(Save, [game.ListOf("1.0.1")[0], line]));
    }

    /// <summary>Any static web server will do: the login info is a JSON file, whose address the client's query does not change.</summary>
    [Fact]
    public void The_same_update_works_from_a_release_tree_served_by_nginx()
    {
        Assert.True(NginxServer.IsInstalled, "nginx is part of the machine set-up (scripts/setup.sh)");
        // The login info is written into the served folder, so the test works on a copy and leaves
        // the shared release tree unchanged.
        string root = game.CopyRemote(Path.Combine(_directory, "www"));
        using var nginx = NginxServer.Start(root, Path.Combine(_directory, "nginx"));
        // Written only after nginx has started, because resUrl has to contain the address it
        // listens on.
        File.WriteAllText(Path.Combine(root, "login-info.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["resUrl"] = nginx.Url.ToString(),
            ["apkBaseVersion"] = "1.0.0",
            ["apkResVersion"] = "1.0.1",
            ["apkResForceUpdate"] = "0.0.0",
            ["isJump"] = 0,
        }));
        UpdateTwice(new Uri(nginx.Url, "/login-info.json").ToString(), () => nginx.FetchedFiles);
    }

    /// <summary>
    /// A player on 1.0.0 who chose Arabic, which 1.0.0 lists but does not ship: exactly the two
    /// changed bundles, the manifest and the Arabic pack are fetched, checked and committed; a
    /// second run fetches no file.
    /// </summary>
    private void UpdateTwice(string rootUrl, Func<string[]> fetched, bool sequential = false)
    {
        string[] expected = game.FilesAddedBy("1.0.1", "1.0.0");
        // Cuts each name behind its last underscore, so game/alpha_... becomes game/alpha_ and the
        // check does not depend on the varying rest of the name.
        Assert.Equal(["game/alpha_", "game/beta_", "game/res/l10n/ar/cfg_", "windows_"], expected.Select(f => f[..(f.LastIndexOf('_') + 1)]));
        var release = game.ListOf("1.0.1");

        using (var client = new UpdateClient(game.DataOf("1.0.0"), Save))
        {
            if (sequential) client.With("UseDynamicAsync", false).With("UseDynamicAsync_Lang", false);
            var outcome = client.Update(rootUrl, UpdateGame.Arabic);

            Assert.True(outcome.Errors.Count == 0, string.Join('\n', client.Log.Lines));
            Assert.Equal(UpdateGame.Arabic, outcome.Language);
            Assert.Equal(2, outcome.Successes);
            // Only packs are compared, since the client also requests files of other kinds. The
            // server's record is sorted because the order of arrival is not fixed.
            Assert.Equal(expected, fetched().Where(f => f.EndsWith(".pack", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
            output.WriteLine("first run fetched:\n  " + string.Join("\n  ", fetched()));
            Assert.Equal(release, File.ReadAllLines(client.SavedVersionFile).Where(l => l.Length > 0));
            // Only the fetched entries are looked for in the save directory; the unchanged ones
            // are not downloaded and stay in the packaged data.
            Assert.Empty(ReleaseTree.Faulty(Save, [release[0], .. release.Where(l => expected.Contains(l.Split('|')[0]))]));
            Assert.Contains(File.ReadAllLines(client.CacheList), l => l.StartsWith("game/res/l10n/ar/", StringComparison.Ordinal));
            Locale.Instance.SetLanguage(UpdateGame.Arabic);
            Assert.Equal(UpdateGame.ArabicStart, Locale.Instance.GetText("开始"));
        }

        // The server's record keeps growing over both runs, so its length is noted here and the
        // second run is judged by what comes after it.
        int before = fetched().Length;
        // A new client on the same save directory must find the update from disk alone, as after a
        // restart.
        using (var again = new UpdateClient(game.DataOf("1.0.0"), Save))
        {
            var outcome = again.Update(rootUrl, UpdateGame.Arabic);

            Assert.True(outcome.Errors.Count == 0, string.Join('\n', again.Log.Lines));
            // Nothing is left to download, yet the run still has to report success, once instead
            // of twice.
            Assert.Equal((0, 1), (outcome.TotalSize, outcome.Successes));
            Assert.DoesNotContain(fetched().Skip(before), f => f.EndsWith(".pack", StringComparison.Ordinal));
            output.WriteLine("second run fetched:\n  " + string.Join("\n  ", fetched().Skip(before)));
            output.WriteLine("saved version file: " + File.ReadLines(again.SavedVersionFile).First());
            Locale.Instance.SetLanguage(UpdateGame.Arabic);
            Assert.Equal(UpdateGame.ArabicStart, Locale.Instance.GetText("开始"));
        }
    }
}
