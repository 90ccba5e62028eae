using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace NV;

/// <summary>
/// One file fetched with its own HTTP client and streamed into a file beside the target, which
/// replaces the target only once its length and content hash are the listed ones. Attempts,
/// retries and file writes run on the thread pool; the controller reads the state below from the
/// main thread once per physics step, so every field a worker writes is published atomically.
/// Transfers are pooled; <see cref="Get"/> and <see cref="Dispose"/> are main-thread only.
/// </summary>
public sealed partial class DotNetHttpAsync : IDisposable
{
    /// <summary>Idle transfers, most recently released first.</summary>
    private static readonly List<DotNetHttpAsync> caches = new();

    private const int Retries = 3;
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    public string url = "";
    private HttpClient client;
    private TimeSpan _timeout = DefaultTimeout;
    private DynamicAsyncController _controller = null!;
    private string _error = "";
    private bool _isHttpError;
    private bool _isOver;
    private int _readSize;
    private int _fileSize;
    private int _reconnect = Retries;
    private int _stat;
    private long _st = Stopwatch.GetTimestamp();
    private bool _timeoutError;
    private int _mId;

    private DotNetHttpAsync()
    {
        client = NewClient();
    }

    /// <summary>Why the transfer failed for good; published before <see cref="isHttpError"/>.</summary>
    public string error => Volatile.Read(ref _error);
    /// <summary>The transfer has failed for good; the controller stops waiting for it.</summary>
    public bool isHttpError => Volatile.Read(ref _isHttpError);
    /// <summary>The checked file stands at its target path.</summary>
    public bool isOver => Volatile.Read(ref _isOver);
    public bool isDone => isOver || isHttpError;
    /// <summary>Body bytes written in the current attempt.</summary>
    public int ReadSize => Volatile.Read(ref _readSize);
    /// <summary>The listed size until the headers arrive, then the length the server announced.</summary>
    public int FileSize => Volatile.Read(ref _fileSize);
    /// <summary>Retries left.</summary>
    public int Reconnect => Volatile.Read(ref _reconnect);
    /// <summary>0 request sent, 1 headers in, 2 body stream in, 3 writing the body, 4 closing the file.</summary>
    public int stat => Volatile.Read(ref _stat);
    public bool timeoutError => Volatile.Read(ref _timeoutError);
    /// <summary>The thread that last worked on the transfer.</summary>
    public int MId => Volatile.Read(ref _mId);
    public float progress => FileSize > 0 ? ReadSize / (float)FileSize : -1;

    /// <summary>An idle transfer re-initialised for <paramref name="url"/>, or a new one.</summary>
    public static DotNetHttpAsync Get(string url, int timeout, DynamicAsyncController controller)
    {
        DotNetHttpAsync transfer;
        if (caches.Count > 0)
        {
            transfer = caches[0];
            caches.RemoveAt(0);
        }
        else
        {
            transfer = new DotNetHttpAsync();
        }
        transfer._controller = controller;
        transfer.Init(url, timeout);
        return transfer;
    }

    public void Init(string url, int timeout)
    {
        this.url = url;
        if (timeout > 0) _timeout = TimeSpan.FromSeconds(timeout);
        Volatile.Write(ref _isHttpError, false);
        Volatile.Write(ref _isOver, false);
        Volatile.Write(ref _reconnect, Retries);
        Volatile.Write(ref _readSize, 0);
        Volatile.Write(ref _error, "");
    }

    /// <summary>A transfer the watchdog ever cancelled gets no second life: its client is closed and it is not pooled.</summary>
    public void Dispose()
    {
        if (timeoutError)
        {
            client.Dispose();
            return;
        }
        caches.Insert(0, this);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "(s:{0},p:{1},st:{2}, {3},{4})",
        DynamicAsyncController.FormatSize(FileSize), FileSize > 0 ? progress.ToString("0.00", CultureInfo.InvariantCulture) : "-1",
        stat, DynamicAsyncController.FormatTime(Stopwatch.GetElapsedTime(Volatile.Read(ref _st))), Reconnect);

    // Content servers get no user credentials, cookies or automatic redirects: a redirect is a failed attempt.
    private static HttpClient NewClient() => new(new HttpClientHandler
    {
        UseDefaultCredentials = false,
        Credentials = null,
        PreAuthenticate = false,
        UseCookies = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
