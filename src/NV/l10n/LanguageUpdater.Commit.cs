using System.Collections;
using System.Text;
using Engine;

namespace NV;

public sealed partial class LanguageUpdater
{
    /// <summary>Offers the changed files of the languages the device holds: remote records with an older version on the device.</summary>
    public Dictionary<string, List<ResourceInfo>> InitAppRemoteFiles()
    {
        appRemoteFiles.Clear();
        TotalSize = 0;
        var text = new StringBuilder();
        foreach (var (name, packaged) in appLangDict ?? [])
        {
            if (packaged.Count == 0 && cacheLangDict?.GetValueOrDefault(name) is not { Count: > 0 }) continue;
            if (remoteLangDict?.GetValueOrDefault(name) is not { Count: > 0 } remote) continue;
            text.Append(name).Append(" :[ ");
            foreach (var record in remote.Where(r => r.OldFile is { } old && old.Hash != r.Hash))
            {
                if (!appRemoteFiles.TryGetValue(name, out var offered)) appRemoteFiles[name] = offered = new List<ResourceInfo>();
                offered.Add(record);
                TotalSize += record.Size;
                text.Append(record).Append(", ");
            }
            text.Append("]\n");
        }
        Log.Info(string.Format("  ______  InitAppRemoteFiles : \n{0}", text));
        return appRemoteFiles;
    }

    /// <summary>Makes every downloaded language bundle known to the resource manager, to be read from the writable tree.</summary>
    public void InitLangManifest()
    {
        foreach (var record in (cacheLangDict ?? []).Values.SelectMany(list => list)) Register(record, addName: true);
    }

    /// <summary>Downloads the offered files and commits them; with both updaters on the controller they wait for the resource updater's run.</summary>
    public IEnumerator StartUpdate()
    {
        if (appRemoteFiles.Count == 0) yield break;
        if (IsUseDynamicAsync)
        {
            var records = appRemoteFiles.Values.SelectMany(list => list).ToArray();
            TotalSize = records.Sum(file => file.Size);
            var controller = DynamicAsyncController.Instance;
            controller.Init(records, _cdnUrl!, TotalSize, OnError, OnUpdateProgress, AfterUpdateSuccess, false);
            if (KelConfig.Instance.GetB("UseDynamicAsync"))
            {
                IsQueuedInController = true;
                yield break;
            }
            yield return controller.StartUpdate(null);
            yield break;
        }
        IsStartUpdate = true;
        Log.Info(string.Format("[LanguageUpdater] StartUpdate : {0}, {1}", remoteVersion, appRemoteFiles.Count));
        foreach (var (name, records) in appRemoteFiles)
        {
            _isDoUpdateOk = true;
            foreach (var record in records) yield return DoUpdate(_cdnUrl!, record);
            if (_isDoUpdateOk) continue;
            Log.Info(string.Format("[LanguageUpdater] StartUpdate  Break  !!! : {0}, {1}", name, records.Count));
            OnError?.Invoke(errorMsg ?? "");
            IsStartUpdate = false;
            yield break;
        }
        AfterUpdateSuccess();
        IsStartUpdate = false;
    }

    /// <summary>
    /// Records one downloaded language in "lang.txt" and the resource manager, then removes the
    /// files it replaced. A record counts as held only once "lang.txt" names it.
    /// </summary>
    public void AfterUpdateSuccess(List<ResourceInfo> list, string langkey)
    {
        foreach (var record in list)
        {
            try
            {
                WriteLangAssets(record.ofn, append: true);
                if (!cacheLangDict!.TryGetValue(langkey, out var cached)) cacheLangDict[langkey] = cached = new List<ResourceInfo>();
                cached.Add(record);
                Register(record, addName: true);
                DeleteReplaced([record]);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                errorMsg = string.Format("[LanguageUpdater] AfterUpdateSuccess failed: {0}\n{1}", langkey, failure.Message);
                Log.Error(errorMsg);
            }
        }
        foreach (var record in remoteLangDict?.GetValueOrDefault(langkey) ?? []) record.OldFile = null;
    }

