/*
 * Feeds the player broken settings, arguments, disks and profile files and checks the exit code
 * and messages of the resulting process. Data writes a minimal one-scene game under _root and Save
 * names the writable folder; tests change one thing about that setup and start the player through
 * PlayerProcess. Faults that stop a start must give exit 2, while a log that fails later or a bad
 * startup profile must not end the run. Full and read-only disks are small private mounts made by
 * RunOnTinyDisk.
 */
namespace Player.Tests;

/// <summary>The player's own environment going wrong ends a run with one clear message and exit 2, never a stack trace or a half-written file.</summary>
public sealed class PlayerSetupTests : IDisposable
{
    private const string BootScene = """{ "objects": [{ "name": "Main Camera", "components": [{ "type": "Engine.Camera", "fields": { "clearColor": "#336699FF" } }] }] }""";
    // The largest startup profile the player leaves to the runtime.
    private const long ProfileLimit = 4 << 20;
    private readonly string _root = Directory.CreateTempSubdirectory("nv-player-setup-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The settings text is written as it is, valid or not, so a test can pass malformed JSON. The
    /// folder is always _root/data, which the rows of BadSetups rely on when they name
    /// data/player.json.
    /// </summary>
    private string Data(string settings = """{ "productName": "Test", "scenes": ["Scenes/Boot.scene"] }""")
    {
        string data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        File.WriteAllText(Path.Combine(data, "Scenes", "Boot.scene"), BootScene);
        File.WriteAllText(Path.Combine(data, "player.json"), settings);
        return data;
    }

    /// <summary>
    /// Only the path; nothing is created here. A test that needs the folder before the player
    /// starts has to create it itself.
    /// </summary>
    private string Save => Path.Combine(_root, "save");

    /// <summary>
    /// Each row is a name for the failure text, a pair describing the change, and a part of the
    /// expected message. The pair is normally an option and its value. "--settings" is no player
    /// option here but marks the value as the content of player.json, and "fifo" as that value puts
    /// a named pipe in its place.
    /// </summary>
    public static TheoryData<string, string[], string> BadSetups() => new()
    {
        { "log is a folder", ["--log", "."], "the log file . cannot be written" },
        { "log on a full disk", ["--log", "/dev/full"], "the log file /dev/full cannot be written: No space left on device" },
        { "empty save", ["--save", ""], "--save is empty" },
        { "save is a file", ["--save", "data/player.json"], "is a file; give the folder" },
        { "no frames", ["--frames", "0"], "--frames 0 is not a number of frames" },
        { "a window larger than any frame", ["--size", "100000x100000"], "--size '100000x100000' is not WxH of at most 16384 pixels a side" },
        { "null scenes", ["--settings", """{ "scenes": null }"""], "scenes must be a list of scene paths" },
        { "null scene", ["--settings", """{ "scenes": [null] }"""], "scenes must be a list of scene paths" },
        { "scene outside the data", ["--settings", """{ "scenes": ["../../../etc/hostname"] }"""], "lies outside the packaged data folder" },
        { "absolute scene", ["--settings", """{ "scenes": ["/etc/hostname"] }"""], "lies outside the packaged data folder" },
        { "settings that are a FIFO", ["--settings", "fifo"], "is empty or not a plain file" },
        { "product name leaving the writable folder", ["--settings", """{ "productName": "../../x", "scenes": ["Scenes/Boot.scene"] }"""], "must each be one folder name" },
        { "empty company name", ["--settings", """{ "companyName": "", "scenes": ["Scenes/Boot.scene"] }"""], "must each be one folder name" },
    };

    [Theory]
    [MemberData(nameof(BadSetups))]
    public void ABadSetupIsOneMessageAndExit2(string setup, string[] change, string message)
    {
        string data = change[0] == "--settings" ? Data(change[1]) : Data();
        if (change[1] == "fifo")
        {
            // Data has just written a plain file there, and mkfifo fails on an existing path.
            // Opening a pipe that nobody writes to would block, so a player that simply read it
            // would run into the two-minute limit of PlayerProcess and fail the test.
            File.Delete(Path.Combine(data, "player.json"));
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(data, "player.json"));
            mkfifo.WaitForExit();
        }
        var arguments = new List<string> { "--data", data, "--save", Save, "--headless", "--frames", "3" };
        if (change[0] != "--settings")
        {
            // An option already in the defaults is taken out with its value, so that it is not
            // given twice. For "--frames" the index is 5, and "--frames", "3" go before
            // "--frames", "0" is added; "--log" is not found (-1) and is only added.
            int at = arguments.IndexOf(change[0]);
            if (at >= 0) arguments.RemoveRange(at, 2);
            // Values starting with data/ are made absolute under _root, since that folder is not
            // known when the static rows are built.
            arguments.AddRange([change[0], change[1].StartsWith("data/", StringComparison.Ordinal) ? Path.Combine(_root, change[1]) : change[1]]);
        }

        var result = PlayerProcess.Run(false, [.. arguments]);

        Assert.True(result.ExitCode == 2, $"{setup}: exit {result.ExitCode}\n{result.Output}");
        // Errors holds standard error alone, while Output holds both streams. The message must
        // therefore be on standard error, where it must also be the only non-empty line.
        Assert.Contains(message, result.Errors);
        Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", result.Output);
    }

