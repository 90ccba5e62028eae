/*
 * Builds the fixture game for a platform folder other than this machine's and checks the folder
 * names in the output, the manifest name and what the verifier accepts. Unknown platform names
 * must fail before the output folder exists.
 */
using Engine;
using NV;

namespace Pack.Tests;

/// <summary>The platform folder a build is made for: the one of this machine's player unless asked for another.</summary>
public sealed class PlatformFolderTests : IDisposable
{
    private readonly FixtureGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Single throws unless exactly one folder differs from this machine's, so a third desktop
    /// platform would break this property.
    /// </summary>
    private static string OtherPlatform => ApplicationInfo.DesktopPlatformFolders.Single(f => f != ResourceConfig.TargetName);

    [Fact]
    public void ABuildForAnotherPlatformLaysOutItsTreesAndNamesItsManifestAfterThatFolder()
    {
        string output = _game.OutputFor("out");
        var report = new Builder(_game.Options("out") with { Platform = OtherPlatform }).Build();

        Assert.Equal(Path.Combine(output, "release", OtherPlatform), report.ReleaseTree);
        Assert.StartsWith(OtherPlatform + "_", report.ManifestFullName);
        Assert.True(File.Exists(Path.Combine(output, "data", OtherPlatform, "version.txt")));
        Assert.False(Directory.Exists(Path.Combine(output, "data", ResourceConfig.TargetName)));

        var verifier = new TreeVerifier { Platform = OtherPlatform };
        verifier.Verify(output, null);
        Assert.Empty(verifier.Problems);
        // Without a Platform set, the verifier looks for this machine's folder, which this output
        // lacks, so it must report problems rather than pass an absent tree.
        var forThisMachine = new TreeVerifier();
        forThisMachine.Verify(output, null);
        Assert.NotEmpty(forThisMachine.Problems);
    }

    /// <summary>
    /// These cover an unknown name, a known one reached through a parent path, and an empty one.
    /// </summary>
    [Theory]
    [InlineData("linux")]
    [InlineData("../windows")]
    [InlineData("")]
    public void APlatformNoPlayerReadsIsRefusedBeforeAnythingIsWritten(string platform)
    {
        var refusal = Assert.Throws<BuildException>(() => new Builder(_game.Options("out") with { Platform = platform }).Build());

        Assert.Equal("--platform", refusal.File);
        Assert.Contains("use windows or macos", refusal.Message);
        Assert.False(Directory.Exists(_game.OutputFor("out")));
    }
}
