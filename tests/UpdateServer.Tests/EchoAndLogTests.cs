/*
 * Covers two helpers that the update server offers to clients under test: a WebSocket echo and a
 * small store of uploaded log records. Each test case starts its own server on a fresh release
 * tree, so no records carry over from one to the next. The echo tests talk through ClientWebSocket
 * and gather replies with ReceiveAsync; the log tests post forms to /log and read the list back
 * from the same address.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace UpdateServer.Tests;

public sealed class EchoAndLogTests : IDisposable
{
    private readonly TestReleaseTree _tree = new();

    public void Dispose() => _tree.Dispose();

    /// <summary>
    /// Collects one whole message, reading until EndOfMessage. Frames counts the reads, which
    /// equals the frames sent only while each one arrives in a single read; the 64 KiB buffer
    /// leaves ample room for the small messages used here.
    /// </summary>
    private static async Task<(WebSocketMessageType Type, byte[] Body, int Frames)> ReceiveAsync(ClientWebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        var body = new MemoryStream();
        int frames = 0;
        ValueWebSocketReceiveResult frame;
        do
        {
            frame = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
            body.Write(buffer, 0, frame.Count);
            frames++;
        }
        while (!frame.EndOfMessage);
        return (frame.MessageType, body.ToArray(), frames);
    }

    /// <summary>
    /// The message is 998 bytes, so fragments of 100 give nine full frames and one of 98, ten in
    /// all. Without the query it comes back as one.
    /// </summary>
    [Theory]
    [InlineData("", WebSocketMessageType.Text, 1)]
    [InlineData("?fragment=100", WebSocketMessageType.Binary, 10)]
    public async Task The_echo_sends_each_message_back_with_its_type_whole_or_in_frames(string query, WebSocketMessageType type, int frames)
    {
        await using var server = await RunningServer.StartAsync(_tree.Root);
        using var socket = new ClientWebSocket();
        // Swapping http for ws also turns https into wss. The path is added without a leading
        // slash, so server.Url has to end in one.
        await socket.ConnectAsync(new Uri(server.Url.ToString().Replace("http", "ws") + "ws/echo" + query), CancellationToken.None);
        // The last character takes 3 bytes in UTF-8, which makes 995 + 3 = 998 and shows that
        // bytes are echoed, not just ASCII.
        var message = Encoding.UTF8.GetBytes(new string('x', 995) + "中");

        await socket.SendAsync(message, type, endOfMessage: true, CancellationToken.None);
        var echoed = await ReceiveAsync(socket);
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);

        Assert.Equal((type, frames), (echoed.Type, echoed.Frames));
        Assert.Equal(message, echoed.Body);
        // CloseAsync waits for the server's close frame, so Closed means that both sides finished
        // the handshake.
        Assert.Equal(WebSocketState.Closed, socket.State);
    }

    [Fact]
    public async Task The_echo_refuses_plain_requests_and_bad_fragment_sizes()
    {
        await using var server = await RunningServer.StartAsync(_tree.Root);
        // An ordinary GET carries no upgrade request, so there is no socket to open.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Client.GetAsync("/ws/echo")).StatusCode);
        using var socket = new ClientWebSocket();
        // A refused handshake reaches the client as a WebSocketException, because ConnectAsync
        // needs a 101 answer.
        await Assert.ThrowsAsync<WebSocketException>(() =>
            socket.ConnectAsync(new Uri(server.Url.ToString().Replace("http", "ws") + "ws/echo?fragment=0"), CancellationToken.None));
    }

    [Fact]
    public async Task Uploaded_records_are_listed_oldest_first_and_only_the_last_thousand_are_kept()
    {
        await using var server = await RunningServer.StartAsync(_tree.Root);
        // Posts n = 0 to 1004, five more than are kept, so 0 to 4 must drop out and the list must
        // run from 5 to 1004. The posts are awaited one at a time, which fixes their order.
        for (int i = 0; i < 1005; i++)
        {
            var posted = await server.Client.PostAsync("/log", new FormUrlEncodedContent(new Dictionary<string, string> { ["logStr"] = $$"""{"n":{{i}}}""" }));
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        }

        var records = JsonSerializer.Deserialize<JsonElement[]>(await server.Client.GetStringAsync("/log"))!;

        Assert.Equal(1000, records.Length);
        Assert.Equal((5, 1004), (records[0].GetProperty("n").GetInt32(), records[^1].GetProperty("n").GetInt32()));
    }

    /// <summary>
    /// In turn: text that is not JSON, JSON that is not an object, a form without logStr, and a
    /// body that is not a form. Only the last is about the content type, hence its different
    /// status.
    /// </summary>
    [Theory]
    [InlineData("logStr=not-json", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest)]
    [InlineData("logStr=[1]", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest)]
    [InlineData("other={}", "application/x-www-form-urlencoded", HttpStatusCode.BadRequest)]
    [InlineData("{\"a\":1}", "application/json", HttpStatusCode.UnsupportedMediaType)]
    public async Task A_bad_upload_is_refused_with_a_reason_and_keeps_nothing(string body, string type, HttpStatusCode status)
    {
        await using var server = await RunningServer.StartAsync(_tree.Root);

        var response = await server.Client.PostAsync("/log", new StringContent(body, Encoding.UTF8, type));

        Assert.Equal(status, response.StatusCode);
        Assert.NotEmpty(await response.Content.ReadAsStringAsync());
        // The server is new, so an empty list proves that the refused upload left nothing behind.
        Assert.Equal("[]", await server.Client.GetStringAsync("/log"));
    }

    [Fact]
    public async Task An_upload_larger_than_the_limit_is_refused()
    {
        await using var server = await RunningServer.StartAsync(_tree.Root);
        // The value alone is 2 MiB, and the field name and escaped punctuation add a little more.
        // The record is valid JSON, so size is the only reason to refuse it.
        var huge = new FormUrlEncodedContent(new Dictionary<string, string> { ["logStr"] = $$"""{"a":"{{new string('x', 2 * 1024 * 1024)}}"}""" });

        var response = await server.Client.PostAsync("/log", huge);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }
}
