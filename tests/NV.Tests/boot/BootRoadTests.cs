/*
 * Boots the packaged client against a local release server, steps frames until a log line or
 * dialog appears, and judges the run by the log, the dialogs, the files the server handed out and
 * the save folder. The coin count shows which content is running, since the packaged and the
 * updated release differ in it. The built releases are shared through the class fixture, while
 * each test gets its own save folder, server and world. Tests that set no automatic answer operate
 * the dialogs themselves.
 */
using Engine;
using Engine.UI;
using NV.Tests.Update;

namespace NV.Tests.Boot;

/// <summary>The sample's whole boot road, headless, from the packaged 1.0.0 against the real update server serving 1.0.1.</summary>
public sealed class BootRoadTests(SampleReleases game) : IClassFixture<SampleReleases>, IDisposable
{
    /// <summary>
    /// A fresh folder for each test, because a downloaded version kept in the save folder would
    /// change the next boot.
    /// </summary>
    private readonly string _save = game.NewSaveDirectory();

    public void Dispose() => Directory.Delete(_save, recursive: true);

    private static string LoginUrl(ReleaseServer server) => new Uri(server.Url, "/login-info").ToString();

    /// <summary>
    /// Checks for a subsequence: other lines may stand in between, and each expected text only has
    /// to match the start of a line. The search resumes after the last match, so a text listed
    /// twice needs two entries. With the log A, B, A and the expected A, A, the matches are at 0
    /// and 2.
    /// </summary>
    private static void AssertInOrder(string[] log, params string[] expected)
    {
        int at = 0;
        foreach (var line in expected)
        {
            int found = Array.FindIndex(log, at, l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(found >= 0, $"'{line}' is missing after line {at}; log:\n{string.Join('\n', log)}");
            at = found + 1;
        }
    }

    [Fact]
    public void The_packaged_game_is_offered_1_0_1_downloads_it_restarts_and_runs_its_Init()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        // Dialogs are accepted without a click here, and each one leaves an "Accepted
        // automatically" line in the log.
        using var world = new BootWorld(game.PackagedData, _save, LoginUrl(server), dialogAnswer: DialogAnswer.Accept);

        world.StepUntil(() => world.Logged("[Sample] Init"));

        // The second "kel19 Start" marks the restart. From there the version must come from the
        // save folder as 1.0.1, and the update panel must report zeros because nothing is left to
        // download.
        AssertInOrder(world.LogLines,
            "[Launcher] kel19 Start", "[Launcher] Show splash screens", "[Launcher] Init App",
            "[ResourceBase] ReadVersionAssets, app:1.0.0", "[App] Register Managers", "[App] Init Managers", "[LuaManager] Init",
            "[KelConfig] LoadKelConfig", "[Launcher] Show welcome screen", "[Patcher] LoadLanguage :", "[ResourceUpdater] CheckUpdate",
            "[Patcher] Update success", "[Patcher] Init Language success.", "[Patcher] ShowUpdatePanel :",
            "[Dialog] Accepted automatically: ", "[DynamicAsyncController] StartUpdate  Over", "[Patcher] Update success", "[Patcher] RestartApp",
            "[Launcher] kel19 Start", "[App] Free Managers", "[ResourceBase] ReadVersionAssets, save:1.0.1", "[App] Init Managers",
            "[Patcher] ShowUpdatePanel : 0, 0, 0", "[Sample] Init");
        Assert.Equal("1.0.1", world.SavedRelease);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.Equal(SampleReleases.UpdatedCoins, world.CoinCount);
        // No dialog may still show the Chinese word for "notice", so the texts must have been
        // translated before the first one opened.
        Assert.DoesNotContain(world.LogLines, l => l.StartsWith("[Dialog] Accepted automatically: ", StringComparison.Ordinal) && l.Contains("提示"));
    }

    /// <summary>The sample's configuration retries a request 3 times on its own, so the server fails the first 4.</summary>
    [Fact]
    public void A_server_error_opens_the_retry_dialog_and_retrying_asks_the_login_endpoint_again()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        server.SetFaults("""[{ "path": "/login-info", "kind": "error", "status": 503, "first": 4 }]""");
        using var world = new BootWorld(game.PackagedData, _save, LoginUrl(server));

