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

    /// <summary>"ui.Login" → "Lua/Game/ui/Login.lua", "core.Functions" → "Lua/Core/Functions.lua": where a script's source lives in the game folder.</summary>
    public static string SourcePath(string module)
    {
        string name = module.EndsWith(".lua", StringComparison.Ordinal) ? module[..^4] : module;
        name = name.Replace('.', '/');
        if (name.StartsWith("core/", StringComparison.OrdinalIgnoreCase)) return "Lua/Core/" + name[5..] + ".lua";
        if (name.StartsWith("kelconfig", StringComparison.OrdinalIgnoreCase)) return name + ".lua";
        return "Lua/Game/" + name + ".lua";
    }

    /// <summary>The bundle form of a configuration script name ("KelConfig/KelConfig.lua" keeps its letter case).</summary>
    public static string UpdateConfigPath(string confPath) =>
        ConfigScripts + confPath.Replace(".lua", "").Replace('.', '/') + Extension;
}
