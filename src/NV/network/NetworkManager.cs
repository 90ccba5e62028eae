using System.Collections;
using Engine;

namespace NV;

/// <summary>
/// HTTP requests and WebSocket connections for scripts (and the error-log upload). Each request
/// is a stepped task of this manager and ends in exactly one of its two callbacks, on the main
/// thread. Sockets made here are closed, and silenced, when the manager is freed.
/// </summary>
public sealed class NetworkManager : Manager<NetworkManager>
{
    /// <summary>An answer longer than this fails its request rather than the process's memory.</summary>
    public const long MaxBodyBytes = 64 * 1024 * 1024;

    private readonly List<WebSocket> websocks = new();

    public override void Free()
    {
        foreach (var socket in websocks) socket.Free();
        websocks.Clear();
        base.Free();
    }

    /// <summary>"GET" or "POST" exactly; anything else is only logged.</summary>
    public void HTTPRequest(string url, string method, string? postData, Action<string>? onSuccess, Action<string>? onFailed)
    {
        switch (method)
        {
            case "POST":
                HTTPPost(url, postData, onSuccess, onFailed);
                break;
            case "GET":
                HTTPGet(url, onSuccess, onFailed);
                break;
            default:
                Log.Error("[NetworkManager] HTTPRequest called with invalid method parameter : " + method);
                break;
        }
    }

    public void HTTPGet(string url, Action<string>? onSuccess, Action<string>? onFailed) =>
        StartTask(Send(WebRequest.Get(url), onSuccess, onFailed));

    /// <summary>Posts the loose key-value text <paramref name="postData"/> ({"a":"1","b":"2"}) as form fields.</summary>
    public void HTTPPost(string url, string? postData, Action<string>? onSuccess, Action<string>? onFailed)
    {
        Dictionary<string, string> fields;
        try
        {
            fields = Utilities.GetSplit(postData ?? "");
        }
        catch (ArgumentException)
        {
            Log.Warning("[NetworkManager] HTTPPost to " + url + ": the post data repeats a key");
            onFailed?.Invoke("post data repeats a key: " + postData);
            return;
        }
        HTTPPost(url, fields, onSuccess, onFailed);
    }

    /// <summary>Posts <paramref name="data"/> as form fields, in the map's order.</summary>
    public void HTTPPost(string url, IReadOnlyDictionary<string, string> data, Action<string>? onSuccess, Action<string>? onFailed) =>
        HTTPPost(url, data, 0, onSuccess, onFailed);

    /// <summary>Posts <paramref name="data"/> as form fields, failing once <paramref name="timeoutSeconds"/> passed without an answer (0 waits as long as it takes).</summary>
    internal void HTTPPost(string url, IReadOnlyDictionary<string, string> data, int timeoutSeconds, Action<string>? onSuccess, Action<string>? onFailed)
    {
        var request = WebRequest.Post(url, data);
        request.timeout = timeoutSeconds;
        StartTask(Send(request, onSuccess, onFailed));
    }

    /// <exception cref="UriFormatException"><paramref name="uri"/> is not a ws:// or wss:// address.</exception>
    public WebSocket WebSocket(string uri)
    {
        var socket = NV.WebSocket.Create(uri);
        websocks.Add(socket);
        return socket;
    }

    public void WebSocketClose(WebSocket socket)
    {
        socket.Close();
        websocks.Remove(socket);
    }

    /// <summary>The sockets made here and not yet closed through the manager.</summary>
    public IReadOnlyList<WebSocket> Sockets => websocks;

    private static IEnumerator Send(WebRequest request, Action<string>? onSuccess, Action<string>? onFailed)
    {
        using (request)
        {
            request.maxBodyBytes = MaxBodyBytes;
            yield return request.SendWebRequest();
            switch (request.result)
            {
                case WebRequestResult.Success:
                    Answer(onSuccess, request.text ?? "", request.url);
                    break;
                case WebRequestResult.ProtocolError:
                    Answer(onFailed, "Http Error, code: " + request.error, request.url);
                    break;
                default:
                    Answer(onFailed, request.error ?? "", request.url);
                    break;
            }
        }
    }

    private static void Answer(Action<string>? callback, string text, string url)
    {
        try
        {
            callback?.Invoke(text);
        }
        catch (Exception failure)
        {
            Log.Error("[NetworkManager] The callback for " + url + " failed: " + failure.Message + "\n" + failure.StackTrace);
        }
    }
}
