/*
 * Lets an operator read, replace or clear the active fault rules over HTTP, all through one shared
 * FaultInjector. MapAdmin puts its routes in one group whose filter asks IsLoopback about the peer
 * before a handler runs, so a route mapped directly on the app would skip that check.
 */
using System.Net;
using UpdateServer.Faults;
using UpdateServer.Rules;

namespace UpdateServer.Admin;

/// <summary>
/// Run-time control of fault injection under "/_admin/". Only clients on the loopback
/// address are served, whatever address the server listens on.
/// </summary>
public static class AdminEndpoints
{
    public const string FaultsPath = "/_admin/faults";

    public static void MapAdmin(this WebApplication app, FaultInjector injector)
    {
        var admin = app.MapGroup("").AddEndpointFilter(async (context, next) =>
            IsLoopback(context.HttpContext.Connection.RemoteIpAddress)
                ? await next(context)
                : Results.Text("the admin endpoint answers loopback clients only\n", "text/plain",
                    statusCode: StatusCodes.Status403Forbidden));

        admin.MapGet(FaultsPath, () => Results.Json(injector.Status(), RulesLoader.Json));
        admin.MapPut(FaultsPath, async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body);
            try
            {
                // Loading comes first, so a RulesException leaves before Replace runs and a
                // rejected body changes no rules.
                injector.Replace(RulesLoader.LoadFaults(await reader.ReadToEndAsync(), "request body"));
                return Results.Json(injector.Status(), RulesLoader.Json);
            }
            catch (RulesException ex)
            {
                return Results.Text(ex.Message + "\n", "text/plain", statusCode: StatusCodes.Status400BadRequest);
            }
        });
        admin.MapDelete(FaultsPath, () =>
        {
            injector.Replace([]);
            return Results.NoContent();
        });
    }

    private static bool IsLoopback(IPAddress? address) =>
        address is not null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);
}
