using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace NV;

public sealed partial class Locale
{
    /// <summary>The name of a language code from the language list, or null.</summary>
    public string? GetLanguageName(int code)
    {
        if (languageConfig is null) InitLanguageConfig();
        return languageConfig?.l?.FirstOrDefault(item => item?.k == code)?.v;
    }

    /// <summary>The code of the first listed language whose lower-cased name contains <paramref name="match"/>; 0 when none, or when the list was never read.</summary>
    public int FindLanguageIndex(string match)
    {
        if (languageConfig?.l is { Count: > 0 } items && items.FirstOrDefault(item => item?.v?.ToLowerInvariant().Contains(match, StringComparison.Ordinal) == true) is { } found)
            return found.k;
        Log.Warning("[Locale] Can't Find : " + match);
        return 0;
    }

    public LanguageConfig? GetLanguageConfig()
    {
        if (languageConfig is null) InitLanguageConfig();
        return languageConfig;
    }

    /// <summary>
    /// One new empty list per listed language, keyed by its lower-cased name, in list order. A name
    /// listed twice (letter case aside) is reported and its later entry left out.
    /// </summary>
    public Dictionary<string, List<T>> GetLanguageCfgNames<T>()
    {
        if (languageConfig is null) InitLanguageConfig();
        var names = new Dictionary<string, List<T>>(StringComparer.Ordinal);
        foreach (var item in languageConfig?.l ?? [])
        {
            if (item?.v is not { } name) continue;
            if (!names.TryAdd(name.ToLowerInvariant(), new List<T>()))
                Log.Error($"[Locale] {LocalePath.LanguageConfigPath}: the language {name} is listed twice; the later entry is ignored");
        }
        return names;
    }

    private void InitLanguageConfig()
    {
        string path = LocalePath.LanguageConfigPath;
        Log.Info("[Locale] Load Language Config File : " + path);
        try
        {
            languageConfig = Decode(path, LocaleJson.Default.LanguageConfig);
            languageConfig?.l?.RemoveAll(item => item is null || IsUnsafeName(item.v, path));
        }
        catch (Exception failure) when (failure is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("[Locale] Exception Occurred : \n" + failure.Message + "\n" + path);
        }
    }

    /// <summary>A language name becomes a folder of asset and file paths: one that could lead elsewhere is reported and its entry left out.</summary>
    private static bool IsUnsafeName(string? name, string path)
    {
        string? problem = name is null ? "the entry has no name"
            : name is "." or ".." || name.Contains('/') ? "a language name is one plain folder name"
            : SafePath.Problem(name);
        if (problem is null) return false;
        Log.Error($"[Locale] {path}: the language '{SafePath.Printable(name ?? "")}' is left out: {problem}");
        return true;
    }

    /// <summary>Fills <paramref name="table"/> from a language file; false (logged) when the file is missing, broken or empty.</summary>
    private bool loadLanguageText(string path, Dictionary<string, string> table)
    {
        Log.Info("langPath = " + path);
        Log.Info("[Locale] Load Language Text : " + path);
        if (ReadTable(path)?.l is not { Count: > 0 } entries) return false;
        foreach (var entry in entries)
        {
            if (entry?.k is not { } key)
            {
                Log.Error($"[Locale] {path}: an entry has no key; it is left out");
                continue;
            }
            if (!table.TryAdd(key, entry.v ?? ""))
                Log.Error($"[Locale] {path}: the key {key} is listed twice; the first text is kept");
        }
        return true;
    }

    /// <summary>The decoded table, or null after the missing-file, exception or empty-table message.</summary>
    private ConfigText? ReadTable(string path)
    {
        ConfigText? table;
        try
        {
            table = Decode(path, LocaleJson.Default.ConfigText);
        }
        catch (Exception failure) when (failure is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("[Locale] Exception Occurred : \n" + failure.Message + "\n" + path);
            return null;
        }
        if (table?.l is not { Count: > 0 })
        {
            Log.Warning("[Locale] 多语言：语言类型" + language + "（" + languageName + "）的翻译库是空的");
            return null;
        }
        return table;
    }

    /// <summary>Runs the language file as a chunk and decodes the text it returns; null when the file is missing.</summary>
    /// <exception cref="InvalidOperationException">The chunk failed or returned no text.</exception>
    private static T? Decode<T>(string path, JsonTypeInfo<T> type) where T : class
    {
        if (RuntimeRef.LuaManager?.LoadScript(path, false) is not { } bytes)
        {
            Log.Error("[Locale] Load language config file failed : " + path);
            return null;
        }
        if (RuntimeRef.LuaManager.SimpleDoString(bytes, "chunk") is not [string json, ..])
            throw new InvalidOperationException("the chunk failed or returned no text");
        return JsonSerializer.Deserialize(json, type);
    }
}
