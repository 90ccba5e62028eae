using Engine;

namespace NV;

/// <summary>
/// The current language, its three text tables and the listeners told when it changes. Texts,
/// template paths and image paths are authored in Simplified Chinese (code 1); every other
/// language is reached through the tables. Main thread only.
/// </summary>
public sealed partial class Locale : Singleton<Locale>
{
    public const int AuthoringLanguage = 1;
    public const char LiteralMarker = '\u0018';

    public Func<string, string, string, string>? getPrefabLanguageName;
    public int language { get; set; } = initDefaultLanguage();
    private readonly List<Action?> handlerList = new();
    private LanguageConfig? languageConfig;
    private readonly Dictionary<string, string> langDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> langCfgDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> langDefineDict = new(StringComparer.Ordinal);
    public string? languageName;

    /// <summary>The code of the device's system language: 1, 2, 3 or 8 for the languages they name, 9 for every other.</summary>
    public static int initDefaultLanguage()
    {
        int code = SystemInfo.systemLanguage switch
        {
            SystemLanguage.ChineseSimplified => 1,
            SystemLanguage.ChineseTraditional => 2,
            SystemLanguage.Japanese => 3,
            SystemLanguage.Korean => 8,
            _ => 9,
        };
        Log.Info("[Locale] Default language is " + code);
        return code;
    }

    /// <summary>
    /// Loads the three tables of a language and then notifies every listener. Only a switch whose
    /// main and config tables loaded notifies; the code is then kept in the preferences.
    /// </summary>
    public void SetLanguage(int code)
    {
        langCfgDict.Clear();
        langDefineDict.Clear();
        langDict.Clear();
        language = code;
        languageName = GetLanguageName(code);
        if (languageName is null)
        {
            Log.Warning("多语言：没有找到类型为" + code + "的语言");
            return;
        }
        if (!loadLanguageText(LocalePath.GetLocaleLuaPath(languageName), langDict)) return;
        if (!loadLanguageText(LocalePath.GetCfgLocaleLuaPath(languageName), langCfgDict)) return;
        if (!loadLanguageText(LocalePath.GetDefineTextCfgLuaPath(languageName), langDefineDict)) Log.Warning("没有找到翻译库：" + languageName);
        LanguageSetting.Save(code);
        // By index, so that a listener registered or removed by another listener cannot break the walk.
        for (int i = 0; i < handlerList.Count; i++) handlerList[i]?.Invoke();
    }

    /// <summary>The text to show for <paramref name="content"/>: a literal is shown without its marker, an unknown text as it is.</summary>
    public string GetText(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.Length > 0 && content[0] == LiteralMarker) return content[1..];
        if (langCfgDict.TryGetValue(content, out var configured)) return configured;
        if (langDefineDict.TryGetValue(content, out var defined)) return defined;
        return langDict.TryGetValue(HashKey.GetKey(content), out var translated) ? translated : content;
    }

    /// <summary>The variant of an image path in the current language's folder.</summary>
    public string GetImagePath(string path)
    {
        string rest;
        if (path.StartsWith(LocalePath.Base, StringComparison.OrdinalIgnoreCase))
        {
            rest = path[LocalePath.Base.Length..];
            int slash = rest.IndexOf('/');
            if (slash >= 0) rest = rest[(slash + 1)..];
        }
        else
        {
            rest = path.Replace("Assets/Game/Res/", "", StringComparison.Ordinal);
        }
        rest = rest.Replace("zh_CN/", "", StringComparison.Ordinal).Replace("zh_cn/", "", StringComparison.Ordinal);
        return LocalePath.Join(LocalePath.GetLocalePath(languageName), rest);
    }

    /// <summary>Templates have no per-language variants: the path is returned as it is.</summary>
    public string GetPrefabPath(string path) => path;

    public void AddListener(Action callback) => handlerList.Add(callback);

    /// <summary>Removes the first registration of <paramref name="callback"/> (same receiver and method).</summary>
    public void RemoveListener(Action callback)
    {
        int at = handlerList.FindIndex(handler => handler is not null && handler.Equals(callback));
        if (at >= 0) handlerList.RemoveAt(at);
    }

    public void OnDestroy() => handlerList.Clear();

    /// <summary>Index 0: the main table; any other index: the config table.</summary>
    public Dictionary<string, string> GetLanguageDict(int index) => index == 0 ? langDict : langCfgDict;

    /// <summary>The entries of the current language's define file, read afresh, or null.</summary>
    public List<ConfigTextItem>? LoadDefineText()
    {
        string path = LocalePath.GetDefineTextCfgLuaPath(languageName ?? "");
        Log.Info("langPath = " + path);
        Log.Info("[Locale] Load Language Text : " + path);
        var table = ReadTable(path);
        return table?.l is { Count: > 0 } entries ? entries : null;
    }

    protected override void Dispose(bool disposing)
    {
        handlerList.Clear();
        base.Dispose(disposing);
    }
}
