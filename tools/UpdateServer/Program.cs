/*
 * Parses the command line, checks address and port, then runs the server built by UpdateServerApp
 * until it is shut down. A normal shutdown returns 0. A refused value, an unusable rules file or
 * root, and a failed listen each print one line to standard error and return 2.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using UpdateServer;
using UpdateServer.Rules;

var root = new Option<DirectoryInfo>("--root") { Description = "Release tree to serve", Required = true };
var port = new Option<int>("--port")
{
    Description = "Port to listen on; 0 picks a free one",
    DefaultValueFactory = _ => ServerOptions.DefaultPort,
};
var rules = new Option<FileInfo?>("--rules") { Description = "Rules file (JSON) for login-info answers and faults" };
var address = new Option<string>("--address")
{
    Description = "Address to listen on",
    DefaultValueFactory = _ => IPAddress.Loopback.ToString(),
};
var command = new RootCommand("Development update server: login-info endpoint and release-tree content server")
{
    root, port, rules, address,
};
command.SetAction(async (parsed, cancel) =>
{
    if (!IPAddress.TryParse(parsed.GetValue(address), out var listenAddress))
    {
        Console.Error.WriteLine($"nv-update-server: --address '{parsed.GetValue(address)}' is not an IP address");
        return 2;
    }
    // True outside 0 to 65535, so 0 passes and 65536 is refused. Kestrel's endpoint would
    // otherwise throw an ArgumentOutOfRangeException, which neither catch below handles.
    if (parsed.GetValue(port) is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
    {
        Console.Error.WriteLine($"nv-update-server: --port {parsed.GetValue(port)} is not a port ({IPEndPoint.MinPort}-{IPEndPoint.MaxPort}; 0 picks a free one)");
        return 2;
    }
    var options = new ServerOptions(parsed.GetValue(root)!.FullName, parsed.GetValue(port),
        parsed.GetValue(rules)?.FullName, listenAddress);
    try
    {
        // Create checks the root and loads the rules before StartAsync binds the port, so a bad
        // rules file is reported without the server having listened.
        await using var app = UpdateServerApp.Create(options, Console.Out);
        await app.StartAsync(cancel);
        await app.WaitForShutdownAsync(cancel);
        return 0;
    }
    catch (Exception ex) when (ex is RulesException or DirectoryNotFoundException)
    {
        Console.Error.WriteLine($"nv-update-server: {ex.Message}");
        return 2;
    }
    catch (Exception ex) when (ex is IOException or SocketException or AddressInUseException)
    {
        Console.Error.WriteLine($"nv-update-server: cannot listen on {listenAddress}:{parsed.GetValue(port)}: {ex.Message}");
        return 2;
    }
});
return await command.Parse(args).InvokeAsync();
