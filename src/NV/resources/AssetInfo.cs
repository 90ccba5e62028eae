using Engine;

namespace NV;

/// <summary>Which bundle holds an asset, and the asset's name inside it.</summary>
public sealed class AssetInfo
{
    private readonly string? _ab;
    private readonly string? _asset;

    /// <summary>
    /// Maps <paramref name="asset"/> by the script, configuration, language and data-table folders,
    /// then by <paramref name="rules"/> (one bundle per folder without them). A bundle name the
    /// manifest knows is replaced by its name with hash. On failure the errors are logged and
    /// <see cref="asset"/> stays null.
    /// </summary>
    public AssetInfo(string asset, IDictionary<string, string>? manifestDict, PackingRules? rules)
    {
        bool hasRules = rules is not null && rules.IsAlive;
        string ext = hasRules ? rules!.ABExtension : PackFormat.Extension;
        string working = asset.Replace("toolgen/l10n", "game/res/l10n");
        try
        {
            string inner = asset;
            if (working.Contains("toolgen", StringComparison.Ordinal))
            {
                string rest = working.ToLowerInvariant().Replace("assets/toolgen/", "");
                string folder = rest[..rest.IndexOf('/')];
                _ab = folder switch
                {
                    "corescripts" => "game/core" + ext,
                    "kelconfigscripts" => "game/config" + ext,
                    _ => "game/scripts" + ext,
                };
                if (folder == "kelconfigscripts") inner = asset[(asset.LastIndexOf('/') + 1)..];
            }
            else if (working.Contains("assets/game/config", StringComparison.Ordinal))
            {
                _ab = working.ToLowerInvariant().Replace("assets/", "").Replace(".bytes", "") + ext;
                inner = asset.Replace("assets/game/config/", "");
            }
            else if (!hasRules)
            {
                string lower = working.ToLowerInvariant().Replace("assets/", "");
                _ab = lower[..lower.LastIndexOf('/')] + ext;
            }
            else
            {
                _ab = rules!.GetABFilePath(working).Replace("assets/", "");
            }
            if (manifestDict is null) throw new ArgumentNullException(nameof(manifestDict), "no bundle manifest to look the bundle up in");
            if (manifestDict.TryGetValue(_ab, out var withHash)) _ab = withHash;
            _asset = inner;
        }
        catch (Exception failure) when (failure is ArgumentException)
        {
            Log.Error("[AssetInfo] An exception occurred : " + failure.Message);
            Log.Error("[AssetInfo] asset path : " + working);
            if (!hasRules) Log.Error("[AssetInfo] PackingRules is null");
            if (manifestDict is null) Log.Error("[AssetInfo] manifestDict is null");
        }
    }

    public string? ab => _ab;
    public string? asset => _asset;
}
