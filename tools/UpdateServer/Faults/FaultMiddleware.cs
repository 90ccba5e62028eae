/*
 * Asks the injector for a plan for each request and carries it out around the rest of the
 * pipeline. Latency comes first, then the one other fault: an error or a reset ends the request
 * here, while the body faults run the next handler with its response body swapped for a
 * FaultyBodyStream. The plan is noted in the RequestLogEntry feature beforehand, so the request
 * log must run earlier in the pipeline to show it.
 */
using Microsoft.AspNetCore.Http.Features;
using UpdateServer.Logging;

namespace UpdateServer.Faults;

/// <summary>Applies the fault plan of each request. Health and admin paths are never faulted.</summary>
public sealed class FaultMiddleware(RequestDelegate next, FaultInjector injector, IHostApplicationLifetime lifetime)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // Exempt paths skip Plan altogether, so they do not use up a rule's First count or advance
        // its draws.
        var plan = IsExempt(path) ? FaultPlan.None : injector.Plan(path);
        if (plan.IsNone)
        {
            await next(context);
            return;
        }

        var logEntry = context.Features.Get<RequestLogEntry>();
        logEntry?.Fault = plan.Describe();
        if (plan.LatencyMs > 0)
            await Task.Delay(plan.LatencyMs, context.RequestAborted);
        switch (plan.Fault?.Kind)
        {
            case null:
                await next(context);
                break;
            case FaultKind.Error:
                context.Response.StatusCode = plan.Fault.Status;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync($"injected fault: status {plan.Fault.Status}\n");
                break;
            case FaultKind.Reset:
                logEntry?.Dropped = true;
                context.Abort();
                break;
            default:
                await RunWithFaultyBodyAsync(context, plan.Fault);
                break;
        }
    }

    private static bool IsExempt(string path) =>
        path == "/healthz" || path.StartsWith("/_admin/", StringComparison.Ordinal);

    private async Task RunWithFaultyBodyAsync(HttpContext context, FaultRule fault)
    {
        var original = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        // A stall waits without a time limit, so its token must end both when the client leaves
        // and when the server stops; otherwise it could hold up shutdown.
        using var waitEnd = CancellationTokenSource.CreateLinkedTokenSource(
            context.RequestAborted, lifetime.ApplicationStopping);
        var faulty = new FaultyBodyStream(original.Stream, fault, context.Abort, waitEnd.Token);
        var body = new StreamResponseBodyFeature(faulty, original);
        context.Features.Set<IHttpResponseBodyFeature>(body);
        try
        {
            await next(context);
            // Pushes out what the body's writer still buffers, so it has to run before the
            // original feature is restored.
            await body.CompleteAsync();
        }
        catch (OperationCanceledException) when (waitEnd.IsCancellationRequested)
        {
            // A stalled body ends when its client gives up or the server stops; neither is an error.
        }
        finally
        {
            context.Features.Set(original);
        }
    }
}
