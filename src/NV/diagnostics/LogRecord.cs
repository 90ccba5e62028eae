using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace NV;

/// <summary>One uploaded error: members in this order, written as compact JSON.</summary>
public sealed class LogRecord
{
    public string uid = "";
    public string game = "";
    public string version = "";
    public int serverId;
    public DeviceInfo deviceInfo = new();
    public string logError = "";
    public string stackTrace = "";

    public string ToJson() => JsonSerializer.Serialize(this, LogRecordJson.Relaxed.LogRecord);
}

/// <summary>The record's serializer made at build time: the reflective one costs the first error of a start a pause on the main thread.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LogRecord))]
internal sealed partial class LogRecordJson : JsonSerializerContext
{
    // the collection side reads the texts as they are; escaping every non-ASCII letter would only bloat them
    public static LogRecordJson Relaxed { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
