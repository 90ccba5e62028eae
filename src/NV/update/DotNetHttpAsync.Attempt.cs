using System.Diagnostics;
using System.Security.Cryptography;
using Engine;

namespace NV;

public sealed partial class DotNetHttpAsync
{
    /// <summary>Suffix of the file a body is written to before it is checked and renamed over the target.</summary>
    public const string PartialSuffix = ".part";

    private const int ChunkSize = 1024;
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(200);

    private CancellationTokenSource _attempt = new();
    private bool _abandoned;

    /// <summary>
    /// Starts fetching the file to <paramref name="path"/> and returns at once. The file counts as
    /// done only when its length is <paramref name="fileSize"/> and its content hash <paramref name="hash"/>.
    /// </summary>
    /// <param name="key">The file's full name, for log lines.</param>
    public void SendWebRequest(string key, string path, int fileSize, string hash)
    {
        Volatile.Write(ref _abandoned, false);
        BeginAttempt(fileSize);
        _ = Task.Run(() => RunAttemptsAsync(key, path, fileSize, hash));
    }

    /// <summary>
    /// The controller's watchdog gives up on the current attempt; a second cancellation of the same
    /// transfer fails it at once.
    /// </summary>
    public void TimeoutCancel()
    {
        _controller.SlowDown(DynamicAsyncController.SlowDownStalled);
        if (timeoutError)
        {
            Volatile.Write(ref _abandoned, true);
            Volatile.Write(ref _isHttpError, true);
        }
        Volatile.Write(ref _timeoutError, true);
        Volatile.Read(ref _attempt).Cancel();
    }

    private void BeginAttempt(int fileSize)
    {
        Volatile.Write(ref _isHttpError, false);
        Volatile.Write(ref _isOver, false);
        Volatile.Write(ref _readSize, 0);
        Volatile.Write(ref _stat, 0);
        Volatile.Write(ref _fileSize, fileSize);
        Volatile.Write(ref _attempt, new CancellationTokenSource());
        NoteThread();
        Volatile.Write(ref _st, Stopwatch.GetTimestamp());
    }

    private async Task RunAttemptsAsync(string key, string path, int listedSize, string listedHash)
    {
        while (true)
        {
            try
            {
                await AttemptAsync(path, key, listedSize, listedHash, Volatile.Read(ref _attempt).Token).ConfigureAwait(false);
                NoteThread();
                _controller.AsyncReqFinish();
                Volatile.Write(ref _isOver, true);
                return;
            }
            catch (Exception failure)
            {
                if (!await RetryAfterAsync(key, failure).ConfigureAwait(false)) return;
                BeginAttempt(FileSize);
            }
        }
    }

    /// <summary>Decides what follows a failed attempt; false when the transfer has failed for good.</summary>
    private async Task<bool> RetryAfterAsync(string key, Exception failure)
    {
        if (Volatile.Read(ref _abandoned)) return false;
        TimeSpan lasted = Stopwatch.GetElapsedTime(Volatile.Read(ref _st));
        if (Reconnect <= 0)
        {
            Volatile.Write(ref _error, failure.Message);
            Log.Error(string.Format("[DotNetHttpAsync] SendReq Error:{0} , {1} \n{2}", stat, url, failure));
            _controller.SlowDown(DynamicAsyncController.SlowDownFailed);
            Volatile.Write(ref _isHttpError, true);
            return false;
        }
        Log.Warning(string.Format("[ReqPath]  SendWebRequest  err: {0} _:{1} , {2} \n{3}", stat, key, DynamicAsyncController.FormatTime(lasted), failure));
        Interlocked.Decrement(ref _reconnect);
        if (lasted.TotalSeconds >= Volatile.Read(ref _controller.reqTimeout)) ReplaceClient();
        await Task.Delay(RetryPause).ConfigureAwait(false);
        return !Volatile.Read(ref _abandoned);
    }

    // A client whose attempt hung may hold a dead connection; a fresh one starts clean.
    private void ReplaceClient()
    {
        var old = client;
        client = NewClient();
        old.CancelPendingRequests();
        old.Dispose();
    }

    private async Task AttemptAsync(string path, string key, int listedSize, string listedHash, CancellationToken cancel)
    {
        using var response = await SendAsync(cancel).ConfigureAwait(false);
        NoteThread();
        Volatile.Write(ref _stat, 1);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        NoteThread();
        Volatile.Write(ref _stat, 2);
        if (response.Content.Headers.ContentLength is long announced && announced != listedSize)
            throw new InvalidDataException($"{key}: the server announces {announced} bytes, the version list says {listedSize} ({url})");

        string partial = path + PartialSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            var (length, hash) = await WriteBodyAsync(body, partial, key, listedSize, cancel).ConfigureAwait(false);
            string? mismatch = ContentHash.Mismatch(key, length, hash, listedSize, listedHash);
            if (mismatch is not null) throw new InvalidDataException($"{mismatch} ({url})");
            File.Move(partial, path, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    // The time-out covers connecting and the headers; the body is guarded by the idle time-out below.
    private async Task<HttpResponseMessage> SendAsync(CancellationToken cancel)
    {
        using var headers = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        headers.CancelAfter(_timeout);
        try
        {
            return await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"{url}: no answer within {_timeout.TotalSeconds:0} s");
        }
    }

    /// <summary>
    /// Streams the body into <paramref name="partial"/>, hashing on the way, so the body is never
    /// held whole. At most one byte past <paramref name="listedSize"/> is read, and none of it is written.
    /// </summary>
    private async Task<(long Length, string Hash)> WriteBodyAsync(Stream body, string partial, string key, int listedSize, CancellationToken cancel)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // A server that stops sending without closing would otherwise hold the attempt for ever.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var buffer = new byte[ChunkSize];
        long length = 0;
        await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
        {
            Volatile.Write(ref _stat, 3);
            while (true)
            {
                idle.CancelAfter(_timeout);
                int read;
                try
                {
                    int room = (int)Math.Min(buffer.Length, listedSize + 1L - length);
                    read = await body.ReadAsync(buffer.AsMemory(0, room), idle.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    throw new TimeoutException($"{url}: no body bytes for {_timeout.TotalSeconds:0} s after {length} bytes");
                }
                if (read == 0) break;
                if (length + read > listedSize) throw new InvalidDataException($"{key}: the body runs past the listed {listedSize} bytes ({url})");
                await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                sha.AppendData(buffer, 0, read);
                length += read;
                Interlocked.Add(ref _readSize, read);
            }
            Volatile.Write(ref _stat, 4);
            await file.FlushAsync(cancel).ConfigureAwait(false);
        }
        return (length, ContentHash.Format(sha.GetHashAndReset()));
    }

    private void NoteThread() => Volatile.Write(ref _mId, Environment.CurrentManagedThreadId);
}
