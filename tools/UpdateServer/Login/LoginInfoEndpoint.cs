/*
 * Maps a GET route that parses the query, lets the resolver choose the answer and returns it as
 * JSON; a LoginInfoException from either step becomes a 400 with its message.
 */
namespace UpdateServer.Login;

/// <summary>The login-info endpoint: the address a client's "RootURL" names.</summary>
public static class LoginInfoEndpoint
{
    public const string Path = "/login-info";

    public static void MapLoginInfo(this WebApplication app, LoginInfoResolver resolver) =>
        app.MapGet(Path, (HttpContext context) =>
        {
            try
            {
                var query = LoginInfoQuery.Parse(context.Request.Query);
                var request = context.Request;
                // The base is built from the request itself, so rule addresses given as paths
                // resolve to the host the client asked for.
                return Results.Json(resolver.Answer(query, $"{request.Scheme}://{request.Host}{request.PathBase}"));
            }
            catch (LoginInfoException ex)
            {
                return Results.Text($"bad login-info request: {ex.Message}\n", "text/plain",
                    statusCode: StatusCodes.Status400BadRequest);
            }
        });
}
