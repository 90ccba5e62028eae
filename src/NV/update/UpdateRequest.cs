using System.Collections;
using Engine;

namespace NV;

/// <summary>
/// One GET of the updaters: sent again at once after an HTTP or network error while counted
/// retries remain, or without counting when the application paused or resumed meanwhile. An
/// answer longer than its bound fails as soon as its announced length or its body shows it,
/// before more of it is read, so a hostile server can neither fill memory nor hold the request.
/// </summary>
public sealed class UpdateRequest
{
    private static readonly WaitForFixedUpdate s_physicsStep = new();

    private readonly string _url;
    private readonly int _timeout;
    private readonly int _reconnect;
    private readonly PauseFlag _pause;
    private readonly string _retryWarning;
    private readonly long _maxBytes;

    /// <param name="timeout">Seconds per attempt; 0 waits as long as it takes.</param>
    /// <param name="retryWarning">Logged before each repeat, followed by the previous error.</param>
    public UpdateRequest(string url, int timeout, int reconnect, PauseFlag pause, string retryWarning, long maxBytes)
    {
        _url = url;
        _timeout = timeout;
        _reconnect = reconnect;
        _pause = pause;
        _retryWarning = retryWarning;
        _maxBytes = maxBytes;
    }

    /// <summary>Called once per physics step while an attempt runs, with its progress from 0 to 1.</summary>
    public Action<float>? OnProgress { get; init; }

    public byte[]? Bytes { get; private set; }
    public string? Error { get; private set; }
    public bool Succeeded => Bytes is not null;
    public string Text => Bytes is null ? "" : new System.Text.UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');

    public IEnumerator Send()
    {
        int counted = 0;
        while (true)
        {
            using var request = WebRequest.Get(_url);
            request.timeout = _timeout;
            request.maxBodyBytes = _maxBytes;
            request.SendWebRequest();
            _pause.IsSet = false;
            while (!request.isDone)
            {
                yield return s_physicsStep;
                OnProgress?.Invoke(request.downloadProgress);
            }
            if (request.result == WebRequestResult.Success)
            {
                Finish(request.bytes, null);
                yield break;
            }
            string error = request.error ?? $"{_url}: {request.result}";
            if (!_pause.IsSet && counted++ >= _reconnect)
            {
                Finish(null, error);
                yield break;
            }
            Log.Warning(_retryWarning + error);
        }
    }

    private void Finish(byte[]? bytes, string? error)
    {
        _pause.IsSet = false;
        Bytes = bytes;
        Error = error;
    }
}
