using System.Security.Cryptography;

namespace Player.Tests;

/// <summary>A run that ends by its frame count tells CI, with exit 4 and the first error, when the game never reached its entry script.</summary>
[Collection(nameof(PackedSample))]
public sealed class ScriptEntryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-player-entry-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("as built", 0, "")]
    [InlineData("wrong secret key", 4, "not a bundle")]
    [InlineData("missing version file", 4, "version.txt")]
    [InlineData("garbage version file", 4, "version.txt")]
    public void AGameThatNeverReachesItsEntryScriptExits4WithTheReason(string damage, int exitCode, string reason)
    {
        string data = PackedSample.Build(_root);
        string versionFile = Path.Combine(data, "windows", "version.txt");
        switch (damage)
        {
            case "wrong secret key":
                var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data, "player.json")))!;
                settings["secretKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
                File.WriteAllText(Path.Combine(data, "player.json"), settings.ToJsonString());
                break;
            case "missing version file": File.Delete(versionFile); break;
            case "garbage version file": File.WriteAllText(versionFile, "not a version file\n"); break;
        }

        // The game scene itself: the boot road would spend these frames on its splash and update check.
        var result = PlayerProcess.Run(false, "--data", data, "--save", Path.Combine(_root, "save"), "--headless", "--frames", "120", "--scene", "Main");

        Assert.True(result.ExitCode == exitCode, $"{damage}: exit {result.ExitCode}\n{result.Output}");
        if (exitCode == 0) return;
        var line = Assert.Single(result.Output.Split('\n'), l => l.Contains("did not reach its script entry point"));
        Assert.True(line.Contains(reason), line);
    }
}
