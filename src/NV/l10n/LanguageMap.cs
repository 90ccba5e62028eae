namespace NV;

/// <summary>Sorts file records by language: lower-cased language name to its records, in the order of the language list.</summary>
public static class LanguageMap
{
    /// <summary>
    /// A record goes to the language whose folder follows "l10n/" in its name; a name without
    /// such a folder goes to the first language whose name it contains. Matching the folder
    /// first keeps "ar/ui/green.pack" out of "en". Records of no listed language are left out.
    /// </summary>
    public static Dictionary<string, List<ResourceInfo>> Of(IEnumerable<ResourceInfo> records)
    {
        var map = Locale.Instance.GetLanguageCfgNames<ResourceInfo>();
        foreach (var record in records)
        {
            if (LanguageOf(record.Name, map.Keys) is { } language) map[language].Add(record);
        }
        return map;
    }

    public static string? LanguageOf(string name, IEnumerable<string> languages)
    {
        string lower = name.ToLowerInvariant();
        int at = lower.IndexOf("l10n/", StringComparison.Ordinal);
        if (at >= 0)
        {
            string rest = lower[(at + 5)..];
            int end = rest.IndexOfAny(['/', '.']);
            string folder = end < 0 ? rest : rest[..end];
            if (languages.FirstOrDefault(language => language == folder) is { } exact) return exact;
        }
        return languages.FirstOrDefault(language => name.Contains(language, StringComparison.Ordinal));
    }
}
