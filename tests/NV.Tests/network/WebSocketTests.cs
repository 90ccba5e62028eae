/*
 * Tests NV.WebSocket and its receive buffer against an echo server, misbehaving peers and a dead
 * port. Open wires the socket's callbacks to the shared lists; a test then steps the world until
 * an expected event appears and asserts on the recorded sequence. Record also notes the calling
 * thread, since callbacks must arrive on the thread that steps the world, not on a network thread.
 * Extra steps after an event give a duplicate report the chance to show.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace NV.Tests.Network;

public sealed class WebSocketTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly NetworkServer _server = new();
    private readonly NetworkManager _network = NetworkManager.Instance;
    /// <summary>
    /// Taken while the test object is constructed; the thread checks rely on the test body stepping
    /// the world from this same thread.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly List<string> _events = new();
    private readonly List<byte[]> _messages = new();
    private readonly List<int> _capacities = new();
    private readonly HashSet<int> _callbackThreads = new();

    public WebSocketTests()
    {
        _network.Init(new GameObject("AppRoot"));
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Callbacks are attached before Connect, so that no early event is missed. Pass connect as
    /// false to get a socket that has not been started.
    /// </summary>
    private NV.WebSocket Open(string uri, bool connect = true)
    {
        var socket = _network.WebSocket(uri);
        socket.OnOpen(() => Record("open"));
        socket.OnClose(code => Record("close " + code));
        socket.OnError((code, message) => Record("error " + message));
        socket.OnMessage(buffer =>
        {
            Record("message");
            // Only the first Len bytes belong to the message, and they are copied because the
            // buffer is used again for the next one.
            _messages.Add(buffer.Array.AsSpan(0, buffer.Len).ToArray());
            _capacities.Add(buffer.Cap);
        });
        if (connect) socket.Connect();
        return socket;
    }

    private void Record(string what)
    {
        _callbackThreads.Add(Environment.CurrentManagedThreadId);
        _events.Add(what);
    }

    [Fact]
    public void A_message_split_into_many_frames_arrives_whole_and_the_buffer_grows_in_steps_then_is_reused()
    {
        var socket = Open(_server.Ws("/ws/echo?fragment=7"));
        _world.StepUntil(() => _events.Contains("open"));
        // A period of 251 does not line up with 256-byte steps, so a piece that is lost or
        // misplaced in the buffer would change the comparison.
        var big = Enumerable.Range(0, 3000).Select(i => (byte)(i % 251)).ToArray();
        socket.Send(big);
        socket.Send("short"u8.ToArray());
        _world.StepUntil(() => _messages.Count == 2);

        Assert.Equal(big, _messages[0]);
        Assert.Equal("short"u8.ToArray(), _messages[1]);
        // 3000 bytes round up to 3072, which is 12 steps of 256. The five-byte message reports the
        // same capacity, so the buffer was kept and not shrunk.
        Assert.Equal([3072, 3072], _capacities);
        Assert.Equal([_mainThread], _callbackThreads);
    }

    [Fact]
    public void Sends_made_together_leave_one_at_a_time_in_order()
    {
        var socket = Open(_server.Ws("/ws/echo"));
        _world.StepUntil(() => _events.Contains("open"));
        var tasks = Enumerable.Range(0, 16).Select(i => new SendTask(socket, (byte)i)).ToArray();
        foreach (var task in tasks) new GameObject("sender").AddComponent<SendTask.Runner>().Begin(task);
        _world.StepUntil(() => _messages.Count == 16);

        // Message i must be 64 KiB of the byte i alone, which rules out both reordering and the
        // mixing of two sends.
        for (int i = 0; i < 16; i++)
        {
            Assert.Equal(64 * 1024, _messages[i].Length);
            Assert.All(_messages[i], b => Assert.Equal((byte)i, b));
        }
        Assert.Equal([_mainThread], _callbackThreads);
    }

    [Fact]
    public void Closing_reports_once_and_later_closes_and_sends_do_nothing()
    {
        var socket = Open(_server.Ws("/ws/echo"));
        _world.StepUntil(() => _events.Contains("open"));
        _network.WebSocketClose(socket);
        _world.StepUntil(() => _events.Contains("close 0"));
        // The socket is already closed here: the second Close must add no event, and Send must
        // only write the log line checked below.
        socket.Close();
        socket.Send([1, 2, 3]);
        _world.Step(20);

        Assert.Equal(5, socket.State());
        Assert.Single(_events, "close 0");
        Assert.Empty(_network.Sockets);
        Assert.Contains("[WebSocket] SendMessageAsync: Connection is not open : Closed", _world.LogLines);
        Assert.Equal([_mainThread], _callbackThreads);
    }

    [Fact]
    public void A_refused_connection_reaches_on_error_once_and_never_opens()
    {
        // Binding a listener and stopping it again yields a port on which nothing should be
        // listening.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Open($"ws://127.0.0.1:{port}/ws/echo");
        _world.StepUntil(() => _events.Count > 0);
        _world.Step(20);

        Assert.StartsWith("error ", Assert.Single(_events));
        Assert.Contains($"[WebSocket] connect to ws://127.0.0.1:{port}/ws/echo failed", _world.LogLines);
    }

    [Fact]
    public void A_connection_reset_by_the_peer_reaches_on_close_once()
    {
        using var hostile = new HostilePeer(HostilePeer.Move.Reset);
        var socket = Open(hostile.Url);
        _world.StepUntil(() => _events.Contains("close 0"));
        _world.Step(20);

        // A reset shows up as an ordinary "close 0" and not as an error; only the state, 6 here
        // against 5 after an orderly close, and the log line tell them apart.
        Assert.Equal(["open", "close 0"], _events);
        Assert.Equal(6, socket.State());
        Assert.Contains("[WebSocket] Recv message from " + hostile.Url + " failed", _world.LogLines);
    }

    [Fact]
    public async Task A_close_from_the_peer_is_answered_and_reported_once_after_the_empty_message()
    {
        using var peer = new HostilePeer(HostilePeer.Move.CloseFirst);
        var socket = Open(peer.Url);
        _world.StepUntil(() => _events.Contains("close 0"));
        _world.Step(20);

        // The peer's close frame is first delivered as a message of length zero, so message
        // callbacks must cope with an empty buffer.
        Assert.Equal(["open", "message", "close 0"], _events);
        Assert.Empty(Assert.Single(_messages));
        Assert.Equal(5, socket.State());
        // The peer learns of the answer in its own task, so the result is awaited, with a limit in
        // case it never comes.
        Assert.True(await peer.AnsweredClose.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_peer_whose_data_never_stops_coming_cannot_hold_a_frame(bool wholeMessages)
    {
        using var peer = new HostilePeer(wholeMessages ? HostilePeer.Move.FloodMessages : HostilePeer.Move.FloodFragments);
        Open(peer.Url);
        var longest = TimeSpan.Zero;
        // The condition steps the runtime itself so that it can time that one step. The frame
        // limit is raised because the flood lasts two seconds of real time.
        _world.StepUntil(() =>
        {
            var frame = System.Diagnostics.Stopwatch.StartNew();
            _world.Runtime.Step();
            longest = longest > frame.Elapsed ? longest : frame.Elapsed;
            return _events.Contains("close 0");
        }, maxFrames: 100_000);

        // The bound is half of the two-second flood: a client that kept reading for as long as
        // data was waiting would spend nearly the whole flood in one frame.
        Assert.True(longest < HostilePeer.FloodTime / 2, $"one frame took {longest.TotalMilliseconds} ms");
        // Fragments of an unfinished message never add up to a whole one, so messages are expected
        // only in the whole-message case.
        Assert.Equal(wholeMessages, _messages.Count > 0);
        Assert.Equal([_mainThread], _callbackThreads);
    }

    [Fact]
    public void A_failing_message_callback_keeps_the_connection_and_after_free_nothing_reaches_the_scripts()
    {
        var socket = Open(_server.Ws("/ws/echo"));
        _world.StepUntil(() => _events.Contains("open"));
        // Setting a callback replaces the earlier one, which is why no plain "message" from Open
        // appears in the final events.
        socket.OnMessage(_ => throw new InvalidOperationException("script broke"));
        socket.Send([1]);
        _world.StepUntil(() => _world.LogLines.Contains("[WebSocket] Exception: script broke"));
        socket.OnMessage(buffer => Record("message " + buffer.Len));
        socket.Send([1, 2]);
        _world.StepUntil(() => _events.Contains("message 2"));

        // After Free the socket still closes, reaching state 5, but no "close 0" is recorded
        // because its callbacks are cut off.
        _network.Free();
        _world.StepUntil(() => socket.State() == 5);
        _world.Step(10);
        Assert.Equal(["open", "message 2"], _events);
        Assert.Equal(0, new NV.WebSocket[] { socket }.Count(s => _network.Sockets.Contains(s)));
    }

    [Fact]
    public void A_close_before_connecting_does_nothing_and_a_bad_address_is_refused_at_once()
    {
        var socket = Open(_server.Ws("/ws/echo"), connect: false);
        socket.Close();
        _world.Step(10);
        Assert.Equal(0, socket.State());
        Assert.Empty(_events);
        // The wrong scheme is rejected when the socket is created, before any Connect.
        Assert.Throws<UriFormatException>(() => _network.WebSocket("http://127.0.0.1/ws"));
    }

    [Fact]
    public void The_buffer_rounds_its_capacity_up_to_whole_steps_and_keeps_its_bytes_when_it_grows()
    {
        var buffer = new WSBuffer(512);
        Assert.Equal(512, buffer.Cap);
        // The count is capped at the bytes available, so 99 appends only three. Adding 600 makes
        // 603, which rounds up to 768, or three steps of 256.
        buffer.Append(Encoding.ASCII.GetBytes("abc"), 99);
        buffer.Append(new byte[600], 600);
        Assert.Equal((603, 768), (buffer.Len, buffer.Cap));
        Assert.Equal("abc", Encoding.ASCII.GetString(buffer.Array, 0, 3));
        // Clear resets the length but keeps the capacity for reuse.
        buffer.Clear();
        Assert.Equal((0, 768), (buffer.Len, buffer.Cap));
        Assert.Equal(256, new WSBuffer(1).Cap);
    }

    /// <summary>A stepped task that waits a frame and then sends one large message of a single repeated byte.</summary>
    private sealed class SendTask(NV.WebSocket socket, byte fill)
    {
        public System.Collections.IEnumerator Run()
        {
            // Waiting a frame lets the test start all the senders before the first one sends, so
            // that their sends fall together.
            yield return null;
            socket.Send(Enumerable.Repeat(fill, 64 * 1024).ToArray());
        }

        /// <summary>
        /// Stepped tasks are started through a Behaviour, so each sender gets this small component
        /// to run on.
        /// </summary>
        public sealed class Runner : Behaviour
        {
            public void Begin(SendTask task) => StartTask(task.Run());
        }
    }
}
