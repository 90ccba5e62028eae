/*
 * Builds the slash-separated asset paths that Locale uses for its language files and localized
 * images, with Join placing the separators; the language name serves as a folder and, for the text
 * files, again inside the file name.
 */
namespace NV;

/// <summary>Asset paths of the language files and of localized resources.</summary>
public static class LocalePath
{
    public static readonly string L10n = "L10n";
    public static readonly string Base = "Assets/Game/Res/L10n/";
    /// <summary>
    /// Static fields initialize in textual order, so this must stay below Base; above it, Join
    /// would receive null and throw.
    /// </summary>
    public static readonly string ResCommon = Join(Base, "common");

    public static string ScriptBase => "Assets/ToolGen/L10n/";
    public static string Common => Join(ScriptBase, "common");
    public static string LanguageConfigPath => Join(Common, "LanguageConfig" + getConfigExt());

    public static string getConfigExt() => ".bytes";

    /// <summary>
    /// A null name gives Base itself, because Base already ends with a slash.
    /// </summary>
    public static string GetLocalePath(string? name) => Join(Base, name ?? "");

    public static string GetLocaleLuaPath(string name) => Join(ScriptBase, name, "Cfg", name + getConfigExt());

    /// <summary>
    /// For the name "en" this gives "Assets/ToolGen/L10n/en/Cfg/cfg_en.bytes".
    /// </summary>
    public static string GetCfgLocaleLuaPath(string name) => Join(ScriptBase, name, "Cfg", "cfg_" + name + getConfigExt());

    public static string GetDefineTextCfgLuaPath(string name) => Join(ScriptBase, name, "Cfg", "DEFINE_TEXT_" + name + getConfigExt());

    /// <summary>Joins with "/", adding a separator only where the left side lacks one.</summary>
    public static string Join(params string[] parts)
    {
        string joined = parts[0];
        for (int i = 1; i < parts.Length; i++) joined = joined.Length == 0 || joined.EndsWith('/') ? joined + parts[i] : joined + "/" + parts[i];
        return joined;
    }
}
