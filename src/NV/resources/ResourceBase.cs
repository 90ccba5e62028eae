using System.Collections;
using Engine;

namespace NV;

/// <summary>
/// The shared part of the start-up check and the resource updater: reads the packaged and saved
/// version files, compares file lists and writes version files. A malformed version file or
/// entry line ends the step with one error naming the file and line, in <see cref="LastError"/>.
/// </summary>
public class ResourceBase
{
    public const string VersionFileName = "version.txt";

    protected readonly Dictionary<string, ResourceInfo> _appFileDict = new(StringComparer.Ordinal);
    protected readonly HashSet<ResourceInfo> _remoteFileNames = new(ReferenceEqualityComparer.Instance);
    protected readonly List<ResourceInfo> _diffLangFiles = new();
    protected string[]? _saveVersionAssets;
    protected string[]? _appVersionAssets;
    protected ResourceVersionInfo _appVersion = new(null);
    protected ResourceVersionInfo? _savedVersion;
    protected bool _useLocalAssets;
    public string oldResVersion = "";
    public string newResVersion = "";

    private readonly Dictionary<string[], string> _lineSources = new(ReferenceEqualityComparer.Instance);

    /// <summary>Why the last read or comparison failed, or null.</summary>
    public string? LastError { get; private set; }

    public virtual IEnumerator InitLanguageUpdater()
    {
        yield break;
    }

    public virtual string GetOldResVersion() => oldResVersion;
    public virtual string GetNewResVersion() => newResVersion;

    /// <summary>Names the file a list of version lines came from, for error messages of <see cref="GetDiffFileList"/>.</summary>
    public void NameVersionLines(string[] lines, string source) => _lineSources[lines] = source;

    public IEnumerator ReadVersionAssets()
    {
        if (_saveVersionAssets is not null && _appVersionAssets is not null)
        {
            yield return null;
            yield break;
        }
        LastError = null;
        string savedPath = Path.Combine(ResourceConfig.SaveDataPath, VersionFileName);
        string appPath = Path.Combine(ResourceConfig.AppDataPath, VersionFileName);
        if (File.Exists(savedPath) && !TryReadLines(savedPath, out _saveVersionAssets)) yield break;
        if (!TryReadLines(appPath, out _appVersionAssets)) yield break;

        if (_appVersionAssets is { Length: > 0 })
        {
            if (TryParseVersion(_appVersionAssets, appPath) is not { } packaged) yield break;
            _appVersion = packaged;
            oldResVersion = packaged.Version;
        }
        if (_saveVersionAssets is { Length: > 0 })
        {
            if (TryParseVersion(_saveVersionAssets, savedPath) is not { } saved) yield break;
            _savedVersion = saved;
            oldResVersion = saved.Version;
        }
        Log.Info(string.Format("[ResourceBase] ReadVersionAssets, app:{0}", _appVersion.Version));
        if (_savedVersion is not null)
        {
            Log.Info(string.Format("[ResourceBase] ReadVersionAssets, save:{0}", _savedVersion.Version));
            _useLocalAssets = _appVersion.CompareTo(_savedVersion) > 0;
        }
        yield return null;
    }

    /// <summary>
    /// The records of <paramref name="remoteFiles"/> that <paramref name="saveFiles"/> lacks or holds
    /// with another hash, in list order; with <paramref name="filterLang"/> language records are set
    /// aside instead. Null (logged) when a line of either list is malformed.
    /// </summary>
    public ResourceInfo[]? GetDiffFileList(string[] remoteFiles, string[] saveFiles, bool filterLang)
    {
        LastError = null;
        try
        {
            foreach (var (line, number) in Entries(saveFiles))
            {
                var baseline = Parse(line, number, saveFiles);
                _appFileDict.TryAdd(baseline.Name, baseline);
            }
            _diffLangFiles.Clear();
            var result = new List<ResourceInfo>();
            foreach (var (line, number) in Entries(remoteFiles))
            {
                var info = Parse(line, number, remoteFiles);
                if (filterLang && IsLangAsset(info.Name))
                {
                    _diffLangFiles.Add(info);
                    continue;
                }
                info.OldFile = _appFileDict.GetValueOrDefault(info.Name);
                if (info.OldFile is null || info.OldFile.Hash != info.Hash) result.Add(info);
                _remoteFileNames.Add(info);
            }
            return result.ToArray();
        }
        catch (VersionFileException malformed)
        {
            Fail(malformed.Message);
            return null;
        }
    }

    /// <summary>The names to take from the writable tree, or null when the packaged tree is newer and serves every file.</summary>
    public HashSet<string>? GetCachedFiles()
    {
        if (_useLocalAssets) return null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in _remoteFileNames)
        {
            if (!_appFileDict.TryGetValue(info.Name, out var baseline) || baseline.Hash != info.Hash) names.Add(info.Name);
        }
        return names;
    }

    /// <summary>Writes the lines, each followed by a line feed, replacing the file in one step; false (logged) on failure.</summary>
    public bool SaveVersion(string saveVersionPath, string[] files)
    {
        try
        {
            AtomicFile.WriteAllText(saveVersionPath, string.Concat(files.Select(line => line + "\n")));
            return true;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Fail($"cannot write {saveVersionPath}: {failure.Message}");
            return false;
        }
    }

    /// <summary>A language record names "l10n" followed (after its own letters) by anything but "common".</summary>
    public static bool IsLangAsset(string name)
    {
        int at = name.IndexOf("l10n", StringComparison.Ordinal);
        return at >= 0 && (at + 5 > name.Length || name.IndexOf("common", at + 5, StringComparison.Ordinal) < 0);
    }

    private static IEnumerable<(string Line, int Number)> Entries(string[] lines)
    {
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length > 0) yield return (lines[i], i + 1);
        }
    }

    private ResourceInfo Parse(string line, int number, string[] lines)
    {
        try
        {
            return new ResourceInfo(line);
        }
        catch (FormatException malformed)
        {
            throw new VersionFileException(_lineSources.GetValueOrDefault(lines, "version list"), number, malformed.Message, malformed);
        }
    }

    private bool TryReadLines(string path, out string[]? lines)
    {
        try
        {
            lines = File.ReadAllLines(path);
            NameVersionLines(lines, path);
            return true;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            lines = null;
            Fail($"cannot read {path}: {failure.Message}");
            return false;
        }
    }

    private ResourceVersionInfo? TryParseVersion(string[] lines, string path)
    {
        try
        {
            return new ResourceVersionInfo(lines[0]);
        }
        catch (FormatException malformed)
        {
            Fail(new VersionFileException(path, 1, malformed.Message).Message);
            return null;
        }
    }

    private void Fail(string message)
    {
        LastError = message;
        Log.Error("[ResourceBase] " + message);
    }
}
