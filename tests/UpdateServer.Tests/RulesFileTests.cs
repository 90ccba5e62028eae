/*
 * Gives RulesLoader.Load files it must refuse and checks that the RulesException names the file
 * and what is wrong in it. Each test case has its own instance and so its own _file, which the
 * test fills, turns into a FIFO or leaves missing.
 */
using UpdateServer.Rules;

namespace UpdateServer.Tests;

public sealed class RulesFileTests : IDisposable
{
    /// <summary>
    /// The path is new for each instance, so cases do not see each other's files. Nothing is
    /// created here.
    /// </summary>
    private readonly string _file = Path.Join(Path.GetTempPath(), $"nv-rules-{Guid.NewGuid():N}.json");

    /// <summary>
    /// File.Delete does nothing when the file is missing, so this also suits the test that never
    /// writes one.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    /// <summary>
    /// Expected texts with "$." or LineNumber have the form in which System.Text.Json reports a
    /// position; the others give the plain key path, such as redirects[0].url. The last row is cut
    /// off in the middle, so it has no finished value to name and only a position is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "platforms": { "windows": { "resVersion": "1.0.x" } } }""", "platforms.windows.resVersion '1.0.x' is not a version")]
    [InlineData("""{ "platforms": { "xbox": { } } }""", "platforms.xbox: 'xbox' is not a platform")]
    [InlineData("""{ "platforms": { "windows": { "advance": { "baseVersion": "" } } } }""", "platforms.windows.advance.baseVersion '' is not a version")]
    [InlineData("""{ "branches": { "qa": { "ios": { "forceUpdateVersion": "v2" } } } }""", "branches.qa.ios.forceUpdateVersion 'v2'")]
    [InlineData("""{ "redirects": [ { "pf": "a" } ] }""", "redirects[0].url is missing")]
    [InlineData("""{ "redirects": [ { "url": "/login-info" } ] }""", "redirects[0] matches every request")]
    [InlineData("""{ "faults": [ { "path": "/**", "kind": "error", "rate": 150 } ] }""", "faults[0].rate 150 is not a percentage")]
    [InlineData("""{ "faults": [ { "path": "/**" } ] }""", "faults[0].kind is missing")]
    [InlineData("""{ "faults": [ { "path": "/**", "kind": "explode" } ] }""", "$.faults[0].kind")]
    [InlineData("""{ "platfroms": { } }""", "platfroms")]
    [InlineData("""{ "whiteList": null }""", "whiteList is null")]
    [InlineData("""{ "whiteList": [ "a", null ] }""", "whiteList[1] is null")]
    [InlineData("""{ "platforms": null }""", "platforms is null")]
    [InlineData("""{ "platforms": { "windows": null } }""", "platforms.windows is null")]
    [InlineData("""{ "branches": { "qa": null } }""", "branches.qa is null")]
    [InlineData("""{ "branches": { "qa": { "ios": null } } }""", "branches.qa.ios is null")]
    [InlineData("""{ "redirects": [ null ] }""", "redirects[0] is null")]
    [InlineData("""{ "redirects": [ { "url": null, "pf": "a" } ] }""", "redirects[0].url is null")]
    [InlineData("""{ "faults": null }""", "faults is null")]
    [InlineData("""{ "faults": [ null ] }""", "faults[0] is null")]
    [InlineData("""{ "faults": [ { "path": null, "kind": "reset" } ] }""", "faults[0].path is null")]
    [InlineData("""{ "loginUrl": null }""", "loginUrl is null")]
    [InlineData("""{ "statInfo": { "jsUrl": null } }""", "statInfo.jsUrl is null")]
    [InlineData("""{ "faults": [ { "path": "/**", "kind": "error", "status": "soon" } ] }""", "$.faults[0].status")]
    [InlineData("""{ "whiteList": "device-1" }""", "$.whiteList")]
    [InlineData("""[ ]""", "Path: $")]
    [InlineData("""{ "platforms": """, "LineNumber")]
    public void A_bad_rules_file_is_refused_naming_the_file_and_key(string json, string expected)
    {
        File.WriteAllText(_file, json);

        // Assert.Throws accepts exactly this type, so a JsonException that escaped the loader
        // would fail the test.
        var error = Assert.Throws<RulesException>(() => RulesLoader.Load(_file));

        // The message must begin with the full path; the text after it only has to contain the
        // expected part.
        Assert.StartsWith(_file + ": ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_rules_file_that_is_a_FIFO_is_refused_without_waiting_for_a_writer()
    {
        // Needs the Unix mkfifo command, and waits for it so that the FIFO exists before the load.
        // Opening a FIFO to read blocks until someone opens it to write, which nobody does here,
        // so a loader that opened it first would hang.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", _file)) mkfifo.WaitForExit();

        var error = Assert.Throws<RulesException>(() => RulesLoader.Load(_file));

        Assert.Contains("not a plain file", error.Message);
    }

    [Fact]
    public void A_missing_rules_file_is_named()
    {
        // No test step has written _file, so the load meets a path that does not exist.
        var error = Assert.Throws<RulesException>(() => RulesLoader.Load(_file));

        Assert.StartsWith(_file + ": cannot read the rules file", error.Message);
    }
}
