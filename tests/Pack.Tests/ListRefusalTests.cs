/*
 * Builds a real release, slips one hostile or malformed entry into its version list and runs
 * TreeVerifier over the result. The verifier collects problems instead of throwing, so the test
 * searches them for the list's path, the line number and the reason.
 */
namespace Pack.Tests;

/// <summary>A version list whose entries could reach outside the tree is refused by the verifier, naming the list and line.</summary>
public sealed class ListRefusalTests : IDisposable
{
    private readonly FixtureGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("../player.json|x|10", "'..' segment")]
    [InlineData("/etc/hostname|x|10", "absolute path")]
    [InlineData("game\\ui_1.pack|1|10", "backslash")]
    [InlineData("C:/game/ui_1.pack|1|10", "drive letter")]
    [InlineData("game/ui\u0001_1.pack|1|10", "control character")]
    [InlineData("game/ui_1.pack|1|-10", "non-negative")]
    public void VerifyRefusesAnEntryThatCouldEscapeTheTree(string entry, string reason)
    {
        var report = _game.Build();
        string list = Path.Combine(report.ReleaseTree, "version_1.0.0.txt");
        var lines = File.ReadAllLines(list).ToList();
        lines.Insert(3, entry);
        File.WriteAllText(list, string.Concat(lines.Select(l => l + "\n")));

        var verifier = new TreeVerifier();
        verifier.Verify(Path.Combine(_game.OutputFor("out"), "release"), null);

        Assert.Contains(verifier.Problems, p => p.StartsWith($"{list}: line 4: ", StringComparison.Ordinal) && p.Contains(reason, StringComparison.Ordinal));
        // Zero shows that one bad entry stops the whole list before the good entries around it are
        // checked.
        Assert.Equal(0, verifier.FilesChecked);
    }
}