        var alert = world.OpenAlert();
        Assert.Equal(("Warning", "Retry", "Cancel"), (alert.title, alert.acceptLabel, alert.dismissLabel));
        Assert.StartsWith("Update error: ", alert.message);
        Assert.Contains(world.LogLines, l => l.StartsWith("[Patcher] Update resource files failed: ", StringComparison.Ordinal));
        alert.Answer(true);

        var offer = world.OpenOffer();
        Assert.Contains("[Patcher] onUpdateError : retry update", world.LogLines);
        // Four failed requests before the dialog, one original and three retries, plus the one
        // sent by pressing Retry make 5.
        Assert.Equal(5, server.LogLines.Count(l => l.StartsWith("GET /login-info ", StringComparison.Ordinal)));
        Assert.Contains("(v1.0.0/v1.0.1)", offer.contentText!.text);
    }

    [Fact]
    public void Cancelling_the_retry_dialog_of_a_failed_check_starts_the_packaged_game()
    {
        // No server is started, so the check fails because the connection does; this relies on
        // nothing listening on that local port.
        using var world = new BootWorld(game.PackagedData, _save, "http://127.0.0.1:9/login-info");

        world.OpenAlert().Answer(false);
        world.StepUntil(() => world.Logged("[Sample] Init"));

        Assert.Contains("[Patcher] onUpdateError : interrupt update", world.LogLines);
        Assert.Equal(SampleReleases.PackagedCoins, world.CoinCount);
        // Without a version file in the save folder, the next boot also starts from the packaged
        // release.
        Assert.False(File.Exists(Path.Combine(_save, ResourceBase.VersionFileName)));
    }

    [Fact]
    public void Declining_the_offer_starts_the_packaged_game_and_downloads_nothing()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        using var world = new BootWorld(game.PackagedData, _save, LoginUrl(server));

        var offer = world.OpenOffer();
        // An optional update shows the cancel and OK pair and hides the single button; a
        // compulsory one does the reverse.
        Assert.True(offer.btnCancel!.gameObject.activeSelf && offer.btnOk!.gameObject.activeSelf);
        Assert.False(offer.btnOkOnly!.gameObject.activeSelf);
        Click(offer.btnCancel);
        world.StepUntil(() => world.Logged("[Sample] Init"));

        Assert.False(offer.IsAlive);
        Assert.Equal(SampleReleases.PackagedCoins, world.CoinCount);
        Assert.DoesNotContain(server.FetchedFiles, f => f.EndsWith(".pack", StringComparison.Ordinal));
    }

    [Fact]
    public void A_compulsory_update_offers_a_single_button()
    {
        // The packaged 1.0.0 is below the forced version 1.0.1, which takes away the choice to
        // decline.
        using var server = ReleaseServer.Start(game.RemoteRoot, game.RulesFile("""{ "platforms": { "windows": { "forceUpdateVersion": "1.0.1" } } }"""));
        using var world = new BootWorld(game.PackagedData, _save, LoginUrl(server));

        var offer = world.OpenOffer();

        Assert.True(offer.btnOkOnly!.gameObject.activeSelf);
        Assert.False(offer.btnCancel!.gameObject.activeSelf);
        Assert.Equal("Confirm", offer.btnOkOnly.GetComponentInChildren<Engine.UI.Text>()!.text);
    }

    [Fact]
    public void An_application_below_the_base_version_is_sent_to_the_new_one_and_restarts()
    {
        // The base version concerns the application itself, and 1.0.0 is below 1.1.0, so the
        // player gets a notice about a new application instead of a resource download.
        using var server = ReleaseServer.Start(game.RemoteRoot, game.RulesFile("""{ "platforms": { "windows": { "baseVersion": "1.1.0", "appUrl": "" } } }"""));
        using var world = new BootWorld(game.PackagedData, _save, LoginUrl(server));

        var notice = world.OpenOffer();
        Assert.Equal("The game has the latest version, please go to download", notice.contentText!.text);
        Assert.True(notice.btnOkOnly!.gameObject.activeSelf);
        Click(notice.btnOkOnly);
        world.StepUntil(() => world.Logged("[Patcher] RestartApp"));

        // The Chinese line means "update complete"; it is logged on this road too, although no
        // bundle is fetched.
        AssertInOrder(world.LogLines, "[ResourceUpdater] StartForceUpdate : ", "更新完成", "[Patcher] RestartApp");
        Assert.DoesNotContain(server.FetchedFiles, f => f.EndsWith(".pack", StringComparison.Ordinal));
    }

    [Fact]
    public void With_nothing_to_download_the_game_starts_without_a_dialog()
    {
        // The server offers the version the package already has, so the update has nothing to
        // fetch.
        using var server = ReleaseServer.Start(game.RemoteRoot, game.RulesFile("""{ "platforms": { "windows": { "resVersion": "1.0.0" } } }"""));
        using var world = new BootWorld(game.PackagedData, _save, LoginUrl(server));

        // Also stops at a dialog, so an unwanted one fails the next check at once instead of using
        // up the frames.
        world.StepUntil(() => world.Logged("[Sample] Init") || Object.FindObjectOfType<ConfirmDialog>() is not null);

        Assert.Null(Object.FindObjectOfType<ConfirmDialog>());
        AssertInOrder(world.LogLines, "[Patcher] ShowUpdatePanel : 0, 0, 0", "Preload AssetBundle ", "[Sample] Init");
        Assert.Equal(SampleReleases.PackagedCoins, world.CoinCount);
    }

    [Fact]
    public void Without_room_for_the_download_one_dialog_names_both_figures_and_nothing_is_fetched()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        using var world = new BootWorld(game.PackagedData, _save, LoginUrl(server));
        var offer = world.OpenOffer();
        // Replaces the free space lookup after the offer is open and before it is accepted, so the
        // check made on accepting sees 4096 bytes, shown as 4.00 KB.
        Object.FindObjectOfType<Patcher>(includeInactive: true)!.freeSpaceOf = _ => 4096;

        Click(offer.btnOk!);
        var alert = world.OpenAlert();

        // The decimals of the needed size are left open, as they depend on how large the built
        // bundles turn out.
        Assert.Matches(@"^Update error: not enough free disk space in .+: 4\.00 KB free, 10\.\d\d MB needed$", alert.message);
        Assert.DoesNotContain(server.FetchedFiles, f => f.EndsWith(".pack", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_save, ResourceBase.VersionFileName)));
    }

    [Fact]
    public void The_update_screen_shows_the_phase_with_both_sizes_the_percentage_and_the_speed_with_the_time_left()
    {
        using var server = ReleaseServer.Start(game.RemoteRoot);
        // Delays each bundle by 300 ms so that the download lasts long enough for its texts to be
        // sampled over several frames.
        server.SetFaults("""[{ "path": "/windows/**/*.pack", "kind": "latency", "ms": 300 }]""");
        using var world = new BootWorld(game.PackagedData, _save, LoginUrl(server));
        var offer = world.OpenOffer();
        var patcher = Object.FindObjectOfType<Patcher>()!;
        var (phase, percent, speed) = (patcher.PhaseText!, patcher.pregerssText!, patcher.speedText!);
        var seen = new List<(string Phase, string Percent, string Speed)>();

        Click(offer.btnOk!);
        world.StepUntil(() =>
        {
            // The restart can end the patcher's life while frames are still being stepped, so its
            // state is read only while it is alive, and only during the download phase.
            if (patcher.IsAlive && patcher.Phase == PatcherPhase.Update) seen.Add((phase.text, percent.text, speed.text));
            return world.Logged("[Patcher] RestartApp");
        });

        // Assert.All also passes on an empty list; the two Contains checks below make sure that
        // samples were taken.
        Assert.All(seen, s => Assert.Matches(@"^Updating \d+\.\d\d (bytes|KB)/\d+\.\d\d KB$", s.Phase));
        Assert.Contains(seen, s => s.Percent != "0%" && s.Percent.EndsWith('%'));
        // Only some samples need a speed and a time left, since both require progress to be
        // measured first.
        Assert.Contains(seen, s => System.Text.RegularExpressions.Regex.IsMatch(s.Speed, @"^\d+\.\d\d (bytes|KB|MB)/s · \d\d:\d\d$"));
    }

    /// <summary>
    /// Raises the click event directly, without pointer input, so whether a button is visible has
    /// to be checked separately.
    /// </summary>
    private static void Click(Engine.UI.Button button) => button.onClick.Invoke();
}
