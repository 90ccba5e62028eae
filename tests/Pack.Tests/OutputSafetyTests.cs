/*
 * Exercises how a build claims, replaces and cleans up its output folder, using real builds in a
 * fixture's folder. New output is prepared in a sibling named with ".building", and an earlier one
 * may sit in ".old" when folders cannot be swapped, so many tests look at the siblings as well as
 * the output. Snapshots of path and content hash taken before and after show what a build touched.
 * Cases that need overlapping builds or a private mount go through PackProcess; the rest run in
 * this process.
 */
namespace Pack.Tests;

/// <summary>A build replaces its output whole, so it must refuse every folder it did not make, and swap in the new output in one step.</summary>
public sealed class OutputSafetyTests : IDisposable
{
    private readonly FixtureGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Pairs an output path, relative to the fixture's folder, with part of the expected message.
    /// In the last row the output itself does not exist; it is the staging sibling beside it that
    /// holds someone else's file.
    /// </summary>
    public static TheoryData<string, string> UnsafeOutputs() => new()
    {
        { "game", "is the game folder" },
        { "game/Assets", "lies inside the game folder" },
        { ".", "holds the game folder" },
        { "notes", "holds files that nv-pack did not make" },
        { "notes/todo.txt", "exists and is not a folder" },
        { "link-to-game", "is the game folder" },
        { "foreign-staging", "foreign-staging.building holds files that nv-pack did not make" },
    };

    [Theory]
    [MemberData(nameof(UnsafeOutputs))]
    public void AnOutputThatIsNotTheBuildersOwnIsRefusedNamingItAndNothingIsDeleted(string output, string detail)
    {
        Directory.CreateDirectory(_game.OutputFor("notes"));
        File.WriteAllText(_game.OutputFor("notes/todo.txt"), "keep me");
        // The link has another name than the game folder, so comparing path text alone would miss
        // that both are the same place.
        Directory.CreateSymbolicLink(_game.OutputFor("link-to-game"), _game.Game);
        Directory.CreateDirectory(_game.OutputFor("foreign-staging.building"));
        File.WriteAllText(_game.OutputFor("foreign-staging.building/mine.txt"), "keep me too");
        // Taken of the parent folder, so it covers the game, the notes and the foreign staging
        // folder at once.
        var before = Snapshot(_game.OutputFor("."));

        var refusal = Assert.Throws<OptionException>(() => new Builder(_game.Options(output)).Build());

        Assert.Equal("--out", refusal.File);
        Assert.Contains(detail, refusal.Message);
        Assert.Equal(before, Snapshot(_game.OutputFor(".")));
    }

    [Fact]
    public void TheCommandExitsWith2ForARefusedOutput()
    {
        var options = _game.Options("game");
        int exit = PackCommands.Create().Parse(["build", "--game", options.Game, "--version", "1.0.0", "--out", options.Out,
            "--secret-key", options.SecretKeyFile!, "--sign-key", options.SignKeyFile!]).Invoke();
        Assert.Equal(2, exit);
    }

    [Fact]
    public async Task AnEarlierOutputThatCannotBeRemovedIsLeftWithAWarningOnceTheNewOneIsInPlace()
    {
        _game.WithoutTestComponents();
        _game.Build();
        string output = _game.OutputFor("out");
        // The mount point has to exist inside the earlier output before the script can mount on
        // it. After the swap that output, mount included, is the one called out.building, and
        // deleting it fails.
        Directory.CreateDirectory(Path.Combine(output, "data", "busy"));
        _game.Write("Assets/Game/Data/info.txt", "changed\n");

        // In a mount namespace of its own a file system is mounted inside the earlier output, which no one can remove.
        var build = await PackProcess.Run(["unshare", "--mount", "sh", "-c", "mount -t tmpfs tmpfs \"$1\" && shift && exec \"$@\"", "sh",
            Path.Combine(output, "data", "busy"), PackProcess.Tool, .. _game.BuildArguments("out")]);

        Assert.True(build.ExitCode == 0, build.Output + build.Errors);
        Assert.Contains($"the earlier one, now {output}.building, could not be removed", build.Output);
        // After one header line, a stamp line is split at tabs, with the hash in field 2 and the
        // source path in field 3. Finding the hash of the changed text proves that the new output,
        // not the earlier one, is in place.
        var stamps = File.ReadAllLines(Path.Combine(output, SourceStamps.FileName)).Skip(1).Select(l => l.Split('\t')).ToDictionary(f => f[3], f => f[2]);
        Assert.Equal(BuildCache.HashOf("changed\n"u8), stamps["Assets/Game/Data/info.txt"]);
    }

    [Theory]
    [InlineData("build")]
    [InlineData("keygen")]
    public void AnEmptyOutputOptionIsRefusedNamingIt(string command)
    {
        var options = _game.Options("out");
        string[] arguments = command == "build" ? ["build", "--game", options.Game, "--version", "1.0.0", "--out", ""] : ["keygen", "--out", ""];
        var said = new StringWriter();
        var console = Spectre.Console.AnsiConsole.Console;
        // The console is shared static state, so it is swapped only for this call and restored in
        // the finally block even when the assertion fails.
        Spectre.Console.AnsiConsole.Console = Spectre.Console.AnsiConsole.Create(new Spectre.Console.AnsiConsoleSettings { Out = new Spectre.Console.AnsiConsoleOutput(said) });
        try
        {
            Assert.Equal(2, PackCommands.Create().Parse(arguments).Invoke());
        }
        finally
        {
            Spectre.Console.AnsiConsole.Console = console;
        }
        Assert.Contains("--out: is empty", said.ToString());
    }

