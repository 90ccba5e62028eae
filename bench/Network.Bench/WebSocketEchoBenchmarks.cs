/*
 * Setup opens two connections to the same echo address, one through the client's WebSocket and one
 * bare, and both stay open for all runs. In the client's case the message callback sends the next
 * message, and the benchmark thread steps frames until 200 echoes are counted. The bare loop sends
 * and receives in turn.
 */
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;

namespace Network.Bench;

/// <summary>
/// Echo round trips of a 64-byte binary message on one connection to the server's /ws/echo:
/// through the client's WebSocket (callbacks on the main thread, frames stepped) against a bare
/// ClientWebSocket send-and-receive loop.
/// </summary>
public class WebSocketEchoBenchmarks
{
    private const int RoundTrips = 200;
    private static readonly byte[] Message = new byte[64];

    private BenchClient? _client;
    private NV.WebSocket? _socket;
    private ClientWebSocket? _bare;
    private readonly byte[] _receive = new byte[1024];
    private int _echoes;

    [GlobalSetup]
    public void Setup()
    {
        _client = new BenchClient();
        _socket = _client.Network.WebSocket(_client.EchoUrl.ToString());
        bool open = false;
        _socket.OnOpen(() => open = true);
        // Echoes 1 to 199 each send the next message and the last sends none, so no echo is left
        // over to disturb the count of the next run.
        _socket.OnMessage(_ =>
        {
            if (++_echoes < RoundTrips) _socket.Send(Message);
        });
        // The handlers are attached first so that the open event cannot be missed; StepUntil would
        // otherwise wait for it forever.
        _socket.Connect();
        _client.StepUntil(() => open);
        _bare = new ClientWebSocket();
        // Runs on a pool thread because this thread blocks here and steps no frames, and
        // continuations bound to the runtime wait for frames.
        Task.Run(() => _bare.ConnectAsync(_client.EchoUrl, CancellationToken.None)).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        _client?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTrips)]
    public void BareClientWebSocket() => BareLoopAsync().GetAwaiter().GetResult();

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public void ThroughNetworkManager()
    {
        _echoes = 0;
        _socket!.Send(Message);
        _client!.StepUntil(() => _echoes == RoundTrips);
    }

    private async Task BareLoopAsync()
    {
        for (int i = 0; i < RoundTrips; i++)
        {
            await _bare!.SendAsync(Message, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
            ValueWebSocketReceiveResult frame;
            // A message may arrive in several pieces, so a round trip is over only at the piece
            // marked as its end.
            do frame = await _bare.ReceiveAsync(_receive.AsMemory(), CancellationToken.None).ConfigureAwait(false);
            while (!frame.EndOfMessage);
        }
    }
}
