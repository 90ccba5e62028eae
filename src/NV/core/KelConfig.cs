using Engine;
using LuaBinding;

namespace NV;

/// <summary>
/// The client's start-up options: the table returned by the configuration script, kept as typed
/// values. It also decides which bundles are stored enciphered.
/// </summary>
public sealed partial class KelConfig : Singleton<KelConfig>, IKelConfig
{
    public const string ConfigScript = "KelConfig/KelConfig.lua";

    public bool UseAssetBundle = false;
    public readonly Dictionary<string, ConfigValue> Config = new(StringComparer.Ordinal);
    private List<string>? securityABFiles;

    public bool IsUseAssetBundle() => UseAssetBundle;

    public void LoadKelConfig()
    {
        Log.Info("[KelConfig] LoadKelConfig");
        Clear();
        var results = LuaManager.Instance.LoadConfig(ConfigScript);
        if (results is not { Length: > 0 } || results[0] is not ILuaTable options)
        {
            Log.Error("[KelConfig] Load KelConfig failed");
            return;
        }
        foreach (var (key, value) in options.Pairs())
        {
            if (key is not string name) continue;
            if (Config.ContainsKey(name)) Log.Warning("[KelConfig] there is a same key already loaded : " + name);
            Config[name] = ConfigValue.From(value);
        }
        if (Config.Count == 0) Log.Warning("[KelConfig] config option is empty");
    }

    public void Clear()
    {
        Log.Info("[KelConfig] Clear");
        Config.Clear();
        securityABFiles = null;
    }

    public ConfigValue? Get(string key)
    {
        if (Config.Count == 0) LoadKelConfig();
        if (Config.TryGetValue(key, out var value)) return value;
        Log.Warning("[KelConfig] Config option not found : " + key);
        return null;
    }

    public bool GetB(string key) => Get(key)?.B ?? false;
    public long GetI(string key) => Get(key)?.I ?? 0;
    public int GetInt(string key) => (int)GetI(key);
    public string GetS(string key) => Get(key)?.S ?? "";
    public double GetF(string key) => Get(key)?.F ?? 0;
    public ILuaTable? GetT(string key) => Get(key)?.T;

    /// <summary>
    /// Whether a bundle is stored enciphered: its name holds "config_" or any ";"-piece of
    /// "SecurityAssetBundles". The pieces are read once per loaded configuration; while no
    /// configuration is loaded nothing is kept, so the next good load decides.
    /// </summary>
    public bool IsSecurityModeABFile(string abName)
    {
        if (SecuredBundleRule.IsConfigBundle(abName)) return true;
        var pieces = securityABFiles ?? [.. GetS("SecurityAssetBundles").Split(';')];
        if (Config.Count > 0) securityABFiles = pieces;
        return SecuredBundleRule.IsSecured(abName, pieces);
    }
}
