/*
 * Checks the update server's fault injection, which makes chosen paths slow, failing, stalled, cut
 * short, corrupted or reset. Tests send a JSON list of rules to /_admin/faults through
 * SetFaultsAsync, or start a server with a rules file, and then fetch release files to see the
 * effect. Each test has its own tree and server, so rules and their counters do not leak between
 * tests. Most body checks use the largest file, so that there is plenty of data beyond the point
 * where a fault strikes.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace UpdateServer.Tests;

public sealed class FaultTests : IAsyncLifetime
{
    private readonly TestReleaseTree _tree = new();
    private RunningServer _server = null!;

    /// <summary>
    /// Lies below /windows/game/ and ends in .pack, which the path patterns in the tests rely on to
    /// include or exclude it.
    /// </summary>
    private string BigPath => "/windows/" + _tree.LargestFile;

    private byte[] BigBytes => _tree.Files[_tree.LargestFile];

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(_tree.Root);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _tree.Dispose();
    }

    [Fact]
    public async Task Latency_delays_only_the_matching_paths()
    {
        // The version file sits directly under /windows and ends in .txt, so the pattern misses it
        // and it serves as the undelayed control.
        await SetFaultsAsync("""[ { "path": "/windows/game/**/*.pack", "kind": "latency", "ms": 400 } ]""");

        var plain = Stopwatch.StartNew();
        await _server.Client.GetByteArrayAsync("/windows/" + _tree.VersionFile);
        plain.Stop();
        var delayed = Stopwatch.StartNew();
        var bytes = await _server.Client.GetByteArrayAsync(BigPath);
        delayed.Stop();

        // Timers may fire a tick early.
        Assert.True(delayed.ElapsedMilliseconds >= 390, $"took {delayed.ElapsedMilliseconds} ms");
        // The bound is the delay itself: an answer that had been held back would normally take at
        // least this long.
        Assert.True(plain.ElapsedMilliseconds < 400, $"took {plain.ElapsedMilliseconds} ms");
        Assert.Equal(BigBytes, bytes);
    }

    [Fact]
    public async Task Error_status_for_the_first_requests_then_the_file()
    {
        // The rule's count of 2 is used up by the first two matching requests, so the four below
        // must give 503, 503, 200, 200.
        await SetFaultsAsync("""[ { "path": "/windows/version_*.txt", "kind": "error", "status": 503, "first": 2 } ]""");

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
            statuses.Add((await _server.Client.GetAsync("/windows/" + _tree.VersionFile)).StatusCode);

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task A_seeded_failure_rate_repeats_the_same_sequence()
    {
        // Setting the same rules again must restart the seeded sequence, otherwise the second run
        // would carry on where the first stopped and differ.
        const string faults = """[ { "path": "/windows/**", "kind": "error", "status": 500, "rate": 30, "seed": 7 } ]""";

        var first = await StatusSequenceAsync(faults, 40);
        var second = await StatusSequenceAsync(faults, 40);

        Assert.Equal(first, second);
        // At 30 percent, 40 requests should fail about 12 times. The wide range only rules out a
        // rate that is ignored or applied to nearly all requests.
        Assert.InRange(first.Count(status => status == HttpStatusCode.InternalServerError), 4, 24);
        Assert.Contains(HttpStatusCode.OK, first);
    }

    [Fact]
    public async Task A_stall_sends_the_first_bytes_then_nothing_while_the_connection_stays_open()
    {
        await SetFaultsAsync("""[ { "path": "/windows/**", "kind": "stall", "afterBytes": 1000 } ]""");

        // Returns once the headers are in. The default would buffer the whole body first and so
        // hang on the stall.
        using var response = await _server.Client.GetAsync(BigPath, HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();
        var received = await ReadAtMostAsync(body, 1000);
        // Asks for one byte past the stall point. If the server sent more or closed the
        // connection, this read would finish or fail before the delay does.
        var more = body.ReadAsync(new byte[1]).AsTask();
        var finished = await Task.WhenAny(more, Task.Delay(1000));

        // The headers still promise the full file, so a client cannot tell from them that the body
        // will stall.
        Assert.Equal(BigBytes.Length, response.Content.Headers.ContentLength);
        Assert.Equal(BigBytes[..1000], received);
        // The delay must win the race, which shows that the read was still waiting after a second.
        Assert.NotSame(more, finished);
    }

    [Fact]
    public async Task A_truncated_body_ends_early_against_its_full_length()
    {
        await SetFaultsAsync("""[ { "path": "/windows/**", "kind": "truncate", "afterBytes": 1000 } ]""");

        using var response = await _server.Client.GetAsync(BigPath, HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var copy = body.CopyToAsync(received);

        // The connection ends before the promised length arrives, which HttpClient reports as an
        // IOException or a type derived from it. What was copied up to then stays in received.
        await Assert.ThrowsAnyAsync<IOException>(() => copy);
        Assert.Equal(BigBytes.Length, response.Content.Headers.ContentLength);
        Assert.Equal(BigBytes[..1000], received.ToArray());
    }

    [Fact]
    public async Task A_corrupted_body_keeps_its_length_with_bytes_flipped()
    {
        // With a count of 1 only the first download is damaged, so the second shows that the file
        // on disk was left alone.
        await SetFaultsAsync("""[ { "path": "/windows/**", "kind": "corrupt", "first": 1 } ]""");

        var corrupted = await _server.Client.GetByteArrayAsync(BigPath);
        var clean = await _server.Client.GetByteArrayAsync(BigPath);

        Assert.Equal(BigBytes, clean);
        Assert.Equal(BigBytes.Length, corrupted.Length);
        var changed = Enumerable.Range(0, BigBytes.Length).Where(i => corrupted[i] != BigBytes[i]).ToArray();
        // Exactly every 512th byte differs, starting with the first: 0, 512, 1024 and so on. A
        // changed length or a stray difference would fail the test.
        Assert.Equal(Enumerable.Range(0, BigBytes.Length).Where(i => i % 512 == 0), changed);
    }

    [Fact]
    public async Task A_reset_drops_the_connection_before_any_answer()
    {
        await SetFaultsAsync("""[ { "path": "/windows/*.txt", "kind": "reset" } ]""");

        // No status line arrives, so the client throws instead of returning a response.
        await Assert.ThrowsAsync<HttpRequestException>(() => _server.Client.GetAsync("/windows/" + _tree.VersionFile));
        // The pattern covers only .txt files directly under /windows, so the pack file must still
        // be served.
        Assert.Equal(HttpStatusCode.OK, (await _server.Client.GetAsync(BigPath)).StatusCode);
    }

    [Fact]
    public async Task Faults_from_the_rules_file_apply_from_the_start_and_report_their_counts()
    {
        // Needs a server of its own, because the rules file is passed at start and the shared one
        // was started without it.
        await using var server = await RunningServer.StartAsync(_tree.Root,
            """{ "faults": [ { "path": "/windows/**", "kind": "error", "status": 502, "first": 1 } ] }""");

        Assert.Equal(HttpStatusCode.BadGateway, (await server.Client.GetAsync(BigPath)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(BigPath)).StatusCode);
        var status = JsonNode.Parse(await server.Client.GetStringAsync("/_admin/faults"))!.AsArray();
        // Matched counts the requests whose path fits the rule, and fired those it really failed:
        // both requests fit, but the rule was spent after the first.
        Assert.Equal(2, (int)status[0]!["matched"]!);
        Assert.Equal(1, (int)status[0]!["fired"]!);
    }

    [Fact]
    public async Task The_admin_endpoint_refuses_bad_rules_and_clears_faults()
    {
        // 200 is not an error, so the rule has to be turned down with a message that names the
        // entry and the field.
        var bad = await _server.Client.PutAsync("/_admin/faults",
            new StringContent("""[ { "path": "/**", "kind": "error", "status": 200 } ]""", Encoding.UTF8));
        // Gives no status, and the 503 expected below is what the server then uses.
        await SetFaultsAsync("""[ { "path": "/**", "kind": "error" } ]""");
        var faulted = await _server.Client.GetAsync(BigPath);
        await _server.Client.DeleteAsync("/_admin/faults");

        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("faults[0].status 200 is not an error status", await bad.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, faulted.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _server.Client.GetAsync(BigPath)).StatusCode);
    }

    /// <summary>
    /// Covers an empty body, cut-off JSON, nulls at three levels, an object in place of the list,
    /// and a field of the wrong type. The expected text is the part of the message that points to
    /// the mistake.
    /// </summary>
    [Theory]
    [InlineData("", "request body")]
    [InlineData("[ { \"path\": ", "request body")]
    [InlineData("null", "the document is null")]
    [InlineData("[ null ]", "faults[0] is null")]
    [InlineData("[ { \"path\": null, \"kind\": \"reset\" } ]", "path is null")]
    [InlineData("{ \"path\": \"/**\" }", "request body")]
    [InlineData("[ { \"path\": \"/**\", \"kind\": \"error\", \"ms\": \"slow\" } ]", "$[0].ms")]
    public async Task A_bad_fault_list_is_answered_400_and_the_server_goes_on(string body, string expected)
    {
        var response = await _server.Client.PutAsync("/_admin/faults", new StringContent(body, Encoding.UTF8));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(expected, await response.Content.ReadAsStringAsync());
        // A normal download afterwards shows that the bad list neither stopped the server nor left
        // a fault in force.
        Assert.Equal(HttpStatusCode.OK, (await _server.Client.GetAsync(BigPath)).StatusCode);
    }

    /// <summary>
    /// Replaces the rules and insists on 200, so that a mistyped rule fails here and not later as a
    /// puzzling missing fault.
    /// </summary>
    private async Task SetFaultsAsync(string json)
    {
        var response = await _server.Client.PutAsync("/_admin/faults", new StringContent(json, Encoding.UTF8));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Sets the rules first, then sends the requests one after another, as the order decides which
    /// of them fail.
    /// </summary>
    private async Task<List<HttpStatusCode>> StatusSequenceAsync(string faults, int count)
    {
        await SetFaultsAsync(faults);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < count; i++)
            statuses.Add((await _server.Client.GetAsync("/windows/" + _tree.VersionFile)).StatusCode);
        return statuses;
    }

    /// <summary>
    /// A single read may return fewer bytes than asked for, so this loops until count is reached.
    /// If the body ends sooner, the result is shorter, and the caller's comparison then fails.
    /// </summary>
    private static async Task<byte[]> ReadAtMostAsync(Stream body, int count)
    {
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = await body.ReadAsync(buffer.AsMemory(read));
            if (n == 0)
                break;
            read += n;
        }
        return buffer[..read];
    }
}
