/*
 * Sends /login-info queries to a running server and compares its JSON answers, or the reasons it
 * gives with a 400, with what one fixed set of rules should produce. For each test case xUnit
 * calls InitializeAsync first, which completes the release tree and starts the server, and
 * DisposeAsync last. GetAnswerAsync makes the checks common to all good answers and parses the
 * body. The redirect test feeds one answer into the next request, as a client would.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace UpdateServer.Tests;

public sealed class LoginInfoTests : IAsyncLifetime
{
    /// <summary>
    /// The gaps matter as much as the entries: android has no resVersion, so its folder decides,
    /// and ios has neither an entry here nor a folder in the tree, so it has no release to offer.
    /// </summary>
    private const string Rules = """
        {
          // comments are allowed, as in any hand-edited settings file
          "loginUrl": "http://login.test/",
          "platforms": {
            "windows": {
              "resVersion": "1.0.1",
              "baseVersion": "1.0.0",
              "forceUpdateVersion": "1.0.1",
              "appUrl": "https://apps.test/setup.exe",
              "advance": { "resVersion": "1.1.0" }
            },
            "android": { "baseVersion": "2.0.0" }
          },
          "branches": { "qa": { "windows": { "resVersion": "1.0.5" } } },
          "whiteList": ["dev-1"],
          "redirects": [ { "pf": "legacy", "url": "/login-info", "toPf": "tirune", "toGv": "7" } ]
        }
        """;

    /// <summary>
    /// Device d-9 is not in the whiteList, so queries built on this expect frontWhite 0; those that
    /// need a listed device spell out dev-1.
    /// </summary>
    private const string Device = "platform=windows&deviceid=d-9&appver=1.0.0&resver=1.0.0";

    private readonly TestReleaseTree _tree = new();
    /// <summary>
    /// Set by InitializeAsync, which has finished before a test body runs.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        // Android has no resVersion in the rules: the highest version file in its folder is current.
        Directory.CreateDirectory(Path.Join(_tree.Root, "android"));
        // The names tell the two orders apart: compared as text 0.9.0 is highest, compared by
        // number 0.10.0 is. The files must exist before a query for android is made.
        foreach (var version in new[] { "0.9.0", "0.10.0", "0.2.0" })
            await File.WriteAllTextAsync(Path.Join(_tree.Root, "android", $"version_{version}.txt"), version + "\n");
        _server = await RunningServer.StartAsync(_tree.Root, Rules);
    }

    public async Task DisposeAsync()
    {
        // The server stops before the tree goes, so no file is deleted while it may still be
        // served. Its rules file lies in the tree's scratch folder and is deleted with it.
        await _server.DisposeAsync();
        _tree.Dispose();
    }

    /// <summary>
    /// Each row is a query and the part of the answer that matters for it. Keys left out of the
    /// expected JSON are not compared, so a new key in the answer breaks no row.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        // current release, with the base and forced versions the client decides by
        { $"pf=tirune&gv=1&{Device}",
          """{"apkResVersion":"1.0.1","iosResVersion":"1.0.1","apkBaseVersion":"1.0.0","apkResForceUpdate":"1.0.1","apkUrl":"https://apps.test/setup.exe","loginUrl":"http://login.test/","isJump":0,"frontWhite":0,"pf":"tirune","gv":"1"}""" },
        // a branch overrides only what it names
        { $"pf=tirune&gv=1&{Device}&branch=qa", """{"apkResVersion":"1.0.5","apkBaseVersion":"1.0.0"}""" },
        // a white-listed device asking for the advance channel gets the pre-release
        { "pf=tirune&gv=1&platform=windows&deviceid=dev-1&appver=1.0.0&resver=1.0.0&advance=true",
          """{"apkResVersion":"1.1.0","apkBaseVersion":"1.0.0","frontWhite":1}""" },
        // white-listed without asking, or asking without being white-listed: the current release
        { "pf=tirune&gv=1&platform=windows&deviceid=dev-1&appver=1.0.0&resver=1.0.0", """{"apkResVersion":"1.0.1","frontWhite":1}""" },
        { $"pf=tirune&gv=1&{Device}&advance=true", """{"apkResVersion":"1.0.1","frontWhite":0}""" },
        // no resVersion in the rules: the highest version file, compared numerically
        { "pf=tirune&gv=1&platform=android&deviceid=x&appver=1.0.0&resver=1.0.0", """{"apkResVersion":"0.10.0","apkBaseVersion":"2.0.0","apkResForceUpdate":"0.0.0"}""" },
        // a matching redirect answers nothing but where to ask next
        { $"pf=legacy&gv=3&{Device}", """{"isJump":1,"pf":"tirune","gv":"7","apkResVersion":""}""" },
    };

    [Theory, MemberData(nameof(Answers))]
    public async Task Answers_follow_the_rules(string query, string expected)
    {
        var answer = await GetAnswerAsync(query);

        // DeepEquals compares type as well as value, so isJump 1 does not equal "1". A key missing
        // from the answer reads as null and fails against the expected value.
        foreach (var (key, value) in JsonNode.Parse(expected)!.AsObject())
            Assert.True(JsonNode.DeepEquals(value, answer[key]), $"{key}: expected {value}, got {answer[key]}");
    }

    [Fact]
    public async Task Answer_carries_every_key_the_client_reads_with_its_type()
    {
        var answer = await GetAnswerAsync($"pf=tirune&gv=1&{Device}");

        // A missing key gives null here and the call on it throws, so this checks that each key is
        // present as well as its type.
        foreach (var key in new[] { "loginUrl", "resUrl", "apkUrl", "iosUrl", "apkBaseVersion", "iosBaseVersion",
                     "apkResVersion", "iosResVersion", "apkResForceUpdate", "iosResForceUpdate", "url", "pf", "gv" })
            Assert.Equal(JsonValueKind.String, answer[key]!.GetValueKind());
        Assert.Equal(JsonValueKind.Number, answer["isJump"]!.GetValueKind());
        Assert.Equal(JsonValueKind.Number, answer["frontWhite"]!.GetValueKind());
        // Uri.ToString ends a bare host address with a slash, so the answer's resUrl must have
        // that slash too.
        Assert.Equal(_server.Url.ToString(), (string?)answer["resUrl"]);
    }

    [Fact]
    public async Task Following_a_redirect_as_the_client_does_reaches_the_release()
    {
        var jump = await GetAnswerAsync($"pf=legacy&gv=3&{Device}");
        // Only the address, pf and gv come from the answer; the device part is sent again
        // unchanged. With the rules above this asks for pf=tirune and gv=7, which the legacy
        // redirect no longer matches.
        var next = $"{jump["url"]}?pf={jump["pf"]}&gv={jump["gv"]}&{Device}";

        // The address is absolute, so HttpClient uses it as it stands and ignores its base
        // address.
        var answer = JsonNode.Parse(await _server.Client.GetStringAsync(next))!;

        // The rule holds only the path /login-info; the answer must have it completed with the
        // server's own address.
        Assert.Equal(new Uri(_server.Url, "/login-info").ToString(), (string?)jump["url"]);
        Assert.Equal(0, (int)answer["isJump"]!);
        Assert.Equal("1.0.1", (string?)answer["apkResVersion"]);
    }

    /// <summary>
    /// Most rows leave out deviceid and resver yet expect another reason, so the server must not
    /// complain about those first. In the last row ios is a valid platform name, so it passes the
    /// name check and fails only for want of a release.
    /// </summary>
    [Theory]
    [InlineData("pf=a&gv=1&deviceid=d&appver=1.0.0", "platform is missing")]
    [InlineData("pf=a&gv=1&platform=xbox&appver=1.0.0", "platform 'xbox' is not one of android, ios, macos, windows")]
    [InlineData("pf=a&gv=1&platform=windows&platform=ios&appver=1.0.0", "platform is given 2 times")]
    [InlineData("pf=a&gv=1&platform=windows", "appver is missing")]
    [InlineData("pf=a&gv=1&platform=windows&appver=1.x", "appver '1.x' is not a version")]
    [InlineData("pf=a&gv=1&platform=windows&appver=1.0.0&resver=..", "resver '..' is not a version")]
    [InlineData("pf=a&gv=1&platform=windows&appver=1.0.0&advance=yes", "advance 'yes' must be true or false")]
    [InlineData("pf=a&gv=1&platform=windows&appver=1.0.0&branch=nope", "branch 'nope' is unknown (known: qa)")]
    [InlineData("pf=a&gv=1&platform=ios&appver=1.0.0", "no release for platform 'ios'")]
    public async Task Bad_requests_get_400_with_the_reason(string query, string reason)
    {
        var response = await _server.Client.GetAsync("/login-info?" + query);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The reason only has to occur in the body, so text around it may change freely.
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Returns the parsed answer for a query given without its question mark. It fails the calling
    /// test unless the status is 200, so it is of no use for queries expected to be refused.
    /// </summary>
    private async Task<JsonNode> GetAnswerAsync(string query)
    {
        var response = await _server.Client.GetAsync("/login-info?" + query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Only the media type is compared, so a charset beside it is allowed.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }
}
