/*
 * Maps one route that upgrades to a WebSocket and returns each message to its sender. Plain HTTP
 * requests and bad fragment sizes get a 400 before the socket is accepted, because no status can
 * be sent after the upgrade. EchoAsync then gathers the frames of one message in memory and
 * SendAsync returns the whole of it before the next is read, so a connection has one receive or
 * send under way at a time.
 */
using System.Buffers;
using System.Net.WebSockets;

namespace UpdateServer.Echo;

/// <summary>
/// "/ws/echo": a WebSocket that sends every message back with its type, whole or, with
/// "?fragment=N", split into frames of N bytes, so clients can test reassembly.
/// </summary>
public static class WebSocketEchoEndpoint
{
    public const string Path = "/ws/echo";
    public const int MaxMessageBytes = 16 * 1024 * 1024;
    public const int MaxFragmentBytes = 1024 * 1024;

    public static void MapWebSocketEcho(this WebApplication app)
    {
        app.Map(Path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync($"{Path} speaks WebSocket only\n");
                return;
            }
            if (!TryReadFragment(context.Request.Query["fragment"], out int fragment))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync($"fragment must be a whole number from 1 to {MaxFragmentBytes}\n");
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await EchoAsync(socket, fragment, context.RequestAborted);
        });
    }

    /// <summary>
    /// An absent or empty value succeeds with 0, which SendAsync takes as "do not split", while an
    /// explicit "0" fails the range check. A repeated key arrives joined by a comma, such as "1,2",
    /// and does not parse. The out value means something only when the result is true.
    /// </summary>
    private static bool TryReadFragment(string? text, out int fragment)
    {
        fragment = 0;
        if (string.IsNullOrEmpty(text)) return true;
        return int.TryParse(text, out fragment) && fragment is >= 1 and <= MaxFragmentBytes;
    }

    private static async Task EchoAsync(WebSocket socket, int fragment, CancellationToken cancel)
    {
        var message = new ArrayBufferWriter<byte>();
        var chunk = new byte[16 * 1024];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                // The buffer is reused, so the memory passed to SendAsync is valid only until this
                // point; awaiting each send keeps the two apart.
                message.Clear();
                ValueWebSocketReceiveResult frame;
                do
                {
                    frame = await socket.ReceiveAsync(chunk.AsMemory(), cancel);
                    if (frame.MessageType == WebSocketMessageType.Close)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cancel);
                        return;
                    }
                    // Checked before the chunk is added, so the buffer never holds more than the
                    // limit; a message of exactly 16777216 bytes still passes.
                    if (message.WrittenCount + frame.Count > MaxMessageBytes)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, $"messages are limited to {MaxMessageBytes} bytes", cancel);
                        return;
                    }
                    message.Write(chunk.AsSpan(0, frame.Count));
                }
                while (!frame.EndOfMessage);
                await SendAsync(socket, message.WrittenMemory, frame.MessageType, fragment, cancel);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
            // the client went away mid-message; there is no one left to answer
        }
    }

    private static async Task SendAsync(WebSocket socket, ReadOnlyMemory<byte> message, WebSocketMessageType type, int fragment, CancellationToken cancel)
    {
        // An empty message has to take this branch: the loop below would send no frame for it, and
        // the client would wait for an echo.
        if (fragment == 0 || message.Length <= fragment)
        {
            await socket.SendAsync(message, type, endOfMessage: true, cancel);
            return;
        }
        for (int offset = 0; offset < message.Length; offset += fragment)
        {
            int count = Math.Min(fragment, message.Length - offset);
            // Only the last piece carries the end mark. With 10 bytes and a fragment of 4, the
            // pieces are 4, 4 and 2 bytes, and 8 + 2 == 10 ends the message.
            await socket.SendAsync(message.Slice(offset, count), type, endOfMessage: offset + count == message.Length, cancel);
        }
    }
}