    /// <summary>
    /// Commits a completed update: the offered records replace their cached ones, "lang.txt" is
    /// rewritten in one step starting with the remote version, and only then are the replaced
    /// files deleted. A list that cannot be written is reported and leaves the old one in place.
    /// </summary>
    public void AfterUpdateSuccess()
    {
        IsQueuedInController = false;
        var replaced = new List<ResourceInfo>();
        foreach (var (name, offered) in appRemoteFiles)
        {
            if (!cacheLangDict!.TryGetValue(name, out var cached)) cacheLangDict[name] = cached = new List<ResourceInfo>();
            foreach (var record in offered)
            {
                int at = cached.FindIndex(c => c.Name == record.Name);
                if (at >= 0) cached[at] = record;
                else cached.Add(record);
                Register(record, addName: at < 0);
                replaced.Add(record);
            }
        }
        var lines = new List<string> { remoteVersion ?? "" };
        lines.AddRange(cacheLangDict!.Values.SelectMany(list => list).Select(record => record.ofn));
        try
        {
            WriteLines(lines);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            errorMsg = $"[LanguageUpdater] Write {saveLangPath} failed: {failure.Message}";
            Log.Error(errorMsg);
            OnError?.Invoke(errorMsg);
            return;
        }
        DeleteReplaced(replaced);
        appRemoteFiles.Clear();
        OnUpdateSuccess?.Invoke();
    }

    /// <summary>Adds a line to "lang.txt" or starts it anew, always by rewriting the whole file in one step.</summary>
    public void WriteLangAssets(string line, bool append)
    {
        var lines = append ? new List<string>(_saveLangAssets ?? []) { line } : new List<string> { line };
        WriteLines(lines);
    }

    public void LogDebugInfo()
    {
        Log.Info(string.Format("[LanguageUpdater] Init Lang : app : \n{0}", Describe(appLangDict, false)));
        Log.Info(string.Format("[LanguageUpdater] Init Lang : cache : \n{0}", Describe(cacheLangDict, false)));
        Log.Info(string.Format("[LanguageUpdater] Init Lang : remoteLangDict : \n{0}", Describe(remoteLangDict, true)));
    }

    // Written with a byte-order mark, each line followed by a line feed; the list in memory follows only a write that succeeded.
    private void WriteLines(List<string> lines)
    {
        saveLangPath ??= Path.Combine(ResourceConfig.SaveDataPath, CacheListName);
        AtomicFile.WriteAllText(saveLangPath, "\uFEFF" + string.Concat(lines.Select(l => l + "\n")));
        _saveLangAssets = lines;
    }

    private static void Register(ResourceInfo record, bool addName)
    {
        if (RuntimeRef.ResourceManager is not ResourceManager manager) return;
        if (addName) manager.AddLangFileName(record.Name);
        manager.SetManifestValue(record.Name, record.FullName);
    }

    /// <summary>Removes the files the records replaced, now that "lang.txt" names the records; a replaced name still listed stays.</summary>
    private void DeleteReplaced(IEnumerable<ResourceInfo> records)
    {
        DynamicAsyncController.DeleteReplacedFiles(records, DynamicAsyncController.ListedNames(_saveLangAssets ?? []));
        foreach (var record in records) record.OldFile = null;
    }

    private static string Describe(Dictionary<string, List<ResourceInfo>>? map, bool withOldFile)
    {
        var text = new StringBuilder();
        foreach (var (name, records) in map ?? [])
        {
            text.AppendFormat("k:{0},{1}:[", name, records.Count);
            foreach (var record in records)
            {
                text.Append(record);
                if (withOldFile) text.AppendFormat("({0})", record.OldFile?.ToString() ?? "null");
                text.Append(", ");
            }
            text.Append("]\n");
        }
        return text.ToString();
    }
}
