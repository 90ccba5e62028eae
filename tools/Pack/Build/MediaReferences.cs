/*
 * Reads the JSON of a sprite or material and returns the paths it names in lower case, without
 * checking that such assets exist.
 */
using System.Text.Json;

namespace Pack;

/// <summary>The assets that sprite and material files name: a sprite's "texture", a material's "shader" and "textures".</summary>
internal static class MediaReferences
{
    public static string[] Of(StagedAsset asset)
    {
        // Only data whose very first byte is "{" is parsed; other data, empty included, gives no
        // references and no error.
        if (asset.Kind is not ("sprite" or "material") || asset.Data.Length == 0 || asset.Data[0] != (byte)'{') return [];
        try
        {
            using var document = JsonDocument.Parse(asset.Data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            var paths = new List<string>();
            foreach (var key in new[] { "texture", "shader" })
            {
                // An absent key or a value that is not a text is passed over, not refused.
                if (root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String) paths.Add(value.GetString()!);
            }
            if (root.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Object)
                paths.AddRange(textures.EnumerateObject().Where(t => t.Value.ValueKind == JsonValueKind.String).Select(t => t.Value.GetString()!));
            // Lower case matches the asset paths under which SourceCollector stages game files; a
            // path named twice stays twice.
            return paths.Select(p => p.ToLowerInvariant()).ToArray();
        }
        catch (JsonException bad)
        {
            throw new BuildException(asset.SourceFile, $"malformed JSON at line {bad.LineNumber + 1}: {bad.Message}");
        }
    }
}
