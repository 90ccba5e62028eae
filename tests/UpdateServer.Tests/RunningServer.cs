using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;

namespace UpdateServer.Tests;

/// <summary>The real server on Kestrel at 127.0.0.1 with a free port, and a client for it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly LogCapture _log;

    private RunningServer(WebApplication app, LogCapture log)
    {
        _app = app;
        _log = log;
        Url = new Uri(app.Urls.First());
        Client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = Url };
    }

    public Uri Url { get; }

    public HttpClient Client { get; }

    /// <summary>Request log lines written so far.</summary>
    public string[] LogLines => _log.Lines;

    /// <summary>
    /// The <paramref name="count"/> log lines written after the first <paramref name="before"/>,
    /// waited for: a request is logged once its response is over, which its client may see first.
    /// </summary>
    public async Task<string[]> LogLinesAfter(int before, int count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (_log.Lines.Length < before + count && DateTime.UtcNow < deadline) await Task.Delay(10);
        return _log.Lines[before..];
    }

    public static async Task<RunningServer> StartAsync(string root, string? rulesJson = null)
    {
        string? rulesFile = null;
        if (rulesJson is not null)
        {
            rulesFile = Path.Join(Path.GetDirectoryName(root), $"rules-{Guid.NewGuid():N}.json");
            await File.WriteAllTextAsync(rulesFile, rulesJson);
        }
        var log = new LogCapture();
        var app = UpdateServerApp.Create(new ServerOptions(root, 0, rulesFile, IPAddress.Loopback), log);
        await app.StartAsync();
        return new RunningServer(app, log);
    }

    /// <summary>Sends <paramref name="rawPath"/> exactly as written, which HttpClient would normalise.</summary>
    public async Task<(int Status, string Body)> RawGetAsync(string rawPath)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Url.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"GET {rawPath} HTTP/1.1\r\nHost: {Url.Authority}\r\nConnection: close\r\n\r\n"));
        var response = await new StreamReader(stream, Encoding.Latin1).ReadToEndAsync();
        var status = int.Parse(response.Split(' ', 3)[1]);
        return (status, response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
