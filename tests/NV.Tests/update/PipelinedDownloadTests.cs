/*
 * Checks the pipelined download mode end to end: generated bundles are published to a release
 * tree, served by a ReleaseServer and downloaded through a DownloadWorld whose settings switch the
 * mode on. StartWithRelease has to run first in a test, because it creates the world and the
 * server that the later steps and Dispose use. The tests then judge the saved files, the log and
 * the request counts for a clean run, for faults that pass, and for one file that keeps failing.
 */
namespace NV.Tests.Update;

/// <summary>The pipelined mode: connection workers that fetch files from the run's queue until it is empty.</summary>
public sealed class PipelinedDownloadTests : IDisposable
{
    private const string Pipelined = "return { UpdateAsyncSettings = { pipelined = true, reqTimeout = 1 } }";

    private DownloadWorld _world = null!;
    private ReleaseServer? _server;

    public void Dispose()
    {
        // The server goes first because it serves files out of the world's tree.
        _server?.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Returns the published list, the version line followed by one line per file, which is also
    /// the expected content of the saved version file.
    /// </summary>
    private string[] StartWithRelease(params (string, byte[])[] files)
    {
        _world = new DownloadWorld(Pipelined);
        var lines = _world.Tree.Publish("1.0.1", files);
        _server = ReleaseServer.Start(_world.Tree.Root);
        return lines;
    }

    /// <summary>
    /// Sizes grow by 37 bytes, from 500 for f000 to 4903 for f119 when count is 120. Distinct seeds
    /// give the files different bytes. The 300,000-byte scene is large enough for a fault after
    /// 100,000 bytes to strike in the middle of it.
    /// </summary>
    private static (string, byte[])[] ManyFiles(int count) =>
        Enumerable.Range(0, count).Select(i => ReleaseTree.Bundle($"game/many/f{i:D3}", 500 + i * 37, i + 1))
            .Append(ReleaseTree.Bundle("windows", 700, 999))
            .Append(ReleaseTree.Bundle("game/big/scene", 300_000, 998)).ToArray();

    private void AssertInstalled(RunOutcome outcome, string[] release)
    {
        Assert.True(outcome.Errors.Count == 0 && outcome.Succeeded == 1, string.Join('\n', _world.Log.Lines));
        Assert.Empty(ReleaseTree.Faulty(_world.SavePath, release));
        Assert.Equal(release, File.ReadAllLines(_world.SavedVersionFile));
        Assert.Empty(Directory.GetFiles(_world.SavePath, "*" + DotNetHttpAsync.PartialSuffix, SearchOption.AllDirectories));
        // Equal neighbours are allowed; only a step backwards fails.
        for (int i = 1; i < outcome.Progress.Count; i++) Assert.True(outcome.Progress[i] >= outcome.Progress[i - 1], "progress went down");
    }

    [Fact]
    public void Workers_fetch_every_file_once_and_the_version_file_is_written_at_the_end()
    {
        var release = StartWithRelease(ManyFiles(120));

        var outcome = _world.Update(_server!.ContentUrl, release);

        AssertInstalled(outcome, release);
        Assert.True(_world.Controller.pipelined);
        Assert.Equal(0, _world.Controller.TransfersInFlight);
        // The first line is the version, so 123 lines mean 122 files. As every file is already
        // known to be installed, a total of 122 requests leaves exactly one for each.
        Assert.Equal(release.Length - 1, ReleaseTree.Entries(release).Sum(e => _server.RequestsFor(e.FullName)));
    }

    [Theory]
    [InlineData("""{ "kind": "corrupt", "first": 1 }""", "differs from the listed")]
    [InlineData("""{ "kind": "truncate", "afterBytes": 100000, "first": 2 }""", "attempt failed")]
    [InlineData("""{ "kind": "stall", "afterBytes": 100000, "first": 1 }""", "nothing arrived for 1 s after 100000 bytes")]
    [InlineData("""{ "kind": "error", "status": 503, "first": 3 }""", "answered 503")]
    public void A_faulty_answer_costs_one_attempt_and_the_worker_fetches_the_file_again(string fault, string logged)
    {
        var release = StartWithRelease(ManyFiles(10));
        var big = ReleaseTree.Entries(release).Single(e => e.Name == "game/big/scene.pack");
        // Puts the path in as the first property of the fault object, which works because each
        // fault text holds a single opening brace.
        _server!.SetFaults($"[{fault.Replace("{", $$"""{ "path": "/windows/{{big.FullName}}", """)}]");

        var outcome = _world.Update(_server.ContentUrl, release);

        AssertInstalled(outcome, release);
        Assert.Contains(_world.Log.Lines, l => l.Contains(logged));
        Assert.True(_server.RequestsFor(big.FullName) >= 2);
    }

    [Fact]
    public void A_file_that_never_arrives_fails_the_run_after_the_delay_pass_and_nothing_is_committed()
    {
        var release = StartWithRelease(ManyFiles(10));
        var failing = ReleaseTree.Entries(release).Single(e => e.Name == "game/many/f003.pack");
        // Unlike the faults above, this one has no "first" limit, so the file fails on each
        // request.
        _server!.SetFaults($$"""[{ "path": "/windows/{{failing.FullName}}", "kind": "error", "status": 500 }]""");

        var outcome = _world.Update(_server.ContentUrl, release);

        Assert.Equal(0, outcome.Succeeded);
        Assert.StartsWith($"[DynamicAsyncController] Download file failed : {failing.FullName}\n", Assert.Single(outcome.Errors));
        Assert.Contains(_world.Log.Lines, l => l.Contains("[DelayList] Start : 1,"));
        // The count spans the whole run, including the delay pass found in the log.
        Assert.Equal(8, _server.RequestsFor(failing.FullName));
        Assert.False(File.Exists(_world.SavedVersionFile));
        Assert.False(File.Exists(Path.Combine(_world.SavePath, failing.FullName)));
    }
}
