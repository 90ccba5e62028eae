/*
 * Runs updates against local servers and checks the outcome, the error text and the files left
 * behind. Most scenarios are rows in a table: one theory publishes a release, prepares disk and
 * server as the row says, compares the lists with ResourceBase, then hands the records to the
 * controller and steps the world until its task ends. Files outside the save folder are hashed
 * before and after, so a stray write or deletion fails the row. Separate tests cover an endless
 * body, the hash cache, the sequential error text and the removal of replaced packs.
 */
using System.Security.Cryptography;

namespace NV.Tests.Update;

/// <summary>
/// What a run does with a hostile list, a failing server or a damaged disk: {list lines, faults,
/// files on disk before} → {outcome, files on disk}, and never a byte written or deleted outside
/// the writable data directory.
/// </summary>
public sealed class DownloadSafetyTests : IDisposable
{
    private const string FastTimeouts = "return { UpdateAsyncSettings = { reqTimeout = 1 } }";
    /// <summary>
    /// A limit of 1 selects the sequential mode, whose error messages differ from those of the
    /// parallel mode.
    /// </summary>
    private const string Sequential = "return { UpdateAsyncSettings = { limit = 1, reqTimeout = 1 } }";

    /// <summary>
    /// Assigned by each test, since the configuration differs between them. Dispose uses it without
    /// a null check, so a test has to create it before anything that may throw.
    /// </summary>
    private DownloadWorld _world = null!;
    private ReleaseServer? _server;

    public void Dispose()
    {
        _server?.Dispose();
        _world.Dispose();
    }

    /// <summary>One row: how the release and the disk are set up, and what the run must leave.</summary>
    private sealed record Case(string Name)
    {
        public string Config { get; init; } = FastTimeouts;
        /// <summary>
        /// The position in this array is passed on when the bundle is made, and the base names
        /// serve as placeholders in Faults and as keys for Run.Entry.
        /// </summary>
        public (string BaseName, int Size)[] Files { get; init; } = [("windows", 700), ("game/ui/login", 3000), ("game/big/scene", 200_000)];
        /// <summary>Release files installed (with their version file) before the run, as release 1.0.0.</summary>
        public (string BaseName, int Size)[]? Installed { get; init; }
        /// <summary>
        /// Applied after publishing, so an added or altered line exists only in the list handed to
        /// the client and not on the server.
        /// </summary>
        public Func<string[], string[]> EditList { get; init; } = lines => lines;
        /// <summary>
        /// Changes the lines given to the comparison after the installed files were written, so the
        /// disk keeps the unedited release.
        /// </summary>
        public Func<string[], string[]> EditInstalledList { get; init; } = lines => lines;
        /// <summary>Fault rules; "{name}" stands for the full name of the release file with that base name.</summary>
        public string Faults { get; init; } = "[]";
        /// <summary>
        /// Runs once the release is published and the server is up, but before the outside
        /// snapshot; files it places there count as part of the starting state.
        /// </summary>
        public Action<Run> Before { get; init; } = _ => { };
        /// <summary>A caller that changes the parsed records before handing them over.</summary>
        public Action<ResourceInfo[], Run> EditRecords { get; init; } = (_, _) => { };
        /// <summary>
        /// One of "completed", "failed" (the run ended without success) or "refused" (the
        /// comparison of the lists returned null, so no run was started).
        /// </summary>
        public string Outcome { get; init; } = "completed";
        /// <summary>
        /// Needed for each row that does not complete: it must occur in LastError for a refused
        /// row, or in the only reported error for a failed one.
        /// </summary>
        public string? Message { get; init; }
        /// <summary>
        /// Extra checks made once the outcome has been verified and before the second outside
        /// snapshot.
        /// </summary>
        public Action<Run> After { get; init; } = _ => { };

    }

    /// <summary>The paths of one row's run, and the release as published (before the row edits its list).</summary>
    private sealed class Run(DownloadWorld world, string[] release, string outside, ReleaseServer server)
    {
        public string Save => world.SavePath;
        public string Outside => outside;
        public DownloadWorld World => world;
        public ReleaseServer Server => server;

