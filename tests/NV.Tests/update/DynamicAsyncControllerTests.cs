/*
 * Runs DynamicAsyncController against a real local HTTP server and checks what a download run
 * leaves on disk, in the log and in its callbacks. StartWithRelease publishes a bundle tree inside
 * a DownloadWorld and serves it; a test may then plant files or give the server faults, before
 * Update steps frames until the run ends. The returned list lines are both the input of the run
 * and the yardstick for the installed files. One test needs no server and calls SlowDown directly
 * from another thread.
 */
namespace NV.Tests.Update;

public sealed class DynamicAsyncControllerTests : IDisposable
{
    /// <summary>
    /// A timeout of 1 s lets a stalled or unanswered transfer fail within the test; the stall case
    /// expects that second in its log line.
    /// </summary>
    private const string FastTimeouts = "return { UpdateAsyncSettings = { reqTimeout = 1 } }";
    private const string Sequential = "return { UpdateAsyncSettings = { limit = 1, reqTimeout = 1 } }";

    /// <summary>
    /// Each test must assign this, through StartWithRelease or directly, because Dispose uses it
    /// without a null check.
    /// </summary>
    private DownloadWorld _world = null!;
    private ReleaseServer? _server;

    public void Dispose()
    {
        // The server goes first: it serves the tree inside the world's temp directory, which the
        // world deletes.
        _server?.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Returns the list lines of the published version, to be passed to Update and to the
    /// assertions. With no files given it publishes StandardFiles. The world must exist before the
    /// release, as it owns the tree that the server then serves.
    /// </summary>
    private string[] StartWithRelease(string config, string version = "1.0.1", params (string, byte[])[] files)
    {
        _world = new DownloadWorld(config);
        var lines = _world.Tree.Publish(version, files.Length > 0 ? files : StandardFiles());
        _server = ReleaseServer.Start(_world.Tree.Root);
        return lines;
    }

    /// <summary>
    /// The scene is by far the largest, so a fault that strikes after 100000 bytes hits it in the
    /// middle of its body. Tests also pick entries by their position here.
    /// </summary>
    private static (string, byte[])[] StandardFiles() =>
    [
        ReleaseTree.Bundle("windows", 700, 1),
        ReleaseTree.Bundle("game/ui/login", 3000, 2),
        ReleaseTree.Bundle("game/res/l10n/common/font", 40_000, 3),
        ReleaseTree.Bundle("game/big/scene", 300_000, 4),
    ];

    /// <summary>
    /// Success means no error and exactly one success callback; the client's log becomes the
    /// failure message, as the error count alone would not tell the cause.
    /// </summary>
    private void AssertCompleted(RunOutcome outcome)
    {
        Assert.True(outcome.Errors.Count == 0, string.Join('\n', _world.Log.Lines));
        Assert.Equal(1, outcome.Succeeded);
    }

    /// <summary>
    /// Three things must hold together: the listed files show no fault, the version file repeats
    /// the list line by line, and no partial download is left in any subfolder.
    /// </summary>
    private void AssertInstalled(string[] release)
    {
        Assert.Empty(ReleaseTree.Faulty(_world.SavePath, release));
        Assert.Equal(release.Select(l => l + "\n"), File.ReadAllLines(_world.SavedVersionFile).Select(l => l + "\n"));
        Assert.Empty(Directory.GetFiles(_world.SavePath, "*" + DotNetHttpAsync.PartialSuffix, SearchOption.AllDirectories));
    }

    /// <summary>
    /// Equal neighbours are allowed: 10, 10, 12 passes and 10, 9 fails. An empty list is refused
    /// first, since the loop would let it through.
    /// </summary>
    private static void AssertNeverDecreases(List<int> progress)
    {
        Assert.NotEmpty(progress);
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1], $"progress went from {progress[i - 1]} to {progress[i]}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_fetches_every_file_into_an_empty_directory_and_writes_the_version_file(bool sequential)
    {
        var release = StartWithRelease(sequential ? Sequential : "return { Project = 'tests' }");

        var outcome = _world.Update(_server!.ContentUrl, release);

        AssertCompleted(outcome);
        AssertInstalled(release);
        AssertNeverDecreases(outcome.Progress);
        // The limit of 1 in the Sequential script shows up here as 0, while a script without the
        // setting gives -1; this proves that the two cases really ran in different modes.
        Assert.Equal(sequential ? 0 : -1, DynamicAsyncController.UseLimit);
        Assert.Contains(_world.Log.Lines, l => l.Contains("[DynamicAsyncController] StartUpdate  Over"));
    }

    /// <summary>
    /// Comparing the release with itself leaves nothing to fetch, yet the run must still call back
    /// once and write the version file.
    /// </summary>
    [Fact]
    public void An_empty_list_completes_at_once_and_still_writes_the_version_file()
    {
        var release = StartWithRelease("return { Project = 'tests' }");

        var outcome = _world.Update(_server!.ContentUrl, release, installed: release);

        AssertCompleted(outcome);
        Assert.Equal(release, File.ReadAllLines(_world.SavedVersionFile));
    }

    [Fact]
    public void Files_complete_on_disk_are_skipped_and_files_of_another_length_are_fetched_again()
    {
        var release = StartWithRelease("return { Project = 'tests' }");
        // Positions follow StandardFiles: entry 1 is the login bundle and entry 3 the scene, which
        // is why just the folders game/ui and game/big are created below.
        var entries = ReleaseTree.Entries(release).ToArray();
        var complete = entries[1];
        var cut = entries[3];
        Directory.CreateDirectory(Path.Combine(_world.SavePath, "game/big"));
        Directory.CreateDirectory(Path.Combine(_world.SavePath, "game/ui"));
        File.Copy(Path.Combine(_world.Tree.PlatformFolder, complete.FullName), Path.Combine(_world.SavePath, complete.FullName));
        // These 1000 bytes are fewer than the list gives for the scene, so its length alone shows
        // that the file is incomplete.
        File.WriteAllBytes(Path.Combine(_world.SavePath, cut.FullName), new byte[1000]);

        var outcome = _world.Update(_server!.ContentUrl, release);

        AssertCompleted(outcome);
        AssertInstalled(release);
        // One file is skipped and one fetched again; the server's counts confirm it, with no
        // request for the complete file and a single one for the cut file.
        Assert.Equal(1, _world.Controller.JumpNum);
        Assert.Equal(1, _world.Controller.RedownNum);
        Assert.Equal(0, _server.RequestsFor(complete.FullName));
        Assert.Equal(1, _server.RequestsFor(cut.FullName));
    }

    /// <summary>
    /// Each case gives the mode, a fault without its path, and a fragment of the log line that the
    /// failed attempt must leave. The value of "first" limits the fault to that many answers: with
    /// 3, the first three requests get a 503 and the fourth gets the file.
    /// </summary>
    [Theory]
    [InlineData(false, """{ "kind": "corrupt", "first": 1 }""", "differs from the listed")]
    [InlineData(false, """{ "kind": "truncate", "afterBytes": 100000, "first": 1 }""", "[ReqPath]  SendWebRequest  err")]
    [InlineData(false, """{ "kind": "stall", "afterBytes": 100000, "first": 1 }""", "no body bytes for 1 s after 100000 bytes")]
    [InlineData(false, """{ "kind": "reset", "first": 2 }""", "[ReqPath]  SendWebRequest  err")]
    [InlineData(false, """{ "kind": "error", "status": 503, "first": 3 }""", "answered 503")]
    [InlineData(true, """{ "kind": "corrupt", "first": 1 }""", "differs from the listed")]
    [InlineData(true, """{ "kind": "truncate", "afterBytes": 100000, "first": 2 }""", "[DynamicAsyncController] retry 2 of game/big/scene_")]
    public void A_faulty_answer_fails_the_attempt_and_the_file_is_fetched_again(bool sequential, string fault, string logged)
    {
        var release = StartWithRelease(sequential ? Sequential : FastTimeouts);
        var big = ReleaseTree.Entries(release).Single(e => e.Name == "game/big/scene.pack");
        // The path is known only after publishing, so it is spliced in behind the opening brace,
        // giving [{ "path": "/windows/game/big/scene_...", "kind": "corrupt", "first": 1 }].
        // Replace acts on every brace, so a fault must stay a single flat object.
        _server!.SetFaults($"[{fault.Replace("{", $$"""{ "path": "/windows/{{big.FullName}}", """)}]");

        var outcome = _world.Update(_server.ContentUrl, release);

        AssertCompleted(outcome);
        AssertInstalled(release);
        AssertNeverDecreases(outcome.Progress);
        Assert.Contains(_world.Log.Lines, l => l.Contains(logged));
        Assert.True(_server.RequestsFor(big.FullName) >= 2);
    }

    /// <summary>
    /// Four failures use up the normal attempts and the fifth request, made in the delay pass,
    /// succeeds. With null the fault never ends: the run makes 8 requests for the file, four of
    /// them after the first four, and then fails.
    /// </summary>
    [Theory]
    [InlineData(4, true, 5)]
    [InlineData(null, false, 8)]
    public void A_file_that_fails_four_attempts_gets_one_more_transfer_in_the_delay_pass(int? failures, bool completes, int requests)
    {
        var release = StartWithRelease(FastTimeouts, "1.0.1",
            ReleaseTree.Bundle("windows", 700, 1),
            ReleaseTree.Bundle("game/slow/a", 30_000, 2),
            ReleaseTree.Bundle("game/slow/b", 20_000, 3),
            ReleaseTree.Bundle("game/fast/s", 500, 4));
        var failing = ReleaseTree.Entries(release).Single(e => e.Name == "game/fast/s.pack");
        // With 4 this yields , "first": 4 to be appended to the fault; with null nothing is
        // appended and every answer fails.
        string first = failures is null ? "" : $""", "first": {failures}""";
        // The slow bundles wait 600 ms, below the 1 s timeout, so they arrive without failing
        // while the fast one is already being retried.
        _server!.SetFaults($$"""
            [{ "path": "/windows/game/slow/**", "kind": "latency", "ms": 600 },
             { "path": "/windows/game/fast/**", "kind": "error", "status": 500{{first}} }]
            """);

        var outcome = _world.Update(_server.ContentUrl, release);

        Assert.Equal(requests, _server.RequestsFor(failing.FullName));
        Assert.Contains(_world.Log.Lines, l => l.Contains("[DelayList] Start : 1,"));
        // The leading 3 is the SlowDownFailed reason, and 20 -> 19 is the drop in reqNumLimit.
        Assert.Contains(_world.Log.Lines, l => l.Contains("[SlowDown] 3 , 20 -> 19 , 6"));
        if (completes)
        {
            AssertCompleted(outcome);
            AssertInstalled(release);
        }
        else
        {
            // A failed run reports a single error that names the file, and writes neither the
            // version file nor the file itself.
            Assert.Equal(0, outcome.Succeeded);
            Assert.StartsWith($"[DynamicAsyncController] Download file failed : {failing.FullName}\n", Assert.Single(outcome.Errors));
            Assert.False(File.Exists(_world.SavedVersionFile));
            Assert.False(File.Exists(Path.Combine(_world.SavePath, failing.FullName)));
        }
    }

    [Fact]
    public void The_watchdog_cancels_a_transfer_that_gets_no_answer_and_slows_the_run_down()
    {
        var release = StartWithRelease(FastTimeouts);
        var big = ReleaseTree.Entries(release).Single(e => e.Name == "game/big/scene.pack");
        // A wait of 5000 ms is far beyond the 1 s timeout, so the watchdog has to act; from the
        // fourth request on the server answers normally and the run can finish.
        _server!.SetFaults($$"""[{ "path": "/windows/{{big.FullName}}", "kind": "latency", "ms": 5000, "first": 3 }]""");

        var outcome = _world.Update(_server.ContentUrl, release);

        AssertCompleted(outcome);
        AssertInstalled(release);
        Assert.Contains(_world.Log.Lines, l => l.Contains("[Async]  Req  Cancel  Over"));
        Assert.Contains(_world.Log.Lines, l => l.Contains("[SlowDown] 1 , 20 -> 19 , 6"));
        // The limit must end exactly one step below 20, although the server delays up to three
        // requests.
        Assert.Equal(19, _world.Controller.reqNumLimit);
    }

    [Fact]
    public void Slow_downs_from_transfer_threads_never_narrow_below_two_nor_lengthen_past_a_minute()
    {
        _world = new DownloadWorld();
        var controller = _world.Controller;

        var transferThread = new Thread(() =>
        {
            // The first such call takes the limit from 20 to 19; at one step a call, 18 calls
            // would reach 2, so 40 also test that the floor holds.
            for (int i = 0; i < 40; i++) controller.SlowDown(DynamicAsyncController.SlowDownFailed);
        });
        transferThread.Start();
        transferThread.Join();
        // The calls have returned but the limit is unchanged: a slow-down from another thread
        // takes effect only in the next frame, so the check must come before Step.
        Assert.Equal(20, controller.reqNumLimit);
        _world.Runtime.Step();

        Assert.Equal(2, controller.reqNumLimit);
        Assert.Equal(60, controller.reqTimeout);
        // Calls that can no longer change the limit are logged as well, hence 40 lines.
        Assert.Equal(40, _world.Log.Lines.Count(l => l.Contains("[SlowDown] 3 ,")));
    }

    [Fact]
    public void An_interrupted_update_leaves_the_installed_release_intact_and_the_next_run_completes()
    {
        var installed = StartWithRelease(FastTimeouts, "1.0.0",
            ReleaseTree.Bundle("windows", 700, 1),
            ReleaseTree.Bundle("game/ui/login", 3000, 2),
            ReleaseTree.Bundle("game/big/scene", 200_000, 3));
        // Against 1.0.0 the windows and scene bundles change, extra is new and login keeps its
        // size and content, so its list line stays the same.
        var release = _world.Tree.Publish("1.0.1",
            ReleaseTree.Bundle("windows", 720, 11),
            ReleaseTree.Bundle("game/ui/login", 3000, 2),
            ReleaseTree.Bundle("game/big/scene", 2_000_000, 13),
            ReleaseTree.Bundle("game/big/extra", 1_000_000, 14));
        _world.Tree.Install(_world.SavePath, installed);
        var newScene = ReleaseTree.Entries(release).Single(e => e.Name == "game/big/scene.pack");
        // Without "first" the stall hits each request for the new scene, so the run cannot finish
        // before the server is stopped.
        _server!.SetFaults($$"""[{ "path": "/windows/{{newScene.FullName}}", "kind": "stall", "afterBytes": 500000 }]""");

        var files = DownloadWorld.Difference(release, installed);
        var interrupted = new RunOutcome();
        // Append and StartUpdate are called here directly because the world's Update returns only
        // at the end of the run, while this test has to stop the server in between.
        _world.Controller.Append(files, _server.ContentUrl, files.Sum(f => f.Size), interrupted.Errors.Add, (c, _) => interrupted.Progress.Add(c), () => interrupted.Succeeded++, false);
        var run = _world.Controller.StartUpdate(release);
        // Waiting for the first bytes makes sure that the stop interrupts a transfer that is under
        // way, not one still to be started.
        _world.StepUntil(() => _world.Controller.reqDict.TryGetValue(newScene.FullName, out var t) && t.ReadSize > 0);
        _server.Stop();
        _world.StepUntil(() => run.IsDone);

        Assert.Equal(0, interrupted.Succeeded);
        Assert.Single(interrupted.Errors);
        Assert.StartsWith("[DynamicAsyncController] ", interrupted.Errors[0]);
        // The old version file and the old files must both have survived, so the client can still
        // run 1.0.0.
        Assert.Equal(installed, File.ReadAllLines(_world.SavedVersionFile));
        Assert.Empty(ReleaseTree.Faulty(_world.SavePath, installed));

        // The new server reads the same tree but has no faults set.
        _server = ReleaseServer.Start(_world.Tree.Root);
        var resumed = _world.Update(_server.ContentUrl, release, installed);

        AssertCompleted(resumed);
        AssertInstalled(release);
        // An old entry counts as replaced when its exact line is missing from the new list. That
        // holds for windows and scene, whose files must be gone after the commit; login is kept.
        var replaced = ReleaseTree.Entries(installed).Where(old => !release.Contains(old.ofn)).ToArray();
        Assert.Equal(2, replaced.Length);
        Assert.All(replaced, old => Assert.False(File.Exists(Path.Combine(_world.SavePath, old.FullName)), old.FullName));
    }

    [Fact]
    public void With_a_tenth_of_answers_failing_or_corrupted_the_update_completes_or_fails_without_losing_the_installed_release()
    {
        var oldFiles = Enumerable.Range(0, 30).Select(i => ReleaseTree.Bundle($"game/set/f{i}", 2000 + i * 500, i)).Prepend(ReleaseTree.Bundle("windows", 700, 100)).ToArray();
        var installed = StartWithRelease(FastTimeouts, "1.0.0", oldFiles);
        // With windows at index 0 there are 31 bundles. The 16 at even indexes get ten more bytes
        // and other content, the 15 at odd indexes stay as they are.
        var release = _world.Tree.Publish("1.0.1", oldFiles.Select((f, i) => i % 2 == 0 ? ReleaseTree.Bundle(f.Item1, f.Item2.Length + 10, 1000 + i) : f).ToArray());
        _world.Tree.Install(_world.SavePath, installed);
        _server!.SetFaults("""
            [{ "path": "/windows/**", "kind": "error", "status": 500, "rate": 10, "seed": 7 },
             { "path": "/windows/**", "kind": "corrupt", "rate": 10, "seed": 3 }]
            """);

        var outcome = _world.Update(_server.ContentUrl, release, installed);

        // Either ending is accepted, as a file may run out of attempts. What must not occur is a
        // mixture: the new release is complete, or the old one is untouched.
        if (outcome.Succeeded == 1)
        {
            AssertCompleted(outcome);
            AssertInstalled(release);
        }
        else
        {
            Assert.StartsWith("[DynamicAsyncController] ", Assert.Single(outcome.Errors));
            Assert.Equal(installed, File.ReadAllLines(_world.SavedVersionFile));
            Assert.Empty(ReleaseTree.Faulty(_world.SavePath, installed));
        }
        // Guards against a pass in which no corrupt answer was ever served.
        Assert.Contains(_server.LogLines, l => l.Contains("[fault: corrupt"));
    }
}
