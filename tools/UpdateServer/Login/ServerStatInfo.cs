using System.Text.Json.Serialization;

namespace UpdateServer.Login;

/// <summary>Service status block of the login-info answer, passed to clients as configured.</summary>
public sealed record ServerStatInfo
{
    [JsonPropertyName("open")] public int Open { get; init; }

    [JsonPropertyName("appId")] public int AppId { get; init; }

    [JsonPropertyName("jsUrl")] public string JsUrl { get; init; } = "";

    [JsonPropertyName("baseUrl")] public string BaseUrl { get; init; } = "";
}