        /// <summary>
        /// Searches the published lines, so a row's edits to its list cannot affect the lookup. A
        /// base name that is absent or listed twice throws.
        /// </summary>
        public ResourceInfo Entry(string baseName) => ReleaseTree.Entries(release).Single(e => e.Name == baseName + ".pack");

        public string Saved(string baseName) => Path.Combine(Save, Entry(baseName).FullName);

        public byte[] Served(string baseName) => File.ReadAllBytes(Path.Combine(world.Tree.PlatformFolder, Entry(baseName).FullName));
    }

    /// <summary>
    /// The numbers in the rows follow from their setup. A fault with "first": 4 spoils four
    /// requests, so a file that arrives on the next one has 5 requests in total. Appending "more"
    /// to the served scene adds 4 bytes, which gives the announced 200004 against the listed
    /// 200000.
    /// </summary>
    private static readonly Case[] s_cases =
    [
        new Case("a list entry that climbs out of the save folder is refused when the list is read")
        {
            EditList = lines => [.. lines, "../escape_ab.pack|ab|5"],
            Outcome = "refused",
            Message = "version_1.0.1.txt: line 5: refused the entry '../escape_ab.pack': the name contains a '..' segment",
        },
        new Case("a saved list naming an old file outside the save folder is refused when the list is read")
        {
            Installed = [("windows", 700), ("game/ui/login", 3000)],
            EditInstalledList = lines => [.. lines, "../../victim_ab.pack|ab|6"],
            Before = run => File.WriteAllText(Path.Combine(run.Outside, "victim_ab.pack"), "victim"),
            Outcome = "refused",
            Message = "line 4: refused the entry '../../victim_ab.pack'",
        },
        new Case("a record a caller pointed outside the save folder stops the run before anything is fetched")
        {
            EditRecords = (files, _) => files[^1].FullName = "../escape_ab.pack",
            Outcome = "failed",
            Message = "[DynamicAsyncController] refused the path '../escape_ab.pack': the name contains a '..' segment",
            After = run => Assert.DoesNotContain(run.Server.LogLines, l => l.StartsWith("GET ", StringComparison.Ordinal)),
        },
        new Case("an old file a caller pointed outside the save folder is neither deleted nor anything fetched")
        {
            Installed = [("windows", 700), ("game/ui/login", 2000)],
            Before = run => File.WriteAllText(Path.Combine(run.Outside, "victim.pack"), "victim"),
            EditRecords = (files, _) => files.Single(f => f.Name == "game/ui/login.pack").OldFile!.FullName = "../victim.pack",
            Outcome = "failed",
            Message = "refused the path '../victim.pack'",
            After = run => Assert.Equal("victim", File.ReadAllText(Path.Combine(run.Outside, "victim.pack"))),
        },
        new Case("a list entry naming the saved version file is refused before anything is fetched")
        {
            Installed = [("windows", 700)],
            EditList = lines => [.. lines, "version.txt|ab|5"],
            Outcome = "failed",
            Message = "Refused version.txt: the client keeps its own files under that name",
            After = run => Assert.StartsWith("1.0.0\n", File.ReadAllText(run.World.SavedVersionFile)),
        },
        new Case("a list entry naming the language cache list is refused before anything is fetched")
        {
            EditList = lines => [.. lines, "lang.txt|ab|5"],
            Outcome = "failed",
            Message = "Refused lang.txt: the client keeps its own files under that name",
            After = run => Assert.DoesNotContain(run.Server.LogLines, l => l.StartsWith("GET ", StringComparison.Ordinal)),
        },
        new Case("a list entry naming the preferences through a '.' segment is refused before anything is fetched")
        {
            EditList = lines => [.. lines, "./prefs.json|ab|5"],
            Outcome = "failed",
            Message = "Refused ./prefs.json: the client keeps its own files under that name",
            After = run => Assert.DoesNotContain(run.Server.LogLines, l => l.StartsWith("GET ", StringComparison.Ordinal)),
        },
        new Case("a list entry naming a partial download through a '.' segment is refused before anything is fetched")
        {
            EditList = lines => [.. lines, "game/x_ab.pack.part/.|ab|5"],
            Outcome = "failed",
            Message = "Refused game/x_ab.pack.part/.: the client keeps its own files under that name",
        },
        new Case("a one-file list whose server fails four times and then answers completes")
        {
            Files = [("windows", 700)],
            Faults = """[{ "path": "/windows/{windows}", "kind": "error", "status": 500, "first": 4 }]""",
            After = run => Assert.Equal(5, run.Server.RequestsFor(run.Entry("windows").FullName)),
        },
        new Case("a file that fails for good after the main pass has ended still gets its delayed transfer")
        {
            Faults = """
                [{ "path": "/windows/{game/big/scene}", "kind": "latency", "ms": 300, "first": 4 },
                 { "path": "/windows/{game/big/scene}", "kind": "error", "status": 500, "first": 4 }]
                """,
            After = run => Assert.Equal(5, run.Server.RequestsFor(run.Entry("game/big/scene").FullName)),
        },
        new Case("an early failure mended by its delayed transfer does not fail a run whose files all arrived")
        {
            Faults = """
                [{ "path": "/windows/{game/big/scene}", "kind": "latency", "ms": 1500 },
                 { "path": "/windows/{game/ui/login}", "kind": "error", "status": 500, "first": 4 }]
                """,
            After = run => Assert.DoesNotContain(run.World.Log.Lines, l => l.Contains("Update interrupted")),
        },
        new Case("a file of the listed length but other content is fetched again")
        {
            Before = run =>
            {
                Directory.CreateDirectory(Path.GetDirectoryName(run.Saved("game/big/scene"))!);
                // Zero bytes of exactly the listed length: a size check alone would accept this
                // file, so only its hash can reveal the difference.
                File.WriteAllBytes(run.Saved("game/big/scene"), new byte[200_000]);
            },
            After = run =>
            {
                // One re-download and one request together show that the damaged file was noticed
                // and replaced in a single transfer.
                Assert.Equal(1, run.World.Controller.RedownNum);
                Assert.Equal(1, run.Server.RequestsFor(run.Entry("game/big/scene").FullName));
            },
        },
        new Case("an answer announcing more bytes than listed fails every attempt and writes nothing")
        {
            Before = run => File.AppendAllText(Path.Combine(run.World.Tree.PlatformFolder, run.Entry("game/big/scene").FullName), "more"),
            Outcome = "failed",
            Message = "the server announces 200004 bytes, the version list says 200000",
            After = run => Assert.False(File.Exists(run.Saved("game/big/scene"))),
        },
        new Case("in the sequential mode an answer announcing more bytes than listed is not taken in")
        {
            Config = Sequential,
            Before = run => File.AppendAllText(Path.Combine(run.World.Tree.PlatformFolder, run.Entry("game/big/scene").FullName), "more"),
            Outcome = "failed",
            Message = "announces 200004 bytes, more than the 200000 accepted",
            After = run => Assert.False(File.Exists(run.Saved("game/big/scene"))),
        },
        new Case("a file standing where the pipelined mode needs a folder fails the run, naming the folder, and stays")
        {
            Config = "return { UpdateAsyncSettings = { reqTimeout = 1, pipelined = true } }",
            Before = run =>
            {
                Directory.CreateDirectory(run.Save);
                // A plain file named "game" occupies the path of the folder that "game/ui/login"
                // and "game/big/scene" need. Its text is checked afterwards to prove it was not
                // replaced.
                File.WriteAllText(Path.Combine(run.Save, "game"), "mine");
            },
            Outcome = "failed",
            Message = "cannot make the folder ",
            After = run => Assert.Equal("mine", File.ReadAllText(Path.Combine(run.Save, "game"))),
        },
        new Case("a version file that cannot be written fails the run and keeps the files it would replace")
        {
            Installed = [("windows", 700), ("game/ui/login", 2000)],
            Before = run =>
            {
                File.Delete(run.World.SavedVersionFile);
                // A directory under the version file's name makes writing that file fail, while
                // the packs can still be stored. Two files must then remain in game/ui: the old
                // login pack of 2000 bytes and the new one of 3000.
                Directory.CreateDirectory(run.World.SavedVersionFile);
            },
            Outcome = "failed",
            Message = "[ResourceUpdater] Save version.txt failed : ",
            After = run => Assert.Equal(2, Directory.GetFiles(Path.Combine(run.Save, "game/ui")).Length),
        },
    ];

