using System.Collections;
using System.Diagnostics;
using Engine;

namespace NV;

public delegate WebRequest RequestFactory(string url);

/// <summary>
/// One GET with a fixed number of attempts and a stall time-out; keeps the successful request so
/// its body can be read as text, bytes or a bundle.
/// </summary>
public sealed class RetryableRequest : IDisposable
{
    private static readonly RequestFactory s_plainGet = WebRequest.Get;
    private static readonly RequestFactory s_bundleGet = WebRequest.GetAssetBundle;
    private static readonly WaitForEndOfFrame s_endOfFrame = new();

    private readonly string _url;
    private readonly float _timeout;
    private int _retryTimes;
    private RequestFactory? _factory;
    private WebRequest? _doneReq;

    private RetryableRequest(string url, int retryTimes, float timeout, RequestFactory factory)
    {
        _url = url;
        _retryTimes = retryTimes;
        _timeout = timeout;
        _factory = factory;
    }

    public static RetryableRequest Get(string url, int retryTimes, float timeout) => new(url, retryTimes, timeout, s_plainGet);

    public static RetryableRequest AssetBundle(string url, int retryTimes, float timeout) => new(url, retryTimes, timeout, s_bundleGet);

    /// <summary>"timeout" after a stall, else the last failed attempt's error; null on success.</summary>
    public string? error { get; private set; }
    public bool isDone => _doneReq is not null;
    public string? getText => _doneReq?.text;
    public byte[]? getBytes => _doneReq?.bytes;

    /// <summary>A stalled attempt (no new bytes for longer than the time-out) is given up and not retried; once a request is held, nothing more is sent.</summary>
    public IEnumerator Start()
    {
        while (_doneReq is null && _retryTimes > 0 && _factory is not null)
        {
            var request = _factory(_url);
            request.SendWebRequest();
            long lastBytes = 0;
            float lastChange = Time.realtimeSinceStartup;
            while (!request.isDone)
            {
                yield return s_endOfFrame;
                if (request.downloadedBytes != lastBytes)
                {
                    lastBytes = request.downloadedBytes;
                    lastChange = Time.realtimeSinceStartup;
                }
                else if (Time.realtimeSinceStartup - lastChange > _timeout)
                {
                    Abandon(request);
                    yield break;
                }
            }
            if (Settle(request)) yield break;
        }
    }

    /// <summary>The same attempts, blocking the calling frame until they end.</summary>
    public void RunToEnd()
    {
        while (_doneReq is null && _retryTimes > 0 && _factory is not null)
        {
            var request = _factory(_url);
            request.SendWebRequest();
            long lastBytes = 0;
            var sinceChange = Stopwatch.StartNew();
            while (!request.IsFinishedInBackground)
            {
                Thread.Sleep(5);
                if (request.downloadedBytes != lastBytes)
                {
                    lastBytes = request.downloadedBytes;
                    sinceChange.Restart();
                }
                else if (sinceChange.Elapsed.TotalSeconds > _timeout)
                {
                    Abandon(request);
                    return;
                }
            }
            request.WaitForCompletion();
            if (Settle(request)) return;
        }
    }

    /// <summary>The bundle of the held request; with <paramref name="securityMode"/> its bytes are deciphered first.</summary>
    public AssetBundle? getAssetBundle(bool securityMode)
    {
        if (_doneReq is null) return null;
        if (!securityMode) return _doneReq.assetBundle;
        return _doneReq.bytes is { } bytes ? Engine.AssetBundle.LoadFromMemory(Encryption.Decrypt((byte[])bytes.Clone()), _url) : null;
    }

    public void Dispose()
    {
        _doneReq?.Dispose();
        _doneReq = null;
        _factory = null;
    }

    private void Abandon(WebRequest request)
    {
        error = "timeout";
        request.Abort();
        request.Dispose();
    }

    /// <summary>Holds a successful request, or counts the failure; true when no further attempt follows.</summary>
    private bool Settle(WebRequest request)
    {
        if (request.result == WebRequestResult.Success)
        {
            _doneReq = request;
            error = null;
            return true;
        }
        request.Dispose();
        if (--_retryTimes > 0) return false;
        Log.Error("[RetryableRequest] request url error : " + _url);
        Log.Error("[RetryableRequest] error : " + request.error);
        error = request.error;
        return true;
    }
}
