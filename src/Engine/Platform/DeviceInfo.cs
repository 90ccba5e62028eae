/*
 * Collects the machine's facts once, in the constructor, and keeps them in get-only properties, so
 * a later change of culture is not picked up. The model is read first because StableIdentifier
 * mixes it into its hash. The language tag comes from the caller's override or else the current UI
 * culture, and LanguageOf reduces it to a SystemLanguage.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>Facts about the machine: model, system, a stable anonymous identifier and the user's language.</summary>
public sealed class DeviceInfo
{
    public DeviceInfo(string? languageOverride = null)
    {
        deviceModel = ReadModel();
        operatingSystem = RuntimeInformation.OSDescription;
        deviceUniqueIdentifier = StableIdentifier(deviceModel);
        languageTag = languageOverride ?? CultureInfo.CurrentUICulture.Name;
        systemLanguage = LanguageOf(languageTag);
    }

    public string deviceModel { get; }
    public string operatingSystem { get; }
    /// <summary>Stays the same across runs on this machine; derived by hashing, never the raw machine id.</summary>
    public string deviceUniqueIdentifier { get; }
    /// <summary>The language tag the language came from, such as "zh-CN".</summary>
    public string languageTag { get; }
    public SystemLanguage systemLanguage { get; }

    public static SystemLanguage LanguageOf(string tag)
    {
        // Both separators are accepted: "zh_TW" becomes "zh-tw", which the suffix tests and the
        // split below rely on.
        string lower = tag.Replace('_', '-').ToLowerInvariant();
        // Chinese is told apart by script or region: "zh-Hant-SG" and "zh-HK" give traditional,
        // plain "zh" and "zh-CN" simplified.
        if (lower.StartsWith("zh"))
            return lower.Contains("hant") || lower.EndsWith("-tw") || lower.EndsWith("-hk") || lower.EndsWith("-mo")
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        // Only the primary subtag counts, so "pt-BR" and "pt-PT" both give Portuguese; an unlisted
        // one such as "it" gives Unknown.
        return lower.Split('-')[0] switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "ar" => SystemLanguage.Arabic,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            _ => SystemLanguage.Unknown,
        };
    }

    private static string ReadModel()
    {
        const string productName = "/sys/devices/virtual/dmi/id/product_name";
        try
        {
            // A missing, unreadable or blank file falls through to a name built from the
            // architecture, such as "Desktop X64".
            if (File.Exists(productName) && File.ReadAllText(productName).Trim() is { Length: > 0 } model) return model;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return $"Desktop {RuntimeInformation.OSArchitecture}";
    }

    private static string StableIdentifier(string model)
    {
        string machine = "";
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                // The first file that can be read ends the search, even when it is blank; the
                // machine name then stands in.
                if (File.Exists(path)) { machine = File.ReadAllText(path).Trim(); break; }
            }
            catch (IOException)
            {
            }
        }
        if (machine.Length == 0) machine = Environment.MachineName;
        // The prefix, machine and model all feed the hash, so altering the format or what
        // ReadModel returns gives existing machines new identifiers.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"nv-device:{machine}:{model}"));
        // Half of the 32-byte hash is kept, which makes 32 lowercase hex digits.
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }
}
