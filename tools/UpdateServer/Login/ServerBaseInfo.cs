/*
 * Holds the fields of one login answer and fixes the JSON key each is written under, so renaming a
 * property here leaves the wire format alone. Properties can be set only while the record is being
 * built; a text left unset is an empty string, not null, and a number left unset is 0.
 */
using System.Text.Json.Serialization;

namespace UpdateServer.Login;

/// <summary>
/// The login-info answer. Key names and value types are what the client decodes; the ios*
/// fields mirror the apk* ones so that either reader finds the release.
/// </summary>
public sealed record ServerBaseInfo
{
    [JsonPropertyName("loginUrl")] public string LoginUrl { get; init; } = "";

    [JsonPropertyName("resUrl")] public string ResUrl { get; init; } = "";

    [JsonPropertyName("apkUrl")] public string ApkUrl { get; init; } = "";

    [JsonPropertyName("iosUrl")] public string IosUrl { get; init; } = "";

    [JsonPropertyName("apkBaseVersion")] public string ApkBaseVersion { get; init; } = "";

    [JsonPropertyName("iosBaseVersion")] public string IosBaseVersion { get; init; } = "";

    [JsonPropertyName("apkResVersion")] public string ApkResVersion { get; init; } = "";

    [JsonPropertyName("iosResVersion")] public string IosResVersion { get; init; } = "";

    /// <summary>
    /// Held as text, unlike the numeric isJump and frontWhite; an int here would turn a quoted JSON
    /// value into a bare number.
    /// </summary>
    [JsonPropertyName("apkResForceUpdate")] public string ApkResForceUpdate { get; init; } = "";

    [JsonPropertyName("iosResForceUpdate")] public string IosResForceUpdate { get; init; } = "";

    [JsonPropertyName("isJump")] public int IsJump { get; init; }

    [JsonPropertyName("url")] public string Url { get; init; } = "";

    [JsonPropertyName("pf")] public string Pf { get; init; } = "";

    [JsonPropertyName("gv")] public string Gv { get; init; } = "";

    [JsonPropertyName("frontWhite")] public int FrontWhite { get; init; }

    /// <summary>
    /// The condition sits on the property itself, so a null block drops the statInfo key.
    /// </summary>
    [JsonPropertyName("statInfo"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ServerStatInfo? StatInfo { get; init; }
}
