/*
 * Covers how ResourceBase reads, compares and saves version files, whose first line is a version
 * and whose other lines are records of name, hash and size separated by pipes. ReadVersionAssets
 * loads the saved and the packaged list, GetDiffFileList compares two lists, and GetCachedFiles
 * then names the bundles to read from the writable tree. The calls must come in that order, which
 * ReadAndCompare wraps for the tests. An empty result means that nothing differs, while null means
 * that the comparison gave no usable answer or that the package is newer.
 */
namespace NV.Tests;

public sealed class ResourceBaseTests : IDisposable
{
    private readonly TestRuntime _world = new();

    public void Dispose() => _world.Dispose();

    private string PackagedVersionPath => Path.Combine(_world.DataPath, ResourceConfig.TargetName, "version.txt");
    private string SavedVersionPath => Path.Combine(_world.SavePath, "version.txt");

    /// <summary>
    /// A null saved text leaves the file absent, as on a first start.
    /// </summary>
    private void WriteVersions(string? saved, string packaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PackagedVersionPath)!);
        File.WriteAllText(PackagedVersionPath, packaged);
        if (saved is not null) File.WriteAllText(SavedVersionPath, saved);
    }

    /// <summary>The start-up check's use: the saved list compared against the packaged one.</summary>
    private sealed class StartupCheck : ResourceBase
    {
        /// <summary>
        /// The fields are filled by ReadVersionAssets, so this must run after it. A list that was
        /// not read counts as empty.
        /// </summary>
        public ResourceInfo[]? Compare() => GetDiffFileList(_saveVersionAssets ?? [], _appVersionAssets ?? [], false);
    }

    private StartupCheck ReadAndCompare()
    {
        var check = new StartupCheck();
        // The read is a task and has to finish before the comparison. Compare's return value is
        // dropped here, since these tests look at what the instance reports afterwards.
        _world.Run(check.ReadVersionAssets());
        check.Compare();
        return check;
    }

    private const string Packaged104 = "1.0.4\nwindows_m1.pack|m1|10\ngame/ui_a1.pack|a1|5\ngame/fx_b1.pack|b1|6\n";

    [Fact]
    public void NewerDownloadsAreServedFromTheWritableTree()
    {
        // The saved text uses CRLF and the packaged one LF, so line ends must not become part of a
        // field. fx has hash b1 in both lists and is left out, and the reported names have lost
        // their hash: game/ui_a2.pack becomes game/ui.pack.
        WriteVersions("1.0.5\r\nwindows_m2.pack|m2|10\r\ngame/ui_a2.pack|a2|5\r\ngame/fx_b1.pack|b1|6\r\n", Packaged104);
        var check = ReadAndCompare();
        Assert.Equal(["game/ui.pack", "windows.pack"], check.GetCachedFiles()!.Order(StringComparer.Ordinal));
        Assert.Equal("1.0.5", check.GetOldResVersion());
    }

    [Fact]
    public void AnApplicationNewerThanTheDownloadsServesEverythingFromThePackage()
    {
        WriteVersions("1.0.3\nwindows_m2.pack|m2|10\ngame/ui_a2.pack|a2|5\n", Packaged104);
        // 1.0.3 is older than 1.0.4, so the result is null although both hashes differ.
        Assert.Null(ReadAndCompare().GetCachedFiles());
    }

    [Fact]
    public void WithoutASavedFileThePackagedVersionIsInUse()
    {
        WriteVersions(null, Packaged104);
        var check = ReadAndCompare();
        // Empty rather than null: the comparison was made and found nothing to take from the
        // writable tree.
        Assert.Empty(check.GetCachedFiles()!);
        Assert.Equal("1.0.4", check.GetOldResVersion());
    }

    [Fact]
    public void LanguageRecordsAreSetAsideOnlyWhenFiltering()
    {
        string[] baseline = ["1.0.0", "game/ui_a.pack|a|1"];
        // The records cover a language, the shared l10n folder, a blank line to skip and an
        // unchanged bundle. Filtering drops the en record but keeps the common one.
        string[] remote = ["1.0.1", "game/res/l10n/en/text_ab.pack|ab|1", "game/res/l10n/common/font_cd.pack|cd|1", "", "game/ui_a.pack|a|1"];
        var filtered = new ResourceBase().GetDiffFileList(remote, baseline, true)!;
        Assert.Equal(["game/res/l10n/common/font.pack"], filtered.Select(f => f.Name));
        var unfiltered = new ResourceBase().GetDiffFileList(remote, baseline, false)!;
        Assert.Equal(["game/res/l10n/en/text.pack", "game/res/l10n/common/font.pack"], unfiltered.Select(f => f.Name));
    }

    [Fact]
    public void TheFirstBaselineRecordOfANameWins()
    {
        var compare = new ResourceBase();
        // The name game/a.pack has hashes x and y in the baseline. x comes first and matches, so
        // there is no difference; if the last record won, x against y would be reported.
        var diff = compare.GetDiffFileList(["2", "game/a_x.pack|x|1"], ["1", "game/a_x.pack|x|1", "game/a_y.pack|y|1"], false)!;
        Assert.Empty(diff);
    }

    [Theory]
    [InlineData("game/ui_a.pack|a", 3)]
    [InlineData("game/ui_a.pack|a|many", 3)]
    public void AMalformedPackagedLineLogsOneErrorNamingFileAndLine(string badLine, int lineNumber)
    {
        string saved = "1.0.5\nwindows_m2.pack|m2|10\n";
        WriteVersions(saved, "1.0.4\nwindows_m1.pack|m1|10\n" + badLine + "\n");
        var check = new StartupCheck();
        _world.Run(check.ReadVersionAssets());

        Assert.Null(check.Compare());
        var error = Assert.Single(_world.Errors);
        Assert.Contains(PackagedVersionPath + ": line " + lineNumber, error);
        // A fault in the packaged list must leave the saved file untouched.
        Assert.Equal(saved, File.ReadAllText(SavedVersionPath));
    }

    [Fact]
    public void AnUnparseablePackagedVersionEndsTheRead()
    {
        WriteVersions(null, "one.0\nwindows_m1.pack|m1|10\n");
        var check = new ResourceBase();
        _world.Run(check.ReadVersionAssets());
        Assert.Contains(PackagedVersionPath + ": line 1", Assert.Single(_world.Errors));
        // The logged line is LastError behind the class tag, so the tag is cut off before
        // comparing.
        Assert.Equal(check.LastError, _world.Errors[0]["[ResourceBase] ".Length..]);
    }

    [Fact]
    public void AMissingPackagedFileIsAnError()
    {
        var check = new ResourceBase();
        _world.Run(check.ReadVersionAssets());
        Assert.Contains(PackagedVersionPath, Assert.Single(_world.Errors));
    }

    [Fact]
    public void SaveVersionReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        // The old text is longer than the new one, so writing over it without truncation would
        // leave a tail behind.
        File.WriteAllText(SavedVersionPath, "old contents that are longer than the new ones\n");
        Assert.True(new ResourceBase().SaveVersion(SavedVersionPath, ["1.0.6", "windows_m.pack|m|1"]));
        Assert.Equal("1.0.6\nwindows_m.pack|m|1\n", File.ReadAllText(SavedVersionPath));
        Assert.Equal(["version.txt"], Directory.GetFiles(_world.SavePath).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFile()
    {
        File.WriteAllText(SavedVersionPath, "1.0.5\n");
        string blocked = Path.Combine(_world.SavePath, "blocked");
        // A directory at the target path makes the save fail on any platform, without touching
        // permissions.
        Directory.CreateDirectory(Path.Combine(blocked, "version.txt"));
        Assert.False(new ResourceBase().SaveVersion(Path.Combine(blocked, "version.txt"), ["1.0.6"]));
        Assert.Single(_world.Errors);
        Assert.Equal("1.0.5\n", File.ReadAllText(SavedVersionPath));
    }

    /// <summary>
    /// The last path part may itself be l10n, without a trailing slash, and still counts.
    /// </summary>
    [Theory]
    [InlineData("game/res/l10n/en/text.pack", true)]
    [InlineData("game/res/l10n/common/font.pack", false)]
    [InlineData("game/ui/main.pack", false)]
    [InlineData("l10n", true)]
    public void LanguageRecordsAreThoseUnderL10nButNotCommon(string name, bool expected) =>
        Assert.Equal(expected, ResourceBase.IsLangAsset(name));
}