    // A window opens on a quick look at the settings; whatever that look cannot vouch for is still the full reader's to report.
    [Theory]
    [InlineData("""{ "multisampling": "yes", "scenes": ["Scenes/Boot.scene"] }""", "malformed JSON")]
    [InlineData("""{ "productName": "Test", "scenes": ["../../../etc/hostname"] }""", "lies outside the packaged data folder")]
    [InlineData("fifo", "is empty or not a plain file")]
    [InlineData("""{ "productName": "..", "scenes": ["Scenes/Boot.scene"] }""", "must each be one folder name")]
    public void BadSettingsInAWindowedStartAreOneMessageAndExit2(string settings, string message)
    {
        string data = Data(settings);
        if (settings == "fifo")
        {
            File.Delete(Path.Combine(data, "player.json"));
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(data, "player.json"));
            mkfifo.WaitForExit();
        }

        // Without --headless the player takes its windowed start, which must end in the same
        // messages as the headless one above.
        var result = PlayerProcess.Run(true, "--data", data, "--save", Save, "--frames", "3");

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}\n{result.Output}");
        Assert.Contains(message, result.Errors);
        Assert.DoesNotContain("   at ", result.Output);
    }

    [Fact]
    public void ALogOnAReadOnlyDiskIsExit2()
    {
        string disk = Path.Combine(_root, "disk");
        // The read-only mount exists only for the child process, and the log path points into it
        // while data and save stay on the normal disk, so the log is the only thing that cannot be
        // written.
        var result = PlayerProcess.RunOnTinyDisk(disk, 0, readOnly: true, windowed: false, "--data", Data(), "--save", Save, "--headless", "--frames", "3", "--log", Path.Combine(disk, "player.log"));

        Assert.True(result.ExitCode == 2, result.Output);
        Assert.Contains("Read-only file system", result.Errors);
    }

    [Fact]
    public void ALogThatFillsTheDiskLaterIsDroppedWithOneMessageAndTheRunGoesOn()
    {
        string disk = Path.Combine(_root, "disk");
        // The one free page takes the log's first line; the long error line that follows does not fit.
        string longName = new('x', 6000);
        // One free page is 4096 bytes, and the scene name alone is 6000 characters, so the error
        // line that quotes it cannot fit. The name is not in the settings' scene list, which is
        // what produces that line.
        var result = PlayerProcess.RunOnTinyDisk(disk, 1, readOnly: false, windowed: false, "--data", Data(), "--save", Save, "--headless", "--frames", "3", "--log", Path.Combine(disk, "player.log"), "--scene", longName);

        // Exit 3 comes from the unknown scene; a log failure that ended the run would give 2 as in
        // the test above.
        Assert.True(result.ExitCode == 3, result.Output);
        Assert.Single(result.Errors.Split('\n'), l => l.Contains("can no longer be written"));
        Assert.Contains("No space left on device", result.Errors);
        // The error must still reach the console in full although the log could not take it.
        Assert.Contains(longName, result.Output);
        Assert.DoesNotContain("   at ", result.Output);
    }

    [Fact]
    public void AScreenshotThatDoesNotFitOnTheDiskIsExit2AndLeavesNoFile()
    {
        string disk = Path.Combine(_root, "disk");
        string shot = Path.Combine(disk, "shot.png");
        // With freePages 0 the mount is one page large and a filler file already occupies it, so
        // the folder is writable but has no room for the picture's data.
        var result = PlayerProcess.RunOnTinyDisk(disk, 0, readOnly: false, windowed: true, "--data", Data(), "--save", Save, "--frames", "3", "--size", "300x500", "--screenshot", shot);

        Assert.True(result.ExitCode == 2, result.Output);
        Assert.Contains($"The screenshot {shot} could not be written completely", result.Output);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void TheStartupProfileIsLeftInTheWritableDirectoryAndADamagedOneIsReplaced()
    {
        string data = Data();
        string profile = Path.Combine(Save, "startup.jitprofile");
        var first = PlayerProcess.Run(false, "--data", data, "--save", Save, "--headless", "--frames", "3");
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.True(new FileInfo(profile).Length > 0);

        // The bytes are the same on every run: four fixed letters, then 4096 values of i * 37 cut
        // to a byte, so i = 7 gives 259 - 256 = 3. The array is kept to compare with the file
        // afterwards.
        byte[] damaged = [.. "MCJP"u8, .. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))];
        File.WriteAllBytes(profile, damaged);
        var second = PlayerProcess.Run(false, "--data", data, "--save", Save, "--headless", "--frames", "3");

        Assert.True(second.ExitCode == 0, second.Output);
        // A damaged profile is not worth a message: the second run must exit 0 with nothing on
        // standard error and leave different bytes in the file.
        Assert.Empty(second.Errors);
        Assert.NotEqual(damaged, File.ReadAllBytes(profile));
    }

    [Theory]
    [InlineData("a link to another file")]
    [InlineData("a pipe")]
    [InlineData("a folder")]
    [InlineData("a file far too large")]
    public void AStartupProfileEntryThatIsNoPlainProfileNeitherStallsTheRunNorHasAnotherFileOverwritten(string entry)
    {
        string data = Data();
        // The player has not run yet, so the folder must be made before an entry can be placed in
        // it.
        Directory.CreateDirectory(Save);
        string profile = Path.Combine(Save, "startup.jitprofile");
        string other = Path.Combine(_root, "other.txt");
        File.WriteAllText(other, "kept");
        if (entry == "a link to another file") File.CreateSymbolicLink(profile, other);
        if (entry == "a pipe") System.Diagnostics.Process.Start("mkfifo", profile).WaitForExit();
        if (entry == "a folder") Directory.CreateDirectory(profile);
        // One byte above the limit of 4 x 1,048,576 = 4,194,304, the smallest size that counts as
        // too large.
        if (entry == "a file far too large") File.WriteAllBytes(profile, new byte[ProfileLimit + 1]);

        var result = PlayerProcess.Run(false, "--data", data, "--save", Save, "--headless", "--frames", "3");

        Assert.True(result.ExitCode == 0, result.Output);
        // Matters for the link: a player writing through it would have changed other.txt.
        Assert.Equal("kept", File.ReadAllText(other));
        // A folder is left in place and reported. The other entries must have become a plain
        // profile: no link target, so the link itself was replaced, and a length from 1 byte to
        // the limit, which rules out the pipe and the oversized file.
        if (entry == "a folder") Assert.Contains($"{profile} is a folder, so this start compiles without the runtime's profile", result.Output);
        else Assert.True(new FileInfo(profile) is { LinkTarget: null, Length: > 0 and <= ProfileLimit }, entry);
    }

    [Fact]
    public void AWritableDirectoryWithNoRoomForTheStartupProfileStillRuns()
    {
        string disk = Path.Combine(_root, "disk");
        // Here the full disk is the save folder itself, so whatever the player tries to store
        // there finds no free page; the run must still end with exit 0.
        var result = PlayerProcess.RunOnTinyDisk(disk, 0, readOnly: false, windowed: false, "--data", Data(), "--save", disk, "--headless", "--frames", "3");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("   at ", result.Output);
    }
}
