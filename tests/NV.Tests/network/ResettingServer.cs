/*
 * Serves one loopback client from a background task that the constructor starts: it reads the
 * request header, answers the upgrade, pauses, and drops the socket. Listening begins before the
 * constructor returns, so Url can be used at once.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace NV.Tests.Network;

/// <summary>A hostile peer: it completes the WebSocket handshake and then resets the connection.</summary>
internal sealed class ResettingServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public ResettingServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptOnceAsync);
    }

    public string Url => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/reset";

    private async Task AcceptOnceAsync()
    {
        using var client = await _listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var request = new StringBuilder();
        var buffer = new byte[1024];
        // The header may arrive in pieces, so reading goes on to the blank line; a read of zero
        // means the client has gone.
        while (!request.ToString().Contains("\r\n\r\n"))
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0) return;
            request.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        string key = request.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
        await Task.Delay(200);
        // Lingering for zero seconds makes Close abort the connection with a reset instead of an
        // orderly shutdown.
        client.Client.LingerState = new LingerOption(true, 0);
        client.Client.Close();
    }

    public void Dispose() => _listener.Stop();
}
