/*
 * Checks when a downloaded release is given up for the packaged one. Successive BootWorlds share
 * one save directory, which carries the installed release and its boot history from one boot to
 * the next, so the order of the boots is the test. The fixture's 1.0.1 raises an error at the top
 * of its entry script and therefore never reaches Init.
 */
using Engine.UI;
using NV.Tests.Update;

namespace NV.Tests.Boot;

public sealed class RollbackTests(BrokenSampleReleases game) : IClassFixture<BrokenSampleReleases>, IDisposable
{
    private const string Offline = "http://127.0.0.1:9/login-info";

    private readonly string _save = game.NewSaveDirectory();

    public void Dispose() => Directory.Delete(_save, recursive: true);

    /// <summary>A boot without a server: the check fails, the player cancels the retry dialog, and the game is started.</summary>
    private BootWorld BootOffline()
    {
        var world = new BootWorld(game.PackagedData, _save, Offline);
        world.OpenAlert().Answer(false);
        // Failed starts end the wait as well, so a broken release returns to the caller instead of
        // running into the time limit.
        world.StepUntil(() => world.LogLines.Any(l => l.StartsWith("[Sample] Init", StringComparison.Ordinal) || l.Contains("did not start") || l.Contains("Init failed")));
        return world;
    }

    [Fact]
    public void A_release_that_fails_twice_to_reach_Init_is_set_aside_and_the_packaged_release_runs()
    {
        // First failure: the server is needed to install 1.0.1, and the later boots find it in the
        // save directory.
        using (var server = ReleaseServer.Start(game.RemoteRoot))
        using (var updated = new BootWorld(game.PackagedData, _save, new Uri(server.Url, "/login-info").ToString(), dialogAnswer: DialogAnswer.Accept))
        {
            updated.StepUntil(() => updated.LogLines.Any(l => l.Contains("the game did not start")));
            Assert.Equal("1.0.1", updated.SavedRelease);
        }
        using (var second = BootOffline())
        {
            Assert.Contains(second.LogLines, l => l.Contains("the game did not start"));
            // One earlier failure is not enough, so this boot still tries 1.0.1 and becomes the
            // second failure.
            Assert.DoesNotContain(second.LogLines, l => l.StartsWith("[BootGuard]", StringComparison.Ordinal));
        }

        using var third = BootOffline();

        var setAside = Assert.Single(third.LogLines, l => l.StartsWith("[BootGuard]", StringComparison.Ordinal));
        Assert.StartsWith("[BootGuard] Release 1.0.1 failed 2 boots in a row before the game's Init", setAside);
        Assert.Contains("[Sample] Init", third.LogLines);
        Assert.Equal(SampleReleases.PackagedCoins, third.CoinCount);
        // The version file is moved to the suffixed name, which leaves no saved release to prefer
        // over the packaged one.
        Assert.False(File.Exists(Path.Combine(_save, ResourceBase.VersionFileName)));
        Assert.True(File.Exists(Path.Combine(_save, ResourceBase.VersionFileName + BootGuard.SetAsideSuffix)));
    }

    [Fact]
    public void A_release_that_reached_Init_once_is_trusted_whatever_happens_to_later_boots()
    {
        // Makes the packaged release count as a saved one, so there is a file that could be set
        // aside.
        File.Copy(Path.Combine(game.PackagedData, "windows", ResourceBase.VersionFileName), Path.Combine(_save, ResourceBase.VersionFileName));
        using (var world = BootOffline()) Assert.Contains("[Sample] Init", world.LogLines);

        // No scene is loaded here, so these boots begin without reaching Init. Three exceed the
        // two that condemn an unproven release.
        using (new Engine.Runtime(new Engine.RuntimeOptions { DataPath = game.PackagedData, PersistentDataPath = _save, Console = TextWriter.Null }))
        {
            for (int boot = 0; boot < 3; boot++) BootGuard.Begin();
        }

        Assert.True(File.Exists(Path.Combine(_save, ResourceBase.VersionFileName)));
    }
}
