using System.Text.Json.Nodes;

namespace Player.Tests;

/// <summary>
/// A first start writes the writable directory partly on workers; one killed the moment its home
/// screen shows must still leave a directory that the next start takes as it is.
/// </summary>
[Collection(nameof(PackedSample))]
public sealed class KilledStartTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-player-killed-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void AFirstStartKilledAsTheHomeScreenShowsLeavesAWritableDirectoryTheNextStartAccepts()
    {
        string data = PackedSample.Build(_root);
        string save = Path.Combine(_root, "save");
        string[] start = ["--data", data, "--save", save, "--headless", "--scene", "Main", "--wait-for", "Home", "--frames", "600"];

        PlayerProcess.RunUntilKilled("Start-up: 'Home' shown", start);
        var next = PlayerProcess.Run(false, start);

        Assert.True(next.ExitCode == 0, next.Output);
        Assert.Contains("Start-up: 'Home' shown", next.Output);
        Assert.DoesNotContain(next.Output.Split('\n'), line => line.StartsWith("ERROR") && !line.Contains("[WebSocket]"));
        var preferences = JsonNode.Parse(File.ReadAllText(Path.Combine(save, Engine.Preferences.FileName)))!;
        Assert.Equal("""{"language":9}""", preferences[NV.LanguageSetting.Key]!["string"]!.GetValue<string>());
    }
}
