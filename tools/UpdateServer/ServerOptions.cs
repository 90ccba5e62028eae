using System.Net;

namespace UpdateServer;

/// <summary>What the server is started with.</summary>
/// <param name="Root">The release tree served as content.</param>
/// <param name="Port">Port to listen on; 0 picks a free one.</param>
/// <param name="RulesFile">The rules file, or null to serve the latest release of each platform.</param>
/// <param name="Address">Address to listen on; loopback unless devices on the network must reach it.</param>
public sealed record ServerOptions(string Root, int Port, string? RulesFile, IPAddress Address)
{
    public const int DefaultPort = 8080;
}
