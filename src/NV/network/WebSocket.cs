using System.Diagnostics;
using System.Net.WebSockets;
using Engine;

namespace NV;

/// <summary>
/// A WebSocket connection for scripts. Every entry point is called on the main thread and returns
/// at once; the network waits continue on the main thread, so every callback and every change of
/// the message buffer happens there, between the frame's other work.
/// </summary>
public sealed class WebSocket
{
    public const int RECV_CHUNK_SIZE = 1024;
    /// <summary>A message longer than this ends the connection rather than the process's memory.</summary>
    public const int MaxMessageBytes = 64 * 1024 * 1024;

    private static readonly TimeSpan KeepAliveInterval = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan CloseHandshakeLimit = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan ReceiveSlice = TimeSpan.FromMilliseconds(2);

    private Action? _onOpen;
    private Action<int>? _onClose;
    private Action<WSBuffer>? _onMessage;
    private Action<int, string>? _onError;
    private readonly Uri _uri;
    private readonly ClientWebSocket _ws = new();
    private readonly WSLock _locker = new();
    private readonly CancellationTokenSource _closing = new();
    private readonly MainThreadQueue _mainThread = Runtime.Current.MainThread;
    private bool _closeReported;
    private long _holdingSince;

    private WebSocket(Uri uri)
    {
        _uri = uri;
        _ws.Options.KeepAliveInterval = KeepAliveInterval;
    }

