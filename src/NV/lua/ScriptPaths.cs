namespace NV;

/// <summary>Maps script module names to the asset paths of their text assets inside the bundles.</summary>
public static class ScriptPaths
{
    public const string CoreScripts = "assets/toolgen/corescripts/";
    public const string ConfigScripts = "assets/toolgen/kelconfigscripts/";
    public const string GameData = "assets/game/";
    public const string GameScripts = "assets/toolgen/gamescripts/";
    public const string Extension = ".bytes";

    /// <summary>"ui.Login" → "assets/toolgen/gamescripts/ui/login.bytes"; "core.x" → the core folder; "config.item" → game data.</summary>
    public static string updateScriptPath(string path)
    {
        string name = path.Replace(".lua", "").Replace('.', '/').ToLowerInvariant();
        string folder;
        if (name.Contains("core/"))
        {
            name = name.Replace("core/", "");
            folder = CoreScripts;
        }
        else if (name.StartsWith("kelconfig", StringComparison.Ordinal)) folder = ConfigScripts;
        else if (name.StartsWith("config/", StringComparison.Ordinal)) folder = GameData;
        else folder = GameScripts;
        return folder + name + Extension;
    }

    /// <summary>The bundle form of a configuration script name ("KelConfig/KelConfig.lua" keeps its letter case).</summary>
    public static string UpdateConfigPath(string confPath) =>
        ConfigScripts + confPath.Replace(".lua", "").Replace('.', '/') + Extension;
}
