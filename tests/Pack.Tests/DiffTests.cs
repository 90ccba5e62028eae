/*
 * Builds the same game twice, plants one symbolic link in the second output and expects
 * TreeDiff.Compare to throw.
 */
namespace Pack.Tests;

/// <summary>Diff compares what two build outputs hold, and nothing a link in one of them leads to.</summary>
public sealed class DiffTests : IDisposable
{
    private readonly FixtureGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("file link out", "data/notes.txt")]
    [InlineData("folder link out", "data/elsewhere")]
    [InlineData("loop", "data/loop")]
    public void ALinkInATreeIsRefusedNamingItAndNotFollowed(string kind, string link)
    {
        _game.Build("old");
        _game.Build("new");
        string outside = _game.OutputFor("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "notes.txt"), "the user's");
        // The link's own path is kept for the final check, since the message must name the link
        // and not its target.
        string path = Path.Combine(_game.OutputFor("new"), link);
        switch (kind)
        {
            case "file link out": File.CreateSymbolicLink(path, Path.Combine(outside, "notes.txt")); break;
            case "folder link out": Directory.CreateSymbolicLink(path, outside); break;
            // The target is relative to the link's folder, so data/loop leads back to the output
            // root and following it would never end.
            case "loop": Directory.CreateSymbolicLink(path, ".."); break;
        }

        var refusal = Assert.ThrowsAny<IOException>(() => TreeDiff.Compare(_game.OutputFor("old"), _game.OutputFor("new")));

        Assert.Equal($"{path}: not a plain file", refusal.Message);
    }
}
