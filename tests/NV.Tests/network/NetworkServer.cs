using System.Text.Json;
using NV.Tests.Update;

namespace NV.Tests.Network;

/// <summary>The real update server, over an empty release tree unless given one, for its echo and log endpoints.</summary>
internal sealed class NetworkServer : IDisposable
{
    private readonly string? _ownRoot;
    private readonly ReleaseServer _server;

    public NetworkServer(string? root = null)
    {
        _ownRoot = root is null ? Directory.CreateTempSubdirectory("nv-net-").FullName : null;
        _server = ReleaseServer.Start(root ?? _ownRoot!);
    }

    /// <summary>The server's address without a trailing "/", as a configuration names it.</summary>
    public string Base => _server.Url.ToString().TrimEnd('/');

    public string Http(string path) => new Uri(_server.Url, path).ToString();

    public string Ws(string path) => Http(path).Replace("http://", "ws://");

    /// <summary>The body of GET /log, read off the test thread (its context is the engine's queue).</summary>
    public string RecordsText() => Task.Run(async () =>
    {
        using var client = new HttpClient();
        return await client.GetStringAsync(Http("/log"));
    }).GetAwaiter().GetResult();

    public JsonElement[] Records() => JsonSerializer.Deserialize<JsonElement[]>(RecordsText())!;

    /// <summary>Uploads the server answered, failed or not.</summary>
    public int Posts => _server.LogLines.Count(l => l.StartsWith("POST /log ", StringComparison.Ordinal));

    public void SetFaults(string rulesJson) => _server.SetFaults(rulesJson);

    public string[] LogLines => _server.LogLines;

    public void Dispose()
    {
        _server.Dispose();
        if (_ownRoot is not null) Directory.Delete(_ownRoot, recursive: true);
    }
}