    /// <exception cref="UriFormatException"><paramref name="uri"/> is not an absolute ws:// or wss:// address.</exception>
    public static WebSocket Create(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || (parsed.Scheme != "ws" && parsed.Scheme != "wss"))
            throw new UriFormatException($"'{uri}' is not a ws:// or wss:// address");
        return new WebSocket(parsed);
    }

    public void OnOpen(Action? cb) => _onOpen = cb;
    public void OnClose(Action<int>? cb) => _onClose = cb;
    public void OnMessage(Action<WSBuffer>? cb) => _onMessage = cb;
    public void OnError(Action<int, string>? cb) => _onError = cb;

    /// <summary>0 none, 1 connecting, 2 open, 3 close sent, 4 close received, 5 closed, 6 aborted.</summary>
    public int State() => (int)_ws.State;

    public void Connect() => OnMainThread(ConnectAsync);

    /// <summary>Queues <paramref name="data"/> as one binary message; sends leave one at a time, in call order.</summary>
    public void Send(byte[]? data)
    {
        if (data is null)
        {
            Log.Error("[WebSocket] Send to " + _uri + " was given no data");
            return;
        }
        OnMainThread(() => SendAsync(data));
    }

    public void Close() => OnMainThread(CloseAsync);

    /// <summary>Starts closing; no callback reaches the scripts afterwards.</summary>
    public void Free()
    {
        Close();
        _onOpen = null;
        _onClose = null;
        _onMessage = null;
        _onError = null;
    }

    public override string ToString() => _uri.ToString();

    /// <summary>Starts an operation under the main thread's context, whichever context the caller had.</summary>
    private void OnMainThread(Func<Task> operation)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_mainThread);
        try
        {
            _ = operation();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private async Task ConnectAsync()
    {
        Log.Info("[WebSocket] Connect to " + _uri);
        try
        {
            await _ws.ConnectAsync(_uri, _closing.Token);
            Log.Info("[WebSocket] Connected to : " + _uri);
            _onOpen?.Invoke();
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            ReportClosed();
            return;
        }
        catch (WebSocketException failure)
        {
            Log.Error("[WebSocket] connect to " + _uri + " failed");
            Notify(() => _onError?.Invoke(failure.ErrorCode, failure.Message));
            return;
        }
        catch (Exception failure)
        {
            Log.Error("[WebSocket] Exception : " + failure.Message);
            Notify(() => _onError?.Invoke(-1, failure.Message));
            return;
        }
        await ReceiveAsync();
    }

    private async Task ReceiveAsync()
    {
        var chunk = new byte[RECV_CHUNK_SIZE];
        var message = new WSBuffer(512);
        while (true)
        {
            try
            {
                await ReceiveMessagesAsync(chunk, message);
                return;
            }
            catch (ScriptCallbackException failure)
            {
                Log.Error("[WebSocket] A Lua exception occurred :  " + _uri);
                Log.Error("[WebSocket] Exception: " + failure.InnerException!.Message);
            }
            catch (Exception failure)
            {
                Log.Error("[WebSocket] Recv message from " + _uri + " failed");
                Log.Error("[WebSocket] Exception: " + failure.Message);
                if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived) _ws.Abort();
                ReportClosed();
                return;
            }
        }
    }

    private async Task ReceiveMessagesAsync(byte[] chunk, WSBuffer message)
    {
        var staging = new FrameStaging();
        while (_ws.State == WebSocketState.Open)
        {
            message.Clear();
            staging.Clear();
            ValueWebSocketReceiveResult frame;
            do
            {
                frame = await ReceiveFrameAsync(chunk);
                if (frame.MessageType == WebSocketMessageType.Close) break;
                if (staging.Count + frame.Count > MaxMessageBytes)
                {
                    await _ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "", CancellationToken.None);
                    throw new WebSocketException(WebSocketError.Faulted, $"a message from {_uri} is longer than {MaxMessageBytes} bytes");
                }
                staging.Add(chunk, frame.Count);
            }
            while (!frame.EndOfMessage);
            message.Append(staging.Bytes, staging.Count);
            Deliver(message);
            if (frame.MessageType == WebSocketMessageType.Close) await AnswerPeerCloseAsync();
        }
    }

    /// <summary>
    /// Receives one frame. While the peer's data is already there a receive completes at once, so a
    /// peer that never stops sending would keep the main thread in the loop; once the loop has held it
    /// for a slice it lets the frame go on and carries on in the next one.
    /// </summary>
    private async ValueTask<ValueWebSocketReceiveResult> ReceiveFrameAsync(byte[] chunk)
    {
        if (Stopwatch.GetElapsedTime(_holdingSince) > ReceiveSlice)
        {
            await Task.Yield();
            _holdingSince = Stopwatch.GetTimestamp();
        }
        var receiving = _ws.ReceiveAsync(chunk.AsMemory(), CancellationToken.None);
        bool waited = !receiving.IsCompleted;
        var frame = await receiving;
        if (waited) _holdingSince = Stopwatch.GetTimestamp();
        return frame;
    }

    /// <summary>The peer closed first: its handshake is completed so it is not left waiting, and the scripts are told.</summary>
    private async Task AnswerPeerCloseAsync()
    {
        if (_ws.State != WebSocketState.CloseReceived) return;
        using var limit = new CancellationTokenSource(CloseHandshakeLimit);
        try
        {
            await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token);
        }
        catch (Exception)
        {
            _ws.Abort();
        }
        ReportClosed();
    }

    private void Deliver(WSBuffer message)
    {
        try
        {
            _onMessage?.Invoke(message);
        }
        catch (Exception failure)
        {
            throw new ScriptCallbackException(failure);
        }
    }

    private async Task SendAsync(byte[] data)
    {
        using (await _locker.LockAsync())
        {
            if (_ws.State != WebSocketState.Open)
            {
                Log.Error("[WebSocket] SendMessageAsync: Connection is not open : " + _ws.State);
                return;
            }
            try
            {
                await _ws.SendAsync(data, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
            }
            catch (Exception failure)
            {
                Log.Warning("[WebSocket] Send to " + _uri + " failed: " + failure.Message);
            }
        }
    }

    private async Task CloseAsync()
    {
        switch (_ws.State)
        {
            case WebSocketState.Connecting:
                _closing.Cancel();
                return;
            case WebSocketState.Open:
                break;
            default:
                return;
        }
        using var limit = new CancellationTokenSource(CloseHandshakeLimit);
        try
        {
            await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token);
        }
        catch (Exception failure)
        {
            Log.Warning("[WebSocket] Closing " + _uri + " did not finish cleanly: " + failure.Message);
            _ws.Abort();
        }
        ReportClosed();
    }

    /// <summary>Once per connection, however many of the close paths meet.</summary>
    private void ReportClosed()
    {
        if (_closeReported) return;
        _closeReported = true;
        Log.Info("[WebSocket] Connection closed : " + _uri);
        Notify(() => _onClose?.Invoke(0));
    }

    /// <summary>Calls a script callback outside the receive loop; its failure is logged and goes no further.</summary>
    private void Notify(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception failure)
        {
            Log.Error("[WebSocket] Exception: " + failure.Message + "\n" + failure.StackTrace);
        }
    }

    /// <summary>
    /// Gathers a message's chunks with doubling growth before they go into the message buffer in
    /// one append: growing that buffer chunk by chunk in 256-byte steps would copy a long message
    /// over and over, which a hostile peer could use to stall the main thread.
    /// </summary>
    private sealed class FrameStaging
    {
        public byte[] Bytes { get; private set; } = new byte[RECV_CHUNK_SIZE];
        public int Count { get; private set; }

        public void Add(byte[] chunk, int count)
        {
            int needed = Count + count;
            if (needed > Bytes.Length)
            {
                var larger = new byte[Math.Max(needed, Math.Min(MaxMessageBytes, 2 * Bytes.Length))];
                Buffer.BlockCopy(Bytes, 0, larger, 0, Count);
                Bytes = larger;
            }
            Buffer.BlockCopy(chunk, 0, Bytes, Count, count);
            Count = needed;
        }

        public void Clear() => Count = 0;
    }

    /// <summary>Tells a failing message callback apart from a failing connection.</summary>
    private sealed class ScriptCallbackException(Exception inner) : Exception(inner.Message, inner);
}
