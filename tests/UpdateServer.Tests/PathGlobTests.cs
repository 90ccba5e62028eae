/*
 * Checks which paths a glob matches, and that many double stars do not make a failing match slow.
 */
using System.Diagnostics;
using UpdateServer.Faults;

namespace UpdateServer.Tests;

public sealed class PathGlobTests
{
    [Theory]
    [InlineData("/**/**/**/*.pack", 3)]
    [InlineData("/**/**/**/**/**/**/**/**/**/**/**/**/**/**/**/**/x", 16)]
    public void Matching_takes_linear_time_however_many_double_stars_the_glob_has(string pattern, int doubleStars)
    {
        // Guards the row itself: three double stars cut the pattern into four pieces, so the count
        // is the pieces less one.
        Assert.Equal(doubleStars, pattern.Split("**").Length - 1);
        // The path has 401 segments and ends in a name neither pattern accepts. A match that fails
        // only at the end is the worst case for a matcher that retries every split.
        var path = "/" + string.Join('/', Enumerable.Repeat("segment", 400)) + "/end.txt";
        // Only the matcher's own code is warmed up; the glob under test is matched for the first time below.
        new PathGlob("/warm/**/up").IsMatch(path);
        var glob = new PathGlob(pattern);

        var clock = Stopwatch.StartNew();
        var matched = glob.IsMatch(path);
        clock.Stop();

        Assert.False(matched);
        Assert.True(clock.ElapsedMilliseconds < 50, $"took {clock.ElapsedMilliseconds} ms");
    }

    [Theory]
    [InlineData("/windows/**/*.pack", "/windows/a.pack", true)]
    [InlineData("/windows/**/*.pack", "/windows/game/ui/a.pack", true)]
    [InlineData("/windows/*.pack", "/windows/game/a.pack", false)]
    [InlineData("/windows/?.txt", "/windows/a.txt", true)]
    public void Globs_still_mean_what_they_meant(string pattern, string path, bool matches) =>
        Assert.Equal(matches, new PathGlob(pattern).IsMatch(path));
}
