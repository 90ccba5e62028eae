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
    /// Decodes a login-info answer and makes it current. An answer that is not a JSON object of
    /// that form is logged and leaves the current one in place; the decoder's message is returned.
    /// </summary>
    public string? UpdateServerInfo(string text)
    {
        try
        {
            Instance.ServerBaseInfo = JsonSerializer.Deserialize<ServerBaseInfo>(text, s_json) ?? throw new JsonException("the login info is not a JSON object");
            return null;
        }
        catch (JsonException malformed)
        {
            Log.Error($"[ConfigManager] Login info is not valid JSON ({malformed.Message}): {text}");
            return malformed.Message;
        }
    }
}
