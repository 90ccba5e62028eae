using System.Text.Json;
using Engine;

namespace Player;

/// <summary>
/// The members of the build settings that the window and the writable directory are made from
/// (product and company names, multisampling), read with the plain document parser. The full
/// settings reader's first use takes tens of milliseconds, which the window need not wait for.
/// </summary>
internal static class WindowSettings
{
    // A settings file is a few kilobytes; a bigger one is left to the full reader.
    private const long MostBytes = 1 << 20;
    // As the full reader takes the file: comments are skipped.
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Readies the document parser on a worker thread, so that the look at the settings finds it set up.</summary>
    public static Task PrepareParser() => Task.Run(() =>
    {
        using var document = JsonDocument.Parse("""{ "productName": "\n", "multisampling": true }""", Options);
    });

    /// <summary>
    /// Settings holding those members (the rest at their defaults), or null when the file does not
    /// plainly hold them; the start then waits for the full reader, which names the problem.
    /// </summary>
    public static PlayerSettings? Peek(string path)
    {
        try
        {
            // A FIFO or a device reports no length; opening one to read could wait for ever.
            if (new FileInfo(path) is not { Exists: true, Length: > 0 and <= MostBytes }) return null;
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), Options);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var defaults = new PlayerSettings();
            if (Text(document.RootElement, "productName", defaults.productName) is not { } product
                || Text(document.RootElement, "companyName", defaults.companyName) is not { } company
                || Flag(document.RootElement, "multisampling", defaults.multisampling) is not { } multisampling)
                return null;
            var settings = defaults with { productName = product, companyName = company, multisampling = multisampling };
            return ApplicationInfo.NamesFolders(settings) ? settings : null;
        }
        catch (Exception failure) when (failure is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement root, string name, string absent) =>
        !root.TryGetProperty(name, out var value) ? absent : value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static bool? Flag(JsonElement root, string name, bool absent) =>
        !root.TryGetProperty(name, out var value) ? absent : value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        };
}
