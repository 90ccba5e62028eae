/*
 * Checks that a first start uses a startup profile placed beside the player when it is a plain
 * file, and ignores it when it is a symbolic link. One run records a real profile, the test puts
 * it in place as a copy or a link, and two more runs share a fresh save folder to act as the first
 * and the later start.
 */
namespace Player.Tests;

[CollectionDefinition(nameof(ShippedStartupProfileTests), DisableParallelization = true)]
public sealed class ShippedStartupProfileCollection;

/// <summary>
/// An install may ship a startup profile beside the player for its first start. The profile sits
/// beside the one player every test runs, so these tests run alone.
/// </summary>
[Collection(nameof(ShippedStartupProfileTests))]
public sealed class ShippedStartupProfileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-player-profile-").FullName;
    /// <summary>
    /// The expected output quotes this path in full, so it has to match the one the player prints.
    /// </summary>
    private readonly string _shipped = Path.Combine(AppContext.BaseDirectory, "startup.jitprofile");

    public void Dispose()
    {
        // File.Delete accepts a missing file, so this also works when the test failed before
        // creating it, and for a link it removes only the link.
        File.Delete(_shipped);
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFirstStartTakesAPlainProfileShippedBesideThePlayerAndNoLink(bool plain)
    {
        string data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        File.WriteAllText(Path.Combine(data, "Scenes", "Boot.scene"), """{ "objects": [] }""");
        File.WriteAllText(Path.Combine(data, "player.json"), """{ "productName": "Test", "scenes": ["Scenes/Boot.scene"] }""");
        string recorded = Path.Combine(_root, "recorded");
        string save = Path.Combine(_root, "save");
        // Recording uses its own save folder, so that the folder used below still counts as never
        // started.
        var recording = PlayerProcess.Run(false, "--data", data, "--save", recorded, "--headless", "--frames", "3");
        Assert.True(recording.ExitCode == 0, recording.Output);
        if (plain) File.Copy(Path.Combine(recorded, "startup.jitprofile"), _shipped);
        else File.CreateSymbolicLink(_shipped, Path.Combine(recorded, "startup.jitprofile"));

        var first = PlayerProcess.Run(false, "--data", data, "--save", save, "--headless", "--frames", "3");
        var later = PlayerProcess.Run(false, "--data", data, "--save", save, "--headless", "--frames", "3");

        Assert.True(first.ExitCode == 0 && later.ExitCode == 0, first.Output + later.Output);
        // The message must appear for the copy and be absent for the link.
        Assert.Equal(plain, first.Output.Contains($"This first start compiles ahead with the startup profile shipped at {_shipped}"));
        Assert.DoesNotContain("startup profile shipped", later.Output);
        // Holds in both cases: the save folder ends up with a real, non-empty profile of its own,
        // never a link. Length throws if the file is missing.
        Assert.True(new FileInfo(Path.Combine(save, "startup.jitprofile")) is { LinkTarget: null, Length: > 0 });
    }
}
