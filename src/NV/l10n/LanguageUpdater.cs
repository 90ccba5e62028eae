using System.Collections;
using Engine;

namespace NV;

/// <summary>
/// Keeps the language packs on the device current: sorts the packaged, downloaded and remote
/// language files by language, checks which packaged languages are really in the package,
/// downloads the player's language when the device has none of it, offers the changed files of
/// the languages the device holds, and keeps "lang.txt", the list of downloaded language files.
/// Main thread only; the stepped tasks run on the caller's component.
/// </summary>
public sealed partial class LanguageUpdater : Singleton<LanguageUpdater>, ILanguageUpdater
{
    public const string CacheListName = "lang.txt";
    private static readonly WaitForEndOfFrame s_endOfFrame = new();

    private string? _cdnUrl;
    private Dictionary<string, List<ResourceInfo>>? appLangDict;
    private Dictionary<string, List<ResourceInfo>>? cacheLangDict;
    private Dictionary<string, List<ResourceInfo>>? remoteLangDict;
    private readonly Dictionary<string, List<ResourceInfo>> appRemoteFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceInfo> tmpMap = new(StringComparer.Ordinal);
    private List<string>? _saveLangAssets;
    private string? saveLangPath;
    private bool _isDoUpdateOk;
    public string? errorMsg;
    private string? remoteVersion;
    private string? appVersion;
    public event Action<string>? OnError;
    public event Action<int>? OnInitSuccess;
    public event Action? OnUpdateSuccess;
    public event Action<int, int>? OnUpdateProgress;
    private readonly Dictionary<string, int> _downloadSizeDict = new(StringComparer.Ordinal);
    public int TotalSize { get; private set; }
    public bool IsUseDynamicAsync;
    public bool IsStartUpdate;
    private readonly PauseFlag _pause = new();
    public int Reconnect = 3;

    public bool IsPause => _pause.IsSet;

    /// <summary>The offered files wait in the download controller for the resource updater's run, which commits them.</summary>
    public bool IsQueuedInController { get; private set; }

    public static bool IsInit() => HasInstance;

    public static bool IsLangAsset(string name) => ResourceBase.IsLangAsset(name);

    public void OnApplicationPause(bool pause) => _pause.IsSet = true;

    /// <summary>Set-up from the resource updater's check: base URL, remote language records, packaged version lines, baseline records and the remote version line.</summary>
    public IEnumerator Init(string _cdnUrl, List<ResourceInfo>? _diffLangFiles, string[] apkFiles, Dictionary<string, ResourceInfo> _appFileDict, string? remoteVersion)
    {
        if (string.IsNullOrEmpty(remoteVersion) || _diffLangFiles is null)
        {
            Log.Info("[LanguageUpdater]  Init failed , remoteVersion null.");
            yield break;
        }
        this.remoteVersion = remoteVersion;
        if (!TryReadCache(apkFiles, out var flags)) yield break;
        this._cdnUrl = _cdnUrl;
        if (KelConfig.Instance.GetInt("Reconnect") is > 0 and var reconnect) Reconnect = reconnect;
        Log.Info(string.Format("[LanguageUpdater] Compare  Version : {0}, {1}, {2}, {3}, {4}, {5}",
            appVersion, flags.CacheLine ?? "", remoteVersion, flags.AppNewerThanCache, flags.AppNewerThanRemote, flags.CacheNewerThanRemote));

        appLangDict = LanguageMap.Of(Records(apkFiles, Path.Combine(ResourceConfig.AppDataPath, ResourceBase.VersionFileName)).Where(info => IsLangAsset(info.Name)));
        tmpMap.Clear();
        var cachedRecords = Records(_saveLangAssets!, saveLangPath!).ToList();
        foreach (var cached in cachedRecords) tmpMap.TryAdd(cached.Name, cached);
        cacheLangDict = LanguageMap.Of(cachedRecords);
        foreach (var remote in _diffLangFiles)
        {
            remote.OldFile = !flags.CacheNewerThanRemote && tmpMap.TryGetValue(remote.Name, out var cached) ? cached
                : flags.AppNewerThanRemote ? null
                : _appFileDict.GetValueOrDefault(remote.Name);
        }
        remoteLangDict = LanguageMap.Of(_diffLangFiles);
        IsUseDynamicAsync = KelConfig.Instance.GetB("UseDynamicAsync_Lang");
        yield return CheckAppLangDict();
    }

    /// <summary>The device has no file of that language, neither packaged nor downloaded.</summary>
    public bool IsNeedDownload(int code)
    {
        if (appLangDict is null || cacheLangDict is null) return false;
        if (LowerName(code) is not { } name) return false;
        return cacheLangDict.GetValueOrDefault(name) is not { Count: > 0 } && appLangDict.GetValueOrDefault(name) is not { Count: > 0 };
    }

