/*
 * Checks that ESC and BEL become visible escapes and [ is doubled.
 */
namespace Pack.Tests;

public sealed class ConsoleTextTests
{
    [Fact]
    public void ControlCharactersFromATreeAreShownNotSentToTheTerminal() =>
        Assert.Equal("list: \\u001B[[2Jgone\\u0007", ConsoleText.Plain("list: \u001b[2Jgone\u0007"));
}
