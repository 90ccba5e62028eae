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
        bytes[^2] ^= 0x20;
        File.WriteAllBytes(file, bytes);
        File.SetLastWriteTimeUtc(file, time);

        Assert.Empty(_game.Build("same-stamp", previous: "first").Rebuilt);

        File.SetLastWriteTimeUtc(file, time.AddSeconds(1));
        Assert.Equal(["game/scripts.pack"], _game.Build("new-time", previous: "first").Rebuilt);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("resized")]
    [InlineData("escaping")]
    public void A_previous_bundle_that_is_not_what_the_cache_says_is_built_again(string fault)
    {
        _game.Build("first");
        string cacheFile = Path.Combine(_game.OutputFor("first"), BuildCache.FileName);
        var cache = JsonNode.Parse(File.ReadAllText(cacheFile))!;
        var scripts = cache["bundles"]!["game/scripts.pack"]!;
        string stored = Path.Combine(_game.OutputFor("first"), "release", ResourceConfig.TargetName, (string)scripts["fullName"]!);
        switch (fault)
        {
            case "missing": File.Delete(stored); break;
            case "resized": File.AppendAllText(stored, "x"); break;
            case "escaping": scripts["fullName"] = "../../../game/scripts_" + (string)scripts["hash"]! + ".pack"; break;
        }
        File.WriteAllText(cacheFile, cache.ToJsonString());

        var report = _game.Build("second", previous: "first");

        Assert.Equal(["game/scripts.pack"], report.Rebuilt);
        var verifier = new TreeVerifier();
        verifier.Verify(_game.OutputFor("second"), null);
        Assert.Empty(verifier.Problems);
    }
}
