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
    /// Decodes a login-info answer and makes it current. An answer that is no object (null text,
    /// JSON null, an array, ...) keeps the previous one with a warning; malformed JSON is logged and ignored.
    /// </summary>
    public void UpdateServerInfo(string? text)
    {
        if (text is null)
        {
            Log.Warning("[ConfigManager] Login info is empty; the previous answer stays");
            return;
        }
        try
        {
            using var answer = JsonDocument.Parse(text);
            if (answer.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"[ConfigManager] Login info is not an object ({answer.RootElement.ValueKind}); the previous answer stays: {text}");
                return;
            }
            Instance.ServerBaseInfo = answer.RootElement.Deserialize<ServerBaseInfo>(s_json);
        }
        catch (JsonException malformed)
        {
            Log.Error($"[ConfigManager] Login info is not valid JSON ({malformed.Message}): {text}");
        }
    }
}
