/*
 * Pins how version lines, resource entries and resource paths are parsed, and which malformed ones
 * are refused. ResourceVersionInfo and ResourceInfo refuse bad text in their constructors with a
 * FormatException. SafePath.Problem returns null or a reason, and that reason also appears in the
 * message ResourceInfo throws, while SafePath.Resolve throws an UnsafePathException for the same
 * names. The tests work on strings alone and need no runtime.
 */
namespace NV.Tests;

public class VersionFileTests
{
    [Theory]
    [InlineData("2.1", "2.1", 2, 1, 0)]
    [InlineData("1.0.3.7", "1.0.3.7", 1, 0, 3)]
    [InlineData(" 1.2.3\r", "1.2.3", 1, 2, 3)]
    [InlineData("\t10.20.30\n", "10.20.30", 10, 20, 30)]
    public void VersionLinesParseToNumbers(string line, string text, int major, int minor, int revision)
    {
        var version = new ResourceVersionInfo(line);
        Assert.Equal((text, major, minor, revision), (version.Version, version.Major, version.Minor, version.Revision));
        Assert.Equal(text, version.ToString());
    }

    [Fact]
    public void VersionsCompareAsNumbersNotText()
    {
        // As text "1.10.0" sorts before "1.9.5"; as numbers 10 beats 9.
        Assert.True(new ResourceVersionInfo("1.10.0").IsNewVersion(new ResourceVersionInfo("1.9.5")));
        Assert.True(new ResourceVersionInfo("2.0.0").IsNewVersion(null));
        Assert.False(new ResourceVersionInfo("1.2.3").IsNewVersion(new ResourceVersionInfo("1.2.3")));
        Assert.False(new ResourceVersionInfo("1.2.3").IsNewVersion(new ResourceVersionInfo("1.2.4")));
        // A null line gives an empty version, whereas an empty string is refused with a
        // FormatException.
        Assert.Equal("", new ResourceVersionInfo(null).Version);
    }

    /// <summary>
    /// Signs are refused as well, although int.Parse accepts them by default.
    /// </summary>
    [Theory]
    [InlineData("1.x.0")]
    [InlineData("")]
    [InlineData("1..2")]
    [InlineData("+1.0.0")]
    [InlineData("1.-2.0")]
    public void AVersionPartThatIsNoIntegerIsRefused(string line) =>
        Assert.Throws<FormatException>(() => new ResourceVersionInfo(line));

    /// <summary>
    /// A hash in the file name wins over the second field: "login_3fa2.pack|x|120" gives 3fa2.
    /// Without an underscore in the name the second field is used. Fields after the size are
    /// ignored, and spaces around the size are allowed.
    /// </summary>
    [Theory]
    [InlineData("game/ui/login_3fa2.pack|x|120", "game/ui/login.pack", "3fa2", 120)]
    [InlineData("game/res/l10n/en/lang.bin|abcd|7|extra", "game/res/l10n/en/lang.bin", "abcd", 7)]
    [InlineData("game/nohash.pack|ff|3", "game/nohash.pack", "ff", 3)]
    [InlineData("windows_0a1b.pack|0a1b| 42 ", "windows.pack", "0a1b", 42)]
    public void EntriesGiveNameHashAndSize(string line, string name, string hash, int size)
    {
        var info = new ResourceInfo(line);
        Assert.Equal((name, hash, size, line), (info.Name, info.Hash, info.Size, info.ofn));
        Assert.Equal(line.Split('|')[0], info.FullName);
    }

    /// <summary>
    /// The size must be plain digits that fit an int, so 99999999999 is refused for exceeding
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("game/ui/login_3fa2.pack")]
    [InlineData("game/ui/login_3fa2.pack|3fa2")]
    [InlineData("game/ui/login_3fa2.pack|3fa2|big")]
    [InlineData("game/ui/login_3fa2.pack|3fa2|99999999999")]
    [InlineData("game/ui/login_3fa2.pack|3fa2|-1")]
    [InlineData("game/ui/login_3fa2.pack|3fa2|+1")]
    public void MalformedEntriesAreRefused(string line) => Assert.Throws<FormatException>(() => new ResourceInfo(line));

    [Theory]
    [InlineData("../escape.pack", "'..' segment")]
    [InlineData("game/../../escape.pack", "'..' segment")]
    [InlineData("/tmp/escape.pack", "absolute path")]
    [InlineData("game\\\\escape.pack", "backslash")]
    [InlineData("c:escape.pack", "drive letter")]
    [InlineData("game/a:b.pack", "colon")]
    [InlineData("game/a\0.pack", "NUL")]
    [InlineData("game/a\n.pack", "control character U+000A")]
    [InlineData("", "empty")]
    public void NamesThatCouldLeaveTheirDirectoryAreRefused(string escapedName, string reason)
    {
        // Unescaping turns the doubled backslash into a single one; the other names pass through
        // unchanged.
        string name = System.Text.RegularExpressions.Regex.Unescape(escapedName);
        Assert.Contains(reason, SafePath.Problem(name));
        Assert.Contains(reason, Assert.Throws<FormatException>(() => new ResourceInfo(name + "|ab|1")).Message);
        var refusal = Assert.Throws<UnsafePathException>(() => SafePath.Resolve("/srv/save", name));
        // The newline in one of the names must not split the refusal message over two lines.
        Assert.DoesNotContain('\n', refusal.Message);
    }

    /// <summary>
    /// A "." segment is dropped, ".." inside a longer segment is harmless, and the root's trailing
    /// slash is not doubled.
    /// </summary>
    [Theory]
    [InlineData("game/ui_1.pack", "/srv/save/game/ui_1.pack")]
    [InlineData("game/./ui..x_1.pack", "/srv/save/game/ui..x_1.pack")]
    [InlineData(".hidden/a", "/srv/save/.hidden/a")]
    public void PlainRelativeNamesResolveBelowTheirRoot(string name, string expected)
    {
        Assert.Null(SafePath.Problem(name));
        Assert.Equal(expected, SafePath.Resolve("/srv/save/", name));
    }

    /// <summary>
    /// Both positions are searched in the whole path, not in the file name, so "game/x_1/y.pack"
    /// loses "_1/y". With no dot after the underscore, as in "a_b", nothing is cut.
    /// </summary>
    [Theory]
    [InlineData("game/ui/login_3fa2.pack", "game/ui/login.pack")]
    [InlineData("game/ui/login.pack", "game/ui/login.pack")]
    [InlineData("a_b", "a_b")]
    [InlineData("game/x_1/y.pack", "game/x.pack")]
    public void NameWithoutHashCutsFromTheLastUnderscoreToTheLastDot(string path, string expected) =>
        Assert.Equal(expected, ResourceInfo.GetNameWithoutHash(path));

    [Fact]
    public void ADifferentOldFileIsOneWithAnotherHash()
    {
        var current = new ResourceInfo("game/a_1.pack|1|1");
        // With no old file there is nothing to differ from, so the answer is false.
        Assert.False(current.HasDifferentOldFile());
        current.OldFile = new ResourceInfo("game/a_1.pack|1|1");
        Assert.False(current.HasDifferentOldFile());
        current.OldFile = new ResourceInfo("game/a_2.pack|2|1");
        Assert.True(current.HasDifferentOldFile());
        Assert.Equal("game/a.pack_1", current.ToString());
    }
}