    /// <summary>The language check: downloads the player's language when the device has none of it, registers the downloaded files and computes the offer.</summary>
    public IEnumerator InitAppLang(int code)
    {
        if (_cdnUrl is null) yield break;
        if (IsNeedDownload(code))
        {
            string name = LowerName(code)!;
            Log.Info(string.Format("[LanguageUpdater] Start  Init App Lang : {0}, {1}", code, name));
            yield return DownloadAppLangInner(code, name, remoteLangDict!.GetValueOrDefault(name), null);
        }
        InitLangManifest();
        InitAppRemoteFiles();
        OnInitSuccess?.Invoke(code);
    }

    /// <summary>Downloads the whole remote pack of a language; files already complete on disk are only reported.</summary>
    public IEnumerator DownloadAppLang(int code, Action<bool>? onEnd)
    {
        if (remoteLangDict is null)
        {
            errorMsg = "[LanguageUpdater] DownloadAppLang  remoteLangDict  no  Exists";
            Log.Error(errorMsg);
            onEnd?.Invoke(false);
            yield break;
        }
        string name = LowerName(code) ?? "";
        OnUpdateProgress = null;
        yield return DownloadAppLangInner(code, name, remoteLangDict.GetValueOrDefault(name), onEnd);
    }

    private static string? LowerName(int code) => Locale.Instance.GetLanguageName(code)?.ToLowerInvariant();

    /// <summary>Versions of the packaged list, the cache and the remote list, as the set-up compares them.</summary>
    private readonly record struct VersionFlags(string? CacheLine, bool AppNewerThanCache, bool AppNewerThanRemote, bool CacheNewerThanRemote);

    /// <summary>Reads "lang.txt" (created with the packaged version when missing) and compares the versions; false (logged) when one is unreadable.</summary>
    private bool TryReadCache(string[] apkFiles, out VersionFlags flags)
    {
        flags = default;
        saveLangPath ??= Path.Combine(ResourceConfig.SaveDataPath, CacheListName);
        appVersion = (apkFiles.Length > 0 ? apkFiles[0] : "").Trim('\n', '\r', '\t');
        try
        {
            _saveLangAssets = File.Exists(saveLangPath) ? File.ReadAllLines(saveLangPath).Where(line => line.Length > 0).ToList() : new List<string>();
            string? cacheLine = _saveLangAssets.Count > 0 ? _saveLangAssets[0] : null;
            if (cacheLine is null) WriteLangAssets(appVersion, append: false);
            var app = new ResourceVersionInfo(appVersion);
            var cache = cacheLine is null ? null : new ResourceVersionInfo(cacheLine);
            var remote = new ResourceVersionInfo(remoteVersion);
            flags = new VersionFlags(cacheLine, app.IsNewVersion(cache), app.IsNewVersion(remote), cache?.IsNewVersion(remote) ?? false);
            return true;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"[LanguageUpdater] Init failed, {saveLangPath}: {failure.Message}");
            return false;
        }
    }

    /// <summary>The records below the version line of a list; a malformed line (one naming a path outside the data directory included) is reported and skipped.</summary>
    private static IEnumerable<ResourceInfo> Records(IReadOnlyList<string> lines, string source)
    {
        for (int i = 1; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            ResourceInfo record;
            try
            {
                record = new ResourceInfo(lines[i]);
            }
            catch (FormatException malformed)
            {
                Log.Error($"[LanguageUpdater] {source}: line {i + 1}: {malformed.Message}; the line is ignored");
                continue;
            }
            yield return record;
        }
    }

    /// <summary>Packaged languages whose files the package lacks lose their packaged list.</summary>
    private IEnumerator CheckAppLangDict()
    {
        var absent = new List<string>();
        foreach (var (name, packaged) in appLangDict!)
        {
            if (packaged.Count <= (cacheLangDict!.GetValueOrDefault(name)?.Count ?? 0)) continue;
            bool present = false;
            foreach (var file in packaged)
            {
                using var probe = WebRequest.Get(ResourceConfig.AppDataURL.TrimEnd('/') + "/" + file.FullName);
                probe.SendWebRequest();
                while (!probe.isDone) yield return s_endOfFrame;
                present = probe.result == WebRequestResult.Success;
                if (present) break;
            }
            if (!present) absent.Add(name);
        }
        foreach (var name in absent)
        {
            appLangDict[name].Clear();
            Log.Info(string.Format("[LanguageUpdater] In Check Lang , Remove : {0}", name));
        }
    }
}
