using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Engine;

namespace NV;

/// <summary>
/// One connection of the pipelined download mode: takes files from the run's queue until it is
/// empty, or until the controller's limit falls below its number, and fetches each over the same
/// kept-alive client into the file's ".part" name, hashing while it writes, before renaming it
/// over the target once its length and content hash are the listed ones. Outcomes are posted to
/// the main thread; the file in hand and its byte count are published for the progress report.
/// </summary>
internal sealed class DownloadWorker
{
    /// <summary>A file of the queue with the target path the main thread resolved for it.</summary>
    public sealed record Job(ResourceInfo File, string Target, string Url);

    private const int BufferSize = 64 * 1024;
    private const int Retries = 3;
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(200);

    private readonly int _number;
    private readonly ConcurrentQueue<Job> _queue;
    private readonly DynamicAsyncController _controller;
    private readonly MainThreadQueue _mainThread;
    private readonly CancellationToken _stop;
    private readonly byte[] _buffer = new byte[BufferSize];
    private HttpClient _client = NewClient();
    private ResourceInfo? _current;
    private int _readSize;

    public DownloadWorker(int number, ConcurrentQueue<Job> queue, DynamicAsyncController controller, MainThreadQueue mainThread, CancellationToken stop)
    {
        _number = number;
        _queue = queue;
        _controller = controller;
        _mainThread = mainThread;
        _stop = stop;
    }

    /// <summary>Set on the main thread once every outcome of this worker has been handled there.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The file being fetched, or null between files.</summary>
    public ResourceInfo? Current => Volatile.Read(ref _current);

    /// <summary>Body bytes written in the current attempt.</summary>
    public int ReadSize => Volatile.Read(ref _readSize);

    public void Start(Action<Job> arrived, Action<Job, string> failed) => _ = Task.Run(() => RunAsync(arrived, failed));

    public override string ToString() => Current is { } file ? $"{file.FullName} {ReadSize}/{file.Size}" : "idle";

    private async Task RunAsync(Action<Job> arrived, Action<Job, string> failed)
    {
        try
        {
            while (!_stop.IsCancellationRequested && _number < Volatile.Read(ref _controller.reqNumLimit) && _queue.TryDequeue(out var job))
            {
                Volatile.Write(ref _readSize, 0);
                Volatile.Write(ref _current, job.File);
                string? failure = await FetchAsync(job).ConfigureAwait(false);
                Volatile.Write(ref _current, null);
                if (failure is null)
                {
                    _controller.AsyncReqFinish();
                    _mainThread.Post(() => arrived(job));
                }
                else
                {
                    _mainThread.Post(() => failed(job, failure));
                }
            }
        }
        finally
        {
            _client.Dispose();
            // Posted last, so the main thread has handled every outcome above when it sees the end.
            _mainThread.Post(() => IsFinished = true);
        }
    }

    /// <summary>Fetches one file with its retries; null when it stands checked at its target, else why it failed for good.</summary>
    private async Task<string?> FetchAsync(Job job)
    {
        for (int retriesLeft = Retries; ; retriesLeft--)
        {
            try
            {
                await AttemptAsync(job).ConfigureAwait(false);
                return null;
            }
            catch (Exception failure) when (failure is not OperationCanceledException || !_stop.IsCancellationRequested)
            {
                if (failure is TimeoutException)
                {
                    _controller.SlowDown(DynamicAsyncController.SlowDownStalled);
                    ReplaceClient();
                }
                if (retriesLeft <= 0 || _stop.IsCancellationRequested)
                {
                    Log.Error(string.Format("[DownloadWorker] {0} failed: {1}", job.Url, failure.Message));
                    _controller.SlowDown(DynamicAsyncController.SlowDownFailed);
                    return failure.Message;
                }
                Log.Warning(string.Format("[DownloadWorker] {0} attempt failed, {1} retries left: {2}", job.Url, retriesLeft, failure.Message));
                Volatile.Write(ref _readSize, 0);
                await Task.Delay(RetryPause, _stop).ConfigureAwait(false);
            }
        }
    }

    private async Task AttemptAsync(Job job)
    {
        var timeout = TimeSpan.FromSeconds(Volatile.Read(ref _controller.reqTimeout));
        // One token per attempt: it bounds the wait for the headers, then for each read of the body.
        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(_stop);
        attempt.CancelAfter(timeout);
        try
        {
            using var response = await _client.GetAsync(job.Url, HttpCompletionOption.ResponseHeadersRead, attempt.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"{job.Url} answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            if (response.Content.Headers.ContentLength is long announced && announced != job.File.Size)
                throw new InvalidDataException($"{job.File.FullName}: the server announces {announced} bytes, the version list says {job.File.Size} ({job.Url})");
            await using var body = await response.Content.ReadAsStreamAsync(attempt.Token).ConfigureAwait(false);
            await StoreAsync(job, body, attempt, timeout).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            throw new TimeoutException($"{job.Url}: nothing arrived for {timeout.TotalSeconds:0} s after {ReadSize} bytes");
        }
    }

    private async Task StoreAsync(Job job, Stream body, CancellationTokenSource attempt, TimeSpan timeout)
    {
        string partial = job.Target + DotNetHttpAsync.PartialSuffix;
        try
        {
            var (length, hash) = await WriteBodyAsync(job, body, partial, attempt, timeout).ConfigureAwait(false);
            string? mismatch = ContentHash.Mismatch(job.File.FullName, length, hash, job.File.Size, job.File.Hash);
            if (mismatch is not null) throw new InvalidDataException($"{mismatch} ({job.Url})");
            File.Move(partial, job.Target, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    /// <summary>At most one byte past the listed size is read, and none of it is written.</summary>
    private async Task<(long Length, string Hash)> WriteBodyAsync(Job job, Stream body, string partial, CancellationTokenSource attempt, TimeSpan timeout)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long listed = job.File.Size;
        long length = 0;
        // Reserving the listed size up front makes a full disk fail the attempt before any byte is written.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0, Options = FileOptions.Asynchronous, PreallocationSize = listed };
        await using (var file = new FileStream(partial, options))
        {
            while (true)
            {
                attempt.CancelAfter(timeout);
                int room = (int)Math.Min(_buffer.Length, listed + 1 - length);
                int read = await body.ReadAsync(_buffer.AsMemory(0, room), attempt.Token).ConfigureAwait(false);
                if (read == 0) break;
                if (length + read > listed) throw new InvalidDataException($"{job.File.FullName}: the body runs past the listed {listed} bytes ({job.Url})");
                var write = file.WriteAsync(_buffer.AsMemory(0, read), attempt.Token);
                sha.AppendData(_buffer, 0, read);
                await write.ConfigureAwait(false);
                length += read;
                Interlocked.Add(ref _readSize, read);
            }
        }
        return (length, ContentHash.Format(sha.GetHashAndReset()));
    }

    // A client whose attempt hung may hold a dead connection; a fresh one starts clean.
    private void ReplaceClient()
    {
        var old = _client;
        _client = NewClient();
        old.Dispose();
    }

    // Content servers get no user credentials, cookies or automatic redirects: a redirect is a failed attempt.
    private static HttpClient NewClient() => new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        Credentials = null,
        PreAuthenticate = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
