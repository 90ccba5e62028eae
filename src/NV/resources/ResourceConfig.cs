using Engine;

namespace NV;

/// <summary>Where the packaged, writable and source resource trees live on this system.</summary>
public static class ResourceConfig
{
    public static string AssetMappingPath = "Assets/assetMapping.asset";

    public static string TargetName => ApplicationInfo.DesktopPlatformFolder;
    public static string AppDataPath => Path.Combine(Application.dataPath, TargetName);

    // A proper file URL: on Unix the path already starts with "/", which a plain "file:///" prefix would double.
    public static string AppDataURL => new Uri(Path.GetFullPath(AppDataPath)).AbsoluteUri;
    public static string SaveDataPath => Application.persistentDataPath;
    public static string BuildPath => Application.persistentDataPath;
    public static string SaveDataURL => new Uri(Path.GetFullPath(Application.persistentDataPath)).AbsoluteUri;
    public static string AssetPath => Path.Combine(Application.dataPath, "Game");
    public static string GameLua => "Game/Lua";
    public static string LuaPath => Path.Combine(Application.dataPath, "Game/Lua");
    public static string CorePath => Path.Combine(Application.dataPath, "kel19/Lua");
    public static string KelConfigPath => Path.Combine(AssetPath, "KelConfig");
}
