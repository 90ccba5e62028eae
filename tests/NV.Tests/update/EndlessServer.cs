/*
 * Serves 160 chunks of 64 KiB, 10 MiB in all, flushing after each one so that the client sees a
 * steady flow and no Content-Length. The loop ends early when the client goes away. Start and
 * Dispose block on async work, which Task.Run moves to the thread pool, away from any
 * synchronization context of the caller.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace NV.Tests.Update;

/// <summary>A Kestrel server on 127.0.0.1 that answers every GET with a long body of unannounced length (chunked).</summary>
internal sealed class EndlessServer : IDisposable
{
    private const int Chunk = 64 * 1024;
    private const int Chunks = 160;

    private readonly WebApplication _app;

    private EndlessServer(WebApplication app)
    {
        _app = app;
        Url = app.Urls.First() + "/";
    }

    public string Url { get; }

    public static EndlessServer Start() => Task.Run(async () =>
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port; the real address is known only after
        // StartAsync, so the constructor must run after it.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/{**path}", async (HttpContext context) =>
        {
            var chunk = new byte[Chunk];
            for (int i = 0; i < Chunks && !context.RequestAborted.IsCancellationRequested; i++)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        });
        await app.StartAsync();
        return new EndlessServer(app);
    }).GetAwaiter().GetResult();

    public void Dispose() => Task.Run(async () =>
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
