using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using UpdateServer;

namespace NV.Tests.Update;

/// <summary>The real update server on Kestrel at 127.0.0.1, serving a release tree, with faults set at run time.</summary>
internal sealed class ReleaseServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly LineLog _log;
    private bool _stopped;

    private ReleaseServer(WebApplication app, LineLog log)
    {
        _app = app;
        _log = log;
        Url = new Uri(app.Urls.First());
    }

    public Uri Url { get; }

    /// <summary>The content base of the desktop platform, as a login answer's resUrl makes it.</summary>
    public string ContentUrl => Url + ResourceConfig.TargetName + "/";

    // Started off the test thread: that thread's synchronization context is the engine's main-thread queue.
    public static ReleaseServer Start(string root, string? rulesFile = null) => Task.Run(async () =>
    {
        var log = new LineLog();
        var app = UpdateServerApp.Create(new ServerOptions(root, 0, rulesFile, IPAddress.Loopback), log);
        await app.StartAsync();
        return new ReleaseServer(app, log);
    }).GetAwaiter().GetResult();

    /// <summary>Replaces the active fault rules (a JSON array in the rules-file form).</summary>
    public void SetFaults(string rulesJson) => Task.Run(async () =>
    {
        using var client = new HttpClient();
        using var response = await client.PutAsync(new Uri(Url, "/_admin/faults"), new StringContent(rulesJson, Encoding.UTF8, "application/json"));
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException(await response.Content.ReadAsStringAsync());
    }).GetAwaiter().GetResult();

    /// <summary>How many times the server was asked for a file of the platform folder.</summary>
    public int RequestsFor(string fullName) => _log.Lines.Count(line => line.StartsWith($"GET /{ResourceConfig.TargetName}/{fullName} ", StringComparison.Ordinal));

    /// <summary>The paths of the platform folder's files that were answered 200, in order.</summary>
    public string[] FetchedFiles => _log.Lines
        .Select(line => line.Split(' '))
        .Where(parts => parts.Length > 2 && parts[0] == "GET" && parts[2] == "200" && parts[1].StartsWith($"/{ResourceConfig.TargetName}/", StringComparison.Ordinal))
        .Select(parts => parts[1][(ResourceConfig.TargetName.Length + 2)..])
        .ToArray();

    public string[] LogLines => _log.Lines;

    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        Task.Run(async () =>
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }).GetAwaiter().GetResult();
    }

    public void Dispose() => Stop();
}
