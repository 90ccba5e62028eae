using System.Text.Encodings.Web;
using System.Text.Json;

namespace NV;

/// <summary>One uploaded error: members in this order, written as compact JSON.</summary>
public sealed class LogRecord
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        // the collection side reads the texts as they are; escaping every non-ASCII letter would only bloat them
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string uid = "";
    public string game = "";
    public string version = "";
    public int serverId;
    public DeviceInfo deviceInfo = new();
    public string logError = "";
    public string stackTrace = "";

    public string ToJson() => JsonSerializer.Serialize(this, s_json);
}
