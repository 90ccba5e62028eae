/*
 * Turns each table under the language folder into JSON of the form {"l": [{"k": ..., "v": ...}]},
 * wrapped in a Lua long string. Stage drives the work: it yields the language list first, then up
 * to three tables for each language folder, and skips files that do not exist. Table and
 * LanguageList read through ReadObject, which checks the path and the JSON, and their text goes to
 * Chunk. Faults in a table surface as a BuildException that names the file relative to the game
 * folder.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using NV;

namespace Pack;

/// <summary>
/// Turns the game's language files into the text assets the client reads: each a Lua chunk that
/// returns the table's JSON text. "main.json" maps source texts to translations and is keyed by
/// the texts' hash keys; "cfg.json" and "define.json" map keys to texts.
/// </summary>
internal static class LanguageStager
{
    public const string Folder = "L10n";
    public const string ListFile = "common/languages.json";
    private const string ScriptBase = "assets/toolgen/l10n/";

    /// <summary>
    /// Runs lazily: a table is read and checked only when the caller's enumeration reaches it, so
    /// its errors are thrown there and not by the call itself.
    /// </summary>
    public static IEnumerable<StagedAsset> Stage(string game)
    {
        string root = Path.Combine(game, Folder);
        string list = Path.Combine(root, ListFile);
        if (File.Exists(list)) yield return Chunk(ScriptBase + "common/languageconfig.bytes", LanguageList(list, game), list, game);
        foreach (var name in Languages(game))
        {
            // The name comes from a folder, whose own casing is needed to read from it, while
            // asset paths are lower case: "EN" gives "en/cfg/en.bytes", "en/cfg/cfg_en.bytes" and
            // "en/cfg/define_text_en.bytes".
            string languageDir = Path.Combine(root, name);
            string cfg = $"{ScriptBase}{name.ToLowerInvariant()}/cfg/";
            string lower = name.ToLowerInvariant();
            if (Table(languageDir, "main.json", game, hashKeys: true) is { } main) yield return Chunk(cfg + lower + ".bytes", main.Json, main.File, game);
            if (Table(languageDir, "cfg.json", game, hashKeys: false) is { } config) yield return Chunk(cfg + "cfg_" + lower + ".bytes", config.Json, config.File, game);
            if (Table(languageDir, "define.json", game, hashKeys: false) is { } define) yield return Chunk(cfg + "define_text_" + lower + ".bytes", define.Json, define.File, game);
        }
    }

    /// <summary>The language names the list declares, for choosing the packaged ones.</summary>
    public static string[] Languages(string game) =>
        Directory.Exists(Path.Combine(game, Folder))
            ? Directory.GetDirectories(Path.Combine(game, Folder)).Select(d => Path.GetFileName(d)).Where(n => n != "common").Order(StringComparer.Ordinal).ToArray()
            : [];

    private static string LanguageList(string path, string game)
    {
        var root = ReadObject(path, game);
        // A null item fails this test too, as its kind compares unequal to Number; an empty array
        // passes.
        if (root["l"] is not JsonArray items || items.Any(i => i?["k"]?.GetValueKind() != JsonValueKind.Number || i["v"]?.GetValueKind() != JsonValueKind.String))
            throw new BuildException(SourcePaths.Relative(game, path), "expected {\"l\": [{\"k\": code, \"v\": \"name\"}, ...]}");
        return root.ToJsonString();
    }

    private static (string Json, string File)? Table(string languageDir, string fileName, string game, bool hashKeys)
    {
        string path = Path.Combine(languageDir, fileName);
        if (!File.Exists(path)) return null;
        var entries = new JsonArray();
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (text, value) in ReadObject(path, game))
        {
            if (value?.GetValueKind() != JsonValueKind.String)
                throw new BuildException(SourcePaths.Relative(game, path), $"the value of \"{text}\" must be a text");
            string key = hashKeys ? HashKey.GetKey(text) : text;
            // Only hashed keys can collide here, since ReadObject already refuses a property given
            // twice. Overwriting would silently lose one translation, so both texts are named
            // instead.
            if (!sources.TryAdd(key, text))
                throw new BuildException(SourcePaths.Relative(game, path), $"\"{text}\" and \"{sources[key]}\" have the same key {key}; change one of the texts");
            entries.Add(new JsonObject { ["k"] = key, ["v"] = value.GetValue<string>() });
        }
        // For example, {"a": "b"} without hashing becomes {"l":[{"k":"a","v":"b"}]}, with entries
        // in file order.
        return (new JsonObject { ["l"] = entries }.ToJsonString(), path);
    }

    private static JsonObject ReadObject(string path, string game)
    {
        try
        {
            // A key given twice (a copied line of a table) is reported where it stands.
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false };
            return JsonNode.Parse(SourcePaths.Read(game, path), documentOptions: options) as JsonObject
                ?? throw new BuildException(SourcePaths.Relative(game, path), "expected a JSON object");
        }
        catch (JsonException bad)
        {
            // The parser counts lines from zero, and may give none.
            string at = bad.LineNumber is { } line ? $" at line {line + 1}" : "";
            throw new BuildException(SourcePaths.Relative(game, path), $"malformed JSON{at}: {bad.Message}");
        }
    }

    /// <summary>A chunk returning <paramref name="json"/> as a long string whose brackets cannot occur in the text.</summary>
    private static StagedAsset Chunk(string assetPath, string json, string file, string game)
    {
        // Long strings leave backslashes alone, so JSON escapes reach the client intact. Text
        // holding "]=]" would end the string early, so it moves on to "[==[" and "]==]", and so on
        // until the closing bracket is absent.
        string level = "=";
        while (json.Contains("]" + level + "]", StringComparison.Ordinal)) level += "=";
        string chunk = $"return [{level}[{json}]{level}]\n";
        return new StagedAsset(assetPath, "text", Encoding.UTF8.GetBytes(chunk), SourcePaths.Relative(game, file));
    }
}
