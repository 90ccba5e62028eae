using System.Net;

namespace Engine;

/// <summary>
/// One HTTP GET or form POST (or a read of a file: URL), sent with <see cref="SendWebRequest"/>
/// and finished on the main thread: <see cref="isDone"/>, <see cref="result"/> and the body
/// change only there. Progress counters may be read at any time.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly HttpMethod _method;
    private readonly IReadOnlyDictionary<string, string>? _form;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _abort = new();
    private readonly bool _decodeAsBundle;
    private Task<Outcome>? _receiving;
    private long _downloadedBytes;
    private long _expectedBytes = -1;
    private WebRequestOperation? _operation;

    private WebRequest(string url, HttpMethod method, IReadOnlyDictionary<string, string>? form, bool decodeAsBundle = false)
    {
        this.url = url;
        _method = method;
        _form = form;
        _decodeAsBundle = decodeAsBundle;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A GET whose body is opened as an asset bundle when it arrives (<see cref="assetBundle"/>).</summary>
    public static WebRequest GetAssetBundle(string url) => new(url, HttpMethod.Get, null, decodeAsBundle: true);

    /// <summary>A POST of <paramref name="form"/> as application/x-www-form-urlencoded.</summary>
    public static WebRequest Post(string url, IReadOnlyDictionary<string, string> form) => new(url, HttpMethod.Post, form);

    public string url { get; }
    /// <summary>Seconds the whole request may take; 0 waits as long as it takes.</summary>
    public int timeout { get; set; }
    /// <summary>The longest body accepted, negative (the default) for any: a longer one fails the request as soon as it shows, before more is read.</summary>
    public long maxBodyBytes { get; set; } = -1;
    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public long responseCode { get; private set; }
    /// <summary>Why the request failed, or null.</summary>
    public string? error { get; private set; }
    public byte[]? bytes { get; private set; }
    public string? text => bytes is null ? null : new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    public long downloadedBytes => Interlocked.Read(ref _downloadedBytes);
    /// <summary>The bundle of a bundle GET that succeeded and held a valid bundle, or null.</summary>
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>0..1 once the length is known; 0 before.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1;
            long expected = Interlocked.Read(ref _expectedBytes);
            return expected > 0 ? Math.Min(1f, downloadedBytes / (float)expected) : 0;
        }
    }

    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    /// <summary>Starts the request; the operation completes on the main thread.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation is not null) throw new InvalidOperationException($"{url} was sent already; make a new request to send again");
        _operation = new WebRequestOperation(this);
        var queue = Runtime.Current.MainThread;
        // started here rather than queued to the pool: the hop would cost more than a small request,
        // and every await below leaves the main thread's context, so nothing waits for a frame
        _receiving = ReceiveAsync();
        _receiving.ContinueWith(_ => queue.Post(FinishFromTask), TaskScheduler.Default);
        return _operation;
    }

    /// <summary>Whether the work off the main thread has ended (the request may not be <see cref="isDone"/> yet).</summary>
    public bool IsFinishedInBackground => _receiving?.IsCompleted ?? false;

    /// <summary>Blocks the calling (main) thread until the request has finished, for loads that must not yield.</summary>
    public void WaitForCompletion()
    {
        if (_receiving is null) throw new InvalidOperationException($"{url} has not been sent");
        ((IAsyncResult)_receiving).AsyncWaitHandle.WaitOne();
        FinishFromTask();
    }

    /// <summary>Stops a request in flight; it finishes as a connection error.</summary>
    public void Abort() => _abort.Cancel();

    public void Dispose() => _abort.Dispose();

    private void FinishFromTask()
    {
        if (isDone) return;
        var done = _receiving!;
        Finish(done.IsCompletedSuccessfully ? done.Result : Outcome.Failed($"{done.Exception?.GetBaseException().Message} ({url})"));
    }

    private void Finish(Outcome outcome)
    {
        if (outcome.Result == WebRequestResult.Success && _decodeAsBundle)
        {
            assetBundle = AssetBundle.LoadFromMemory(outcome.Body!, url);
            if (assetBundle is null) outcome = outcome with { Result = WebRequestResult.DataProcessingError, Error = $"{url} is not an asset bundle" };
        }
        responseCode = outcome.Status;
        bytes = outcome.Body;
        error = outcome.Error;
        result = outcome.Result;
        isDone = true;
        _operation!.Finish();
    }

    private async Task<Outcome> ReceiveAsync()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (timeout > 0) limit.CancelAfter(TimeSpan.FromSeconds(timeout));
        try
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile
                ? await ReadFileAsync(uri.LocalPath, limit.Token).ConfigureAwait(false)
                : await ReceiveHttpAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(_abort.IsCancellationRequested ? "Request aborted" : $"Request timeout after {timeout} s");
        }
        catch (Exception failure) when (failure is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException)
        {
            return Outcome.Failed($"{failure.Message} ({url})");
        }
    }

    private async Task<Outcome> ReceiveHttpAsync(CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(_method, url);
        foreach (var (name, value) in _headers) message.Headers.TryAddWithoutValidation(name, value);
        if (_form is not null) message.Content = new FormUrlEncodedContent(_form);
        using var response = await WebClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (response.Content.Headers.ContentLength is long length)
        {
            if (maxBodyBytes >= 0 && length > maxBodyBytes) return Outcome.Failed($"{url} announces {length} bytes, more than the {maxBodyBytes} accepted");
            Interlocked.Exchange(ref _expectedBytes, length);
        }
        var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using var _ = body.ConfigureAwait(false);
        var content = await ReadAllAsync(body, cancel).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        return response.IsSuccessStatusCode
            ? new Outcome(WebRequestResult.Success, status, content, null)
            : new Outcome(WebRequestResult.ProtocolError, status, content, $"HTTP/{response.Version} {status} {response.ReasonPhrase}");
    }

    private async Task<Outcome> ReadFileAsync(string path, CancellationToken cancel)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        await using var _ = file.ConfigureAwait(false);
        Interlocked.Exchange(ref _expectedBytes, file.Length);
        return new Outcome(WebRequestResult.Success, (int)HttpStatusCode.OK, await ReadAllAsync(file, cancel).ConfigureAwait(false), null);
    }

    private async Task<byte[]> ReadAllAsync(Stream source, CancellationToken cancel)
    {
        var buffer = new byte[81920];
        using var content = new MemoryStream();
        int read;
        while ((read = await source.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (maxBodyBytes >= 0 && content.Length + read > maxBodyBytes) throw new IOException($"the body runs past the {maxBodyBytes} bytes accepted");
            content.Write(buffer, 0, read);
            Interlocked.Add(ref _downloadedBytes, read);
        }
        return content.ToArray();
    }

    private sealed record Outcome(WebRequestResult Result, int Status, byte[]? Body, string? Error)
    {
        public static Outcome Failed(string error) => new(WebRequestResult.ConnectionError, 0, null, error);
    }
}
