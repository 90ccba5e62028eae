using System.Net;

namespace Engine;

/// <summary>
/// The one HTTP client the engine's requests share (connections are pooled across requests).
/// It sends no stored credentials or cookies anywhere.
/// </summary>
internal static class WebClient
{
    public static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        UseCookies = false,
        Credentials = null,
        PreAuthenticate = false,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