    /// <summary>
    /// Only the names are handed to the theory, which looks the row up again with Single; two rows
    /// with the same name would make both throw.
    /// </summary>
    public static TheoryData<string> Cases() => new(s_cases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_run_ends_as_its_files_ended_and_touches_nothing_outside_the_save_folder(string name)
    {
        var row = s_cases.Single(c => c.Name == name);
        _world = new DownloadWorld(row.Config);
        string[]? installed = null;
        if (row.Installed is { } installedFiles)
        {
            // Numbers from 100 upwards keep these bundles apart from those of the new release,
            // which count from 0, even where base name and size agree, as for "windows".
            installed = _world.Tree.Publish("1.0.0", installedFiles.Select((f, i) => ReleaseTree.Bundle(f.BaseName, f.Size, 100 + i)).ToArray());
            _world.Tree.Install(_world.SavePath, installed);
            installed = row.EditInstalledList(installed);
        }
        var published = _world.Tree.Publish("1.0.1", row.Files.Select((f, i) => ReleaseTree.Bundle(f.BaseName, f.Size, i)).ToArray());
        // Both versions are kept: the edited list goes to the client, the published one to Run for
        // finding files.
        var release = row.EditList(published);
        _server = ReleaseServer.Start(_world.Tree.Root);
        // The parent of the save folder is where a single ".." leads, so it is the area watched
        // for stray changes.
        string outside = Directory.GetParent(_world.SavePath)!.FullName;
        var run = new Run(_world, published, outside, _server);
        row.Before(run);
        string faults = row.Faults;
        // Published names are known only now, so "{game/big/scene}" is replaced by the full name
        // of that entry. Only base names in Files are filled in; the braces of the JSON itself are
        // left as they are.
        foreach (var (baseName, _) in row.Files) faults = faults.Replace("{" + baseName + "}", run.Entry(baseName).FullName);
        _server.SetFaults(faults);
        // Taken after Before has placed its victim files and ahead of the first client step.
        var outsideBefore = SnapshotOutside(run);

        var check = new ResourceBase();
        check.NameVersionLines(release, "version_1.0.1.txt");
        // Without an installed release the old list is a lone version line, so it names no old
        // files. A null result means that a list was refused, with the reason in LastError.
        var files = check.GetDiffFileList(release, installed ?? ["0.0.0"], false);
        var outcome = new RunOutcome();
        if (files is null)
        {
            Assert.Equal("refused", row.Outcome);
            Assert.Contains(row.Message!, check.LastError);
        }
        else
        {
            // Changes records that already passed the list check, so a bad path set here has to be
            // caught by the controller itself.
            row.EditRecords(files, run);
            _world.Controller.Append(files, _server.ContentUrl, files.Sum(f => f.Size), outcome.Errors.Add, (c, _) => outcome.Progress.Add(c), () => outcome.Succeeded++, false);
            var task = _world.Controller.StartUpdate(release);
            _world.StepUntil(() => task.IsDone);
            // Success must be reported exactly once to count as completed. A row expecting
            // "refused" also fails here, because reaching this point means the comparison accepted
            // both lists.
            Assert.Equal(row.Outcome, outcome.Succeeded == 1 ? "completed" : "failed");
            if (row.Outcome == "completed")
            {
                // The log is printed on failure because the error list alone does not show what
                // led up to it.
                Assert.True(outcome.Errors.Count == 0, string.Join('\n', _world.Log.Lines));
                Assert.Empty(ReleaseTree.Faulty(_world.SavePath, release));
            }
            else Assert.Contains(row.Message!, Assert.Single(outcome.Errors));
        }

        row.After(run);
        // The dictionaries map path to content hash, so a created, deleted or altered file makes
        // them differ.
        Assert.Equal(outsideBefore, SnapshotOutside(run));
        // A refused run may never create the save folder, and GetFiles throws on a missing
        // directory. Where it exists, no partial download may be left in any subfolder.
        if (Directory.Exists(_world.SavePath)) Assert.Empty(Directory.GetFiles(_world.SavePath, "*" + DotNetHttpAsync.PartialSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void A_body_that_runs_past_the_listed_size_is_cut_and_never_stored()
    {
        _world = new DownloadWorld(FastTimeouts);
        using var server = EndlessServer.Start();
        // The record is built from a "name|hash|size" line with 5000 as the size, and the body
        // sent by the server must be stopped at that limit.
        var file = new ResourceInfo($"game/endless_{new string('a', 32)}.pack|x|5000");

        var outcome = new RunOutcome();
        _world.Controller.Append([file], server.Url, 5000, outcome.Errors.Add, null, () => outcome.Succeeded++, false);
        var task = _world.Controller.StartUpdate(null);
        _world.StepUntil(() => task.IsDone);

        Assert.Contains("the body runs past the listed 5000 bytes", Assert.Single(outcome.Errors));
        Assert.False(File.Exists(Path.Combine(_world.SavePath, file.FullName)));
        // The hash cache is the only file allowed to remain, so leftovers of the cut body under
        // another name are found too.
        Assert.DoesNotContain(Directory.GetFiles(_world.SavePath, "*", SearchOption.AllDirectories), f => !f.EndsWith(FileHashCache.FileName));
    }

    [Fact]
    public void A_second_run_takes_the_hashes_of_large_files_on_disk_from_the_cache()
    {
        _world = new DownloadWorld(FastTimeouts);
        var release = _world.Tree.Publish("1.0.1", ReleaseTree.Bundle("windows", 700, 1), ReleaseTree.Bundle("game/big/scene", 200_000, 2));
        _server = ReleaseServer.Start(_world.Tree.Root);
        Assert.Equal(1, _world.Update(_server.ContentUrl, release).Succeeded);
        var scene = ReleaseTree.Entries(release).Single(e => e.Name == "game/big/scene.pack");
        string cache = Path.Combine(_world.SavePath, FileHashCache.FileName);
        // The line holds the full name and the length 200000, which shows that the first run
        // recorded the scene.
        Assert.Contains(File.ReadAllLines(cache), l => l.StartsWith(scene.FullName + "|200000|", StringComparison.Ordinal));

        // A cached hash stands for the file only while its length and time are the ones it was taken at.
        string saved = Path.Combine(_world.SavePath, scene.FullName);
        var written = File.GetLastWriteTimeUtc(saved);
        var bytes = File.ReadAllBytes(saved);
        // Flips one bit, so the content no longer fits the listed hash while the length stays the
        // same.
        bytes[100] ^= 1;
        File.WriteAllBytes(saved, bytes);
        // Puts the old time back, because rewriting the file changed it and would have made the
        // cached entry stale.
        File.SetLastWriteTimeUtc(saved, written);
        Assert.Equal(1, _world.Update(_server.ContentUrl, release).Succeeded);
        // Both files are skipped although the scene is now damaged, which can only happen if its
        // hash came from the cache instead of the disk.
        Assert.Equal((2, 0), (_world.Controller.JumpNum, _world.Controller.RedownNum));

        // A time five seconds later invalidates the entry. The scene is hashed again, found wrong
        // and fetched, while "windows" is still skipped: one jump, one re-download.
        File.SetLastWriteTimeUtc(saved, written.AddSeconds(5));
        Assert.Equal(1, _world.Update(_server.ContentUrl, release).Succeeded);
        Assert.Equal((1, 1), (_world.Controller.JumpNum, _world.Controller.RedownNum));
        Assert.Equal(ContentHash.Of(File.ReadAllBytes(saved)), scene.Hash);
    }

    [Fact]
    public void The_sequential_failure_message_names_the_file_and_whether_it_is_the_manifest()
    {
        _world = new DownloadWorld(Sequential);
        var release = _world.Tree.Publish("1.0.1", ReleaseTree.Bundle("windows", 700, 1), ReleaseTree.Bundle("game/ui/login", 3000, 2));
        _server = ReleaseServer.Start(_world.Tree.Root);
        // Covers both files, so the failure of the manifest and that of an ordinary pack appear in
        // the same run.
        _server.SetFaults("""[{ "path": "/windows/**", "kind": "error", "status": 404 }]""");

        var outcome = _world.Update(_server.ContentUrl, release);

        var entries = ReleaseTree.Entries(release).ToArray();
        Assert.Equal(0, outcome.Succeeded);
        Assert.Contains($"[DynamicAsyncController] Download file failed : {entries[1].FullName} , False\nHTTP/1.1 404 Not Found", _world.Log.Text);
        // Both failures are logged, but the error callback receives only the one for the first
        // entry, the manifest, marked True.
        Assert.Equal($"[DynamicAsyncController] Download file failed : {entries[0].FullName} , True\nHTTP/1.1 404 Not Found", Assert.Single(outcome.Errors));
    }

    [Fact]
    public void After_its_commit_a_language_run_removes_the_packs_it_replaced_and_nothing_else()
    {
        _world = new DownloadWorld();
        var old = new[] { "game/res/l10n/en/text_a1.pack", "game/res/l10n/fr/text_b1.pack" };
        File.WriteAllText(Path.Combine(_world.SavePath, "..", "kept.txt"), "not ours");
        foreach (var name in old)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_world.SavePath, name))!);
            File.WriteAllText(Path.Combine(_world.SavePath, name), "old");
        }
        var fetched = new[]
        {
            new ResourceInfo("game/res/l10n/en/text_a2.pack|x|3") { OldFile = new ResourceInfo(old[0] + "|x|3") },
            new ResourceInfo("game/res/l10n/fr/text_b2.pack|x|3") { OldFile = new ResourceInfo(old[1] + "|x|3") },
            new ResourceInfo("game/res/l10n/de/text_c2.pack|x|3") { OldFile = new ResourceInfo("kept_c1.pack|x|3") },
        };
        // Set after construction, so the record itself carries a path that leaves the save folder
        // when the deletion reaches it.
        fetched[2].OldFile!.FullName = "../kept.txt";

        // The second argument is the list as committed. It still names old[1], so of the three old
        // files only old[0] may go: the second is in use and the third has a refused path.
        int removed = DynamicAsyncController.DeleteReplacedFiles(fetched, ["game/res/l10n/en/text_a2.pack", old[1]]);

        Assert.Equal(1, removed);
        Assert.False(File.Exists(Path.Combine(_world.SavePath, old[0])));
        Assert.True(File.Exists(Path.Combine(_world.SavePath, old[1])), "a pack the committed list still names stays");
        Assert.True(File.Exists(Path.Combine(_world.SavePath, "..", "kept.txt")));
        // The refused path is logged and does not throw, so one bad record does not end the
        // clean-up with an exception.
        Assert.Contains(_world.Log.Lines, l => l.Contains("Could not delete the replaced file ../kept.txt: refused the path"));
    }

    /// <summary>Every file of the row's temporary folder outside the save folder and the served tree, with its content hash.</summary>
    private static Dictionary<string, string> SnapshotOutside(Run run) =>
        Directory.GetFiles(run.Outside, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(run.Save + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !f.StartsWith(run.World.Tree.Root, StringComparison.Ordinal))
            .ToDictionary(f => f, f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
}
