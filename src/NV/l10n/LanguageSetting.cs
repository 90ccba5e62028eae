using System.Text.Json;
using Engine;

namespace NV;

/// <summary>The player's language, kept as the JSON object {"language": code} under the preference "Settings".</summary>
public static class LanguageSetting
{
    public const string Key = "Settings";

    internal sealed class Setting
    {
        public int language { get; set; }
    }

    /// <summary>The stored code, or null when none is stored or the stored value is unreadable.</summary>
    public static int? Load()
    {
        string text = PlayerPrefs.GetString(Key);
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize(text, LocaleJson.Default.Setting)?.language;
        }
        catch (JsonException malformed)
        {
            Log.Warning($"[LanguageSetting] The preference {Key} is not a language setting ({malformed.Message}): {text}");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="code"/>; the preferences are written at the end of the frame.</summary>
    public static void Save(int code)
    {
        if (Load() == code) return;
        PlayerPrefs.SetString(Key, JsonSerializer.Serialize(new Setting { language = code }, LocaleJson.Default.Setting));
    }
}
