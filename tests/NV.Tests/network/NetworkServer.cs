using System.Text.Json;
using NV.Tests.Update;

namespace NV.Tests.Network;

/// <summary>The real update server over an empty release tree, for its echo and log endpoints.</summary>
internal sealed class NetworkServer : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-net-").FullName;
    private readonly ReleaseServer _server;

    public NetworkServer()
    {
        _server = ReleaseServer.Start(_root);
    }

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
        Directory.Delete(_root, recursive: true);
    }
}
