using System.Diagnostics;
using Microsoft.AspNetCore.Http.Features;

namespace UpdateServer.Logging;

/// <summary>
/// Writes one line per request: method, path, status, body bytes sent, milliseconds, and the
/// injected fault or the error if there was one. The query is left out: it carries device ids.
/// </summary>
public sealed class RequestLogMiddleware(RequestDelegate next, TextWriter log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var clock = Stopwatch.StartNew();
        var entry = new RequestLogEntry();
        context.Features.Set(entry);
        var original = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        var counter = new CountingStream(original.Stream);
        var body = new StreamResponseBodyFeature(counter, original);
        context.Features.Set<IHttpResponseBodyFeature>(body);
        string? error = null;
        try
        {
            await next(context);
            // an upgraded connection has no response body left to complete
            if (!context.WebSockets.IsWebSocketRequest) await body.CompleteAsync();
        }
        catch (Exception ex) when (context.RequestAborted.IsCancellationRequested)
        {
            error = "client gone: " + ex.GetType().Name;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            throw;
        }
        finally
        {
            context.Features.Set(original);
            log.WriteLine(Line(context, counter.Count, clock.ElapsedMilliseconds, entry, error));
        }
    }

    private static string Line(HttpContext context, long bytes, long ms, RequestLogEntry entry, string? error)
    {
        var status = entry.Dropped ? "---"
            : context.Response.HasStarted ? context.Response.StatusCode.ToString()
            : context.RequestAborted.IsCancellationRequested ? "---"
            : error is not null ? "500"
            : context.Response.StatusCode.ToString();
        var line = $"{context.Request.Method} {context.Request.Path.ToUriComponent()} {status} {bytes}B {ms}ms";
        if (entry.Fault is not null)
            line += $" [fault: {entry.Fault}]";
        if (error is not null)
            line += $" [error: {error}]";
        return line;
    }
}
