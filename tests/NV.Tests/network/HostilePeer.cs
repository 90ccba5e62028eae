using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace NV.Tests.Network;

/// <summary>
/// A WebSocket peer that completes the handshake and then resets the connection, closes first, or
/// floods the client for <see cref="FloodTime"/> (tiny whole messages, or the fragments of a message
/// that never ends) before it resets.
/// </summary>
internal sealed class HostilePeer : IDisposable
{
    public enum Move
    {
        Reset,
        CloseFirst,
        FloodMessages,
        FloodFragments,
    }

    public static readonly TimeSpan FloodTime = TimeSpan.FromSeconds(2);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Move _move;

    public HostilePeer(Move move)
    {
        _move = move;
        _listener.Start();
        AnsweredClose = Task.Run(AcceptOnceAsync);
    }

    public string Url => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/peer";

    /// <summary>For <see cref="Move.CloseFirst"/>: whether the client answered the close frame with its own.</summary>
    public Task<bool> AnsweredClose { get; }

    private async Task<bool> AcceptOnceAsync()
    {
        using var client = await _listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var request = new StringBuilder();
        var buffer = new byte[1024];
        while (!request.ToString().Contains("\r\n\r\n"))
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) return false;
            request.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        string key = request.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
        await Task.Delay(200);
        if (_move is Move.FloodMessages or Move.FloodFragments)
            await FloodAsync(stream);
        if (_move != Move.CloseFirst)
        {
            client.Client.LingerState = new LingerOption(true, 0);
            client.Client.Close();
            return false;
        }
        await stream.WriteAsync(new byte[] { 0x88, 0x02, 0x03, 0xE8 });
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        int first = await stream.ReadAsync(buffer.AsMemory(0, 1), limit.Token);
        return first == 1 && buffer[0] == 0x88;
    }

    // One-byte binary frames, written in large batches so that the client always has data waiting.
    private async Task FloodAsync(NetworkStream stream)
    {
        byte[] frame = _move == Move.FloodMessages ? [0x82, 0x01, 0x41] : [0x00, 0x01, 0x41];
        var batch = Enumerable.Repeat(frame, 4096).SelectMany(bytes => bytes).ToArray();
        if (_move == Move.FloodFragments) await stream.WriteAsync(new byte[] { 0x02, 0x01, 0x41 });
        var until = DateTime.UtcNow + FloodTime;
        while (DateTime.UtcNow < until) await stream.WriteAsync(batch);
    }

    public void Dispose() => _listener.Stop();
}
