using System.Text.Json;
using Engine;

namespace NV;

/// <summary>Holds the login-info answer the resource updater receives.</summary>
public sealed class ConfigManager : Manager<ConfigManager>
{
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };
    private ServerBaseInfo? _serverBaseInfo;

    /// <summary>Setting it keeps the white-list state of the previous answer.</summary>
    public ServerBaseInfo? ServerBaseInfo
    {
        get => _serverBaseInfo;
        set
        {
            if (value is not null) value.isInWhiteList = _serverBaseInfo?.isInWhiteList ?? false;
            _serverBaseInfo = value;
        }
    }


    /// <summary>
    /// Decodes a login-info answer and makes it current; the refusal is returned. An answer that is
    /// no object (null text, JSON null, an array, ...) keeps the current one with a warning; malformed
    /// JSON is logged as an error and keeps it too.
    /// </summary>
    public string? UpdateServerInfo(string? text)
    {
        if (text is null) return Refuse("the login info is empty", "Login info is empty");
        try
        {
            using var answer = JsonDocument.Parse(text);
            var kind = answer.RootElement.ValueKind;
            if (kind != JsonValueKind.Object)
                return Refuse($"the login info is not a JSON object but {kind}", $"Login info is not an object ({kind}): {text}");
            Instance.ServerBaseInfo = answer.RootElement.Deserialize<ServerBaseInfo>(s_json);
            return null;
        }
        catch (JsonException malformed)
        {
            Log.Error($"[ConfigManager] Login info is not valid JSON ({malformed.Message}): {text}");
            return malformed.Message;
        }
    }

    private static string Refuse(string reason, string logged)
    {
        Log.Warning($"[ConfigManager] {logged}; the previous answer stays");
        return reason;
    }
}