    [Fact]
    public void AnEarlierOutputIsReplacedWholeWithNothingLeftBeside()
    {
        _game.Build();
        string output = _game.OutputFor("out");
        File.WriteAllText(Path.Combine(output, "stray.txt"), "from the user, inside the build's own folder");
        _game.Write("Assets/Game/Data/info.txt", "changed\n");

        _game.Build();

        Assert.True(File.Exists(Path.Combine(output, OutputFolder.MarkerFile)));
        Assert.False(File.Exists(Path.Combine(output, "stray.txt")));
        // The pattern "out*" would also match out.building and out.old, so a single result means
        // neither was left.
        Assert.Equal(["out"], Directory.GetFileSystemEntries(_game.OutputFor("."), "out*").Select(Path.GetFileName));
    }

    [Fact]
    public void ReplacingAnOutputRemovesTheLinksInsideItAndNothingTheyLeadTo()
    {
        _game.Build();
        string output = _game.OutputFor("out");
        string outside = _game.OutputFor("kept");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "notes.txt"), "the user's");
        // One link leads to a folder and one to a file, because a recursive delete that followed
        // the first would empty the user's folder.
        Directory.CreateSymbolicLink(Path.Combine(output, "data", "linked-folder"), outside);
        File.CreateSymbolicLink(Path.Combine(output, "linked-file"), Path.Combine(outside, "notes.txt"));

        _game.Build();

        Assert.Equal("the user's", File.ReadAllText(Path.Combine(outside, "notes.txt")));
        // The targets still exist at this point, so a link left in place would resolve and make
        // Path.Exists return true.
        Assert.False(Path.Exists(Path.Combine(output, "data", "linked-folder")));
        Assert.False(Path.Exists(Path.Combine(output, "linked-file")));
    }

    [Fact]
    public void WhatAStoppedBuildLeftBehindIsCleanedUpOrPutBack()
    {
        _game.Build();
        string output = _game.OutputFor("out");
        var built = Snapshot(output);
        // A build stopped after moving the old output aside, on a file system that cannot swap folders.
        Directory.Move(output, output + ".old");
        Directory.CreateDirectory(output + ".building");
        // The marker identifies the staging folder as the builder's own; without it the build
        // would be refused, as in the foreign-staging case.
        File.WriteAllText(Path.Combine(output + ".building", OutputFolder.MarkerFile), "");

        _game.Build();

        // Only the file names are compared, not the hashes.
        Assert.Equal(built.Keys.Order(), Snapshot(output).Keys.Order());
        Assert.Equal(["out"], Directory.GetFileSystemEntries(_game.OutputFor("."), "out*").Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("version_1.0.0.txt")]
    [InlineData("version_1.0.0.txt.sig")]
    public async Task AFifoInPlaceOfTheOutputsVersionListOrSignatureIsReplacedWithoutBeingRead(string file)
    {
        var first = _game.Build();
        string path = Path.Combine(first.ReleaseTree, file);
        // The regular file has to go first, since mkfifo fails on a path that exists.
        File.Delete(path);
        Assert.True(System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(10_000));

        // A build that waited for a writer to the FIFO would time out here.
        await Task.Run(() => _game.Build()).WaitAsync(TimeSpan.FromSeconds(60));
        var verifier = new TreeVerifier();
        verifier.Verify(_game.OutputFor("out"), null);
        Assert.Empty(verifier.Problems);
    }

    [Fact]
    public void AnEarlierOutputTheUserMovedAsideIsNeitherPutBackNorDeleted()
    {
        _game.Build();
        string output = _game.OutputFor("out");
        // No out.building is left beside it, unlike after a stopped build, and that difference in
        // state is what makes this .old folder the user's.
        Directory.Move(output, output + ".old");
        var kept = Snapshot(output + ".old");
        _game.Write("Assets/Game/Data/info.txt", "changed\n");

        _game.Build();

        Assert.Equal(kept, Snapshot(output + ".old"));
        Assert.NotEqual(kept, Snapshot(output));
    }

    [Fact]
    public async Task BuildsIntoOneOutputAtOnceTakeTurnsAndLeaveOneWholeOutput()
    {
        _game.WithoutTestComponents();
        // Enough bytes that the builds overlap while they write.
        for (int i = 0; i < 100; i++) File.WriteAllBytes(Path.Combine(_game.Game, $"Assets/Game/Data/{i}.bin"), new byte[100_000]);
        var options = _game.Options("out");
        string[] build = _game.BuildArguments("out");
        // This first build gives the runs with --previous an output to read.
        Assert.Equal(0, PackCommands.Create().Parse(build).Invoke());

        // ToList starts the six processes before any is awaited. Even numbers build plainly and
        // odd ones pass --previous with the shared output, so three of them name as previous the
        // folder that the others are replacing.
        var builds = Enumerable.Range(0, 6).Select(i => PackProcess.Run([PackProcess.Tool, .. build, .. i % 2 == 0 ? [] : (string[])["--previous", options.Out]])).ToList();

        foreach (var ended in await Task.WhenAll(builds)) Assert.True(ended.ExitCode == 0, ended.Output + ended.Errors);
        var verifier = new TreeVerifier();
        verifier.Verify(options.Out, null);
        Assert.Empty(verifier.Problems);
        Assert.Equal(["out"], Directory.GetFileSystemEntries(_game.OutputFor("."), "out*").Select(Path.GetFileName));
    }

    /// <summary>
    /// Maps relative path to SHA-256, so an added, removed or altered file changes the result,
    /// while an empty folder does not. AttributesToSkip is 0 because the default would pass over
    /// hidden files, which on Unix include names starting with a dot.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}
