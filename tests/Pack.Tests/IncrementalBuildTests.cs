/*
 * Checks what a build may take over from a previous output and what it must do again. The usual
 * path is a first build, a change to a source, a bundle or a record, then a second build that
 * names the first as previous; the report's Rebuilt and Reused lists, TreeVerifier and TreeDiff
 * judge the result. Correctness is measured against a full build of the same sources, from which
 * only the randomized signature may differ. The update-in-place tests use one folder as both
 * output and previous, and check which files are removed, kept or refused.
 */
using System.Text.Json.Nodes;
using NV;

namespace Pack.Tests;

public sealed class IncrementalBuildTests : IDisposable
{
    private const string Script = "Lua/Game/ui/Login.lua";
    private readonly FixtureGame _game = new();

    public IncrementalBuildTests()
    {
        // Sources older than the builder's two-second guard, as a game's sources are between edits.
        var anHourAgo = DateTime.UtcNow.AddHours(-1);
        foreach (var file in Directory.EnumerateFiles(_game.Game, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(file, anHourAgo);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_source_whose_size_and_time_are_unchanged_is_taken_from_the_stamps_without_being_read()
    {
        _game.Build("first");
        string file = Path.Combine(_game.Game, Script);
        var time = File.GetLastWriteTimeUtc(file);
        var bytes = File.ReadAllBytes(file);
        // Changes one bit and leaves the length alone, so the size in the stamp still matches.
        bytes[^2] ^= 0x20;
        File.WriteAllBytes(file, bytes);
        // Writing the file gave it a new time; putting the old one back completes the unchanged
        // stamp.
        File.SetLastWriteTimeUtc(file, time);

        Assert.Empty(_game.Build("same-stamp", previous: "first").Rebuilt);

        // One second is enough to make the stamp differ, so the file is read and its changed
        // content found. The time is still about an hour old, well outside the two-second guard.
        File.SetLastWriteTimeUtc(file, time.AddSeconds(1));
        Assert.Equal(["game/scripts.pack"], _game.Build("new-time", previous: "first").Rebuilt);
    }

    /// <summary>
    /// Spoils the stored scripts bundle, or the cache's entry for it, in one way per row. The build
    /// must notice, rebuild that bundle alone and still give an output that verifies.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("resized")]
    [InlineData("escaping")]
    [InlineData("linked")]
    [InlineData("damaged")]
    public void A_previous_bundle_that_is_not_what_the_cache_says_is_built_again(string fault)
    {
        _game.Build("first");
        string cacheFile = Path.Combine(_game.OutputFor("first"), BuildCache.FileName);
        var cache = JsonNode.Parse(File.ReadAllText(cacheFile))!;
        // This node belongs to the parsed cache, so an edit to it is saved when the cache is
        // written back below.
        var scripts = cache["bundles"]!["game/scripts.pack"]!;
        string stored = Path.Combine(_game.OutputFor("first"), "release", ResourceConfig.TargetName, (string)scripts["fullName"]!);
        switch (fault)
        {
            case "missing": File.Delete(stored); break;
            case "resized": File.AppendAllText(stored, "x"); break;
            case "damaged":
                // The length stays the same, so a check of the size alone would not find this
                // damage.
                var bytes = File.ReadAllBytes(stored);
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(stored, bytes);
                break;
            // From release and the target folder, three steps up lead to the fixture's root,
            // outside the previous output. The hash in the name is kept, so the location is what
            // is wrong.
            case "escaping": scripts["fullName"] = "../../../game/scripts_" + (string)scripts["hash"]! + ".pack"; break;
            case "linked":
                // The link leads to the very bytes that were built, so a rebuild shows that a link
                // is refused whatever it points to.
                string elsewhere = _game.OutputFor("elsewhere");
                File.Move(stored, elsewhere);
                File.CreateSymbolicLink(stored, elsewhere);
                break;
        }
        File.WriteAllText(cacheFile, cache.ToJsonString());

        var report = _game.Build("second", previous: "first");

        Assert.Equal(["game/scripts.pack"], report.Rebuilt);
        var verifier = new TreeVerifier();
        verifier.Verify(_game.OutputFor("second"), null);
        Assert.Empty(verifier.Problems);
    }

    /// <summary>
    /// The output column picks the starting state: incremental is a new folder, first is the
    /// previous output itself, and earlier already holds a build that is not named as previous.
    /// </summary>
    [Theory]
    [InlineData(Script, "local Login = {}\nfunction Login.Show() return \"changed\" end\nreturn Login\n", false, "incremental")]
    // A previous bundle written to since the builder wrote it gives none of its pieces.
    [InlineData(Script, "local Login = {}\nfunction Login.Show() return \"changed\" end\nreturn Login\n", true, "incremental")]
    // A changed configuration runs again and secures other bundles.
    [InlineData("KelConfig/Extra.lua", "return { secured = \"ui\" }\n", false, "incremental")]
    // Built into the previous output itself, which is brought up to date in place.
    [InlineData(Script, "local Login = {}\nfunction Login.Show() return \"changed\" end\nreturn Login\n", false, "first")]
    [InlineData("KelConfig/Extra.lua", "return { secured = \"ui\" }\n", false, "first")]
    // Built into another output that holds an earlier build of the game.
    [InlineData(Script, "local Login = {}\nfunction Login.Show() return \"changed\" end\nreturn Login\n", false, "earlier")]
    public void An_incremental_build_writes_the_bytes_a_full_build_of_the_same_sources_writes(string source, string text, bool tamperPreviousBundle, string output)
    {
        var first = _game.Build("first");
        if (output == "earlier") _game.Build("earlier");
        _game.Write(source, text);
        if (tamperPreviousBundle)
        {
            string scripts = Directory.GetFiles(first.ReleaseTree, "scripts_*.pack", SearchOption.AllDirectories).Single();
            var bytes = File.ReadAllBytes(scripts);
            // The entry table can be read only after decryption. Apply works in place, so it gets
            // a clone and the array to be written back stays encrypted.
            using var keys = SigningKeys.Load(_game.Options("first").SecretKeyFile!, _game.Options("first").SignKeyFile!);
            var unchanged = Engine.PackReader.ReadEntries(BundleCipher.Apply((byte[])bytes.Clone(), keys.SecretKey), scripts).First(e => !e.Path.Contains("login"));
            // The entry's offset in the decrypted clone is used on the encrypted bytes, which
            // relies on the cipher keeping positions. The entry chosen is not the edited script,
            // so its old piece would otherwise be a candidate for reuse.
            bytes[unchanged.Offset + unchanged.Length - 1] ^= 0x01;
            File.WriteAllBytes(scripts, bytes);
        }

        var incremental = _game.Build(output, previous: "first");
        var full = _game.Build("full");

        // The full build has no previous output and rebuilds each bundle, so its count is the
        // total that the incremental build must split between rebuilt and reused.
        Assert.Equal(full.Rebuilt.Count, incremental.Rebuilt.Count + incremental.Reused.Count);
        Assert.NotEmpty(incremental.Rebuilt);
        // Signatures are randomized; everything else is the same, the build cache included.
        Assert.Equal([$"release/{ResourceConfig.TargetName}/version_1.0.0.txt.sig"],
            TreeDiff.Compare(_game.OutputFor("full"), _game.OutputFor(output)).Select(d => d.Path));
    }

    [Fact]
    public void An_update_in_place_removes_only_what_the_earlier_build_wrote_and_no_longer_needs()
    {
        _game.Build("out");
        string output = _game.OutputFor("out");
        string outside = _game.OutputFor("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "the user's");
        File.WriteAllText(Path.Combine(output, "data", "notes.txt"), "the user's, inside the output");
        Directory.CreateSymbolicLink(Path.Combine(output, "linked"), outside);
        // A hand-edited marker naming files the build never wrote, one of them behind a link and one outside.
        File.AppendAllText(Path.Combine(output, OutputFolder.MarkerFile), "linked/keep.txt\n../outside/keep.txt\ndata/notes.txt\n");
        // The file is removed after it was listed, so the marker now also names something that
        // does not exist.
        File.Delete(Path.Combine(output, "data", "notes.txt"));
        File.WriteAllText(Path.Combine(output, "data", "mine.txt"), "not listed");
        // The paths are collected before the build because the names carry the content hash and
        // the new bundle gets another one. One is in the release tree and one in the data tree.
        var oldScripts = Directory.GetFiles(Path.Combine(output, "release"), "scripts_*.pack", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(output, "data"), "scripts_*.pack", SearchOption.AllDirectories)).ToList();
        _game.Write(Script, "return {}\n");

        _game.Build("out", previous: "out");

        Assert.Equal(2, oldScripts.Count);
        Assert.All(oldScripts, old => Assert.False(File.Exists(old)));
        // This file was not in the marker, so the update has no claim on it although it lies
        // inside the output.
        Assert.Equal("not listed", File.ReadAllText(Path.Combine(output, "data", "mine.txt")));
        Assert.Equal("the user's", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        var verifier = new TreeVerifier();
        verifier.Verify(output, null);
        Assert.Empty(verifier.Problems);
        // The marker is written anew, and the foreign line that was added by hand is not carried
        // over.
        Assert.DoesNotContain("linked/keep.txt", File.ReadAllText(Path.Combine(output, OutputFolder.MarkerFile)));
    }

    [Fact]
    public void An_update_in_place_through_a_link_in_the_output_is_refused_and_makes_nothing_where_the_link_leads()
    {
        _game.Build("out");
        string output = _game.OutputFor("out");
        string elsewhere = _game.OutputFor("elsewhere");
        Directory.CreateDirectory(elsewhere);
        // The real release folder moves aside and a link to an empty folder takes its place, so
        // anything written through the link would show up there.
        Directory.Move(Path.Combine(output, "release"), Path.Combine(output, "release.real"));
        Directory.CreateSymbolicLink(Path.Combine(output, "release"), elsewhere);
        _game.Write(Script, "return { changed = true }\n");

        var refusal = Assert.Throws<BuildException>(() => _game.Build("out", previous: "out"));

        Assert.Contains("is a link inside the output folder", refusal.Message);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }

    [Fact]
    public void An_update_in_place_that_fails_half_way_leaves_the_earlier_release_whole_and_the_next_build_finishes_it()
    {
        _game.Build("out");
        string output = _game.OutputFor("out");
        _game.Write(Script, "return { changed = true }\n");
        // A separate build of the changed sources reveals the hashed name that the new scripts
        // bundle will get, which is needed to block exactly that path.
        var probe = _game.Build("probe");
        string newScripts = Path.GetRelativePath(probe.ReleaseTree, Directory.GetFiles(probe.ReleaseTree, "scripts_*.pack", SearchOption.AllDirectories).Single());
        // A folder where the new bundle must go stops the update after other new files are in place.
        string obstacle = Path.Combine(output, "release", ResourceConfig.TargetName, newScripts);
        // The inner folder keeps the obstacle from being empty.
        Directory.CreateDirectory(Path.Combine(obstacle, "in-the-way"));
        var before = File.ReadAllBytes(Path.Combine(output, "release", ResourceConfig.TargetName, "version_1.0.0.txt"));

        Assert.ThrowsAny<IOException>(() => _game.Build("out", previous: "out"));

        // The old version list must still be there after the failure, so clients would go on using
        // the earlier bundles, which the verifier then finds intact.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(output, "release", ResourceConfig.TargetName, "version_1.0.0.txt")));
        var verifier = new TreeVerifier();
        verifier.Verify(output, null);
        Assert.Empty(verifier.Problems);

        // With the way clear, the same update must end like a full build, with no leftovers from
        // the failed attempt.
        Directory.Delete(obstacle, recursive: true);
        _game.Build("out", previous: "out");
        _game.Build("full");
        Assert.Equal([$"release/{ResourceConfig.TargetName}/version_1.0.0.txt.sig"], TreeDiff.Compare(_game.OutputFor("full"), output).Select(d => d.Path));
    }

    /// <summary>
    /// Each row replaces one record of the first build. The cache rows hold JSON that is cut short
    /// or has null where an object or list is expected; a null text stands for a FIFO instead of a
    /// file.
    /// </summary>
    [Theory]
    [InlineData(BuildCache.FileName, "{ \"format\": 1, \"bundles\": ")]
    [InlineData(BuildCache.FileName, "{ \"format\": 1, \"bundles\": {}, \"sources\": null }")]
    [InlineData(BuildCache.FileName, "{ \"format\": 1, \"bundles\": {}, \"sources\": { \"Lua/Game/Main.lua\": { \"hash\": \"00\", \"references\": null } } }")]
    [InlineData(BuildCache.FileName, "{ \"format\": 1, \"bundles\": { \"game/scripts.pack\": null }, \"sources\": {} }")]
    [InlineData(BuildCache.FileName, "{ \"format\": 1, \"bundles\": {}, \"sources\": {}, \"configuration\": { \"inputs\": \"x\", \"pieces\": null } }")]
    [InlineData(SourceStamps.FileName, "not a record\n")]
    // A FIFO would block the build for ever if it were read.
    [InlineData(SourceStamps.FileName, null)]
    public void A_corrupt_or_hand_edited_record_of_the_previous_build_is_ignored_with_a_warning(string file, string? text)
    {
        _game.Build("first");
        string path = Path.Combine(_game.OutputFor("first"), file);
        if (text is not null) File.WriteAllText(path, text);
        else
        {
            // The record is deleted first because mkfifo does not replace an existing path.
            File.Delete(path);
            Assert.True(System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(10_000));
        }
        var log = new StringWriter();

        var report = new Builder(_game.Options("second", previous: "first"), log: log).Build();

        Assert.Contains($"Warning: {Path.Combine(_game.OutputFor("first"), file)} is ignored", log.ToString());
        // Without the cache nothing is known about the earlier bundles, so none can be reused. For
        // the stamps file only the warning and a valid output are required.
        if (file == BuildCache.FileName) Assert.Empty(report.Reused);
        var verifier = new TreeVerifier();
        verifier.Verify(_game.OutputFor("second"), null);
        Assert.Empty(verifier.Problems);
    }
}
