using UpdateServer.Admin;
using UpdateServer.Collect;
using UpdateServer.Content;
using UpdateServer.Echo;
using UpdateServer.Faults;
using UpdateServer.Logging;
using UpdateServer.Login;
using UpdateServer.Rules;

namespace UpdateServer;

/// <summary>Builds the whole server, so that the command line and tests start the same thing.</summary>
public static class UpdateServerApp
{
    /// <param name="log">Receives the start-up line and one line per request.</param>
    /// <exception cref="RulesException">The rules file is unusable.</exception>
    /// <exception cref="DirectoryNotFoundException">The release root does not exist.</exception>
    public static WebApplication Create(ServerOptions options, TextWriter log)
    {
        if (!Directory.Exists(options.Root))
            throw new DirectoryNotFoundException($"{options.Root}: the release root does not exist");
        var rules = options.RulesFile is null ? ServerRules.Empty : RulesLoader.Load(options.RulesFile);
        log = TextWriter.Synchronized(log);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(options.Address, options.Port));
        // Stalled bodies hold their requests open; shutting down must not wait for them.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();

        var content = new ContentPathResolver(options.Root);
        var injector = new FaultInjector(rules.Faults);
        app.UseMiddleware<RequestLogMiddleware>(log);
        app.UseMiddleware<FaultMiddleware>(injector);
        app.MapGet("/healthz", () => Results.Text("ok", "text/plain"));
        app.MapAdmin(injector);
        app.UseWebSockets();
        app.MapWebSocketEcho();
        app.MapLogCollect(new LogRecordStore());
        app.MapLoginInfo(new LoginInfoResolver(rules, new ReleaseTree(content.Root)));
        app.MapContent(content);
        app.Lifetime.ApplicationStarted.Register(() => log.WriteLine($"listening on {app.Urls.First()}"));
        return app;
    }
}
