using System.Collections;
using Engine;

namespace NV;

public sealed partial class ResourceUpdater
{
    /// <summary>
    /// Downloads the files of the last check and writes the new version file once every one of
    /// them is in place and checked; only then are the files they replace deleted.
    /// </summary>
    public IEnumerator StartUpdate()
    {
        if (_diffFiles is null || _updateVersionAssets is null)
        {
            Fail("[ResourceUpdater] StartUpdate before a successful CheckUpdate", "no update has been checked");
            yield break;
        }
        if (IsUseDynamicAsync)
        {
            yield return DownloadThroughController(_diffFiles, _updateVersionAssets);
            yield break;
        }
        if (DynamicAsyncController.Refusal(_diffFiles) is { } refusal)
        {
            Fail(refusal, refusal);
            yield break;
        }
        float started = Time.realtimeSinceStartup;
        var hashes = FileHashCache.Load(ResourceConfig.SaveDataPath);
        foreach (var file in _diffFiles)
        {
            yield return DoUpdate(_cdnUrl, file, hashes);
            if (_isDoUpdateOk) continue;
            hashes.Save();
            Log.Error("[ResourceUpdater] DoUpdate failed, Update interrupted");
            yield break;
        }
        hashes.Save();
        if (!SaveVersion(Path.Combine(ResourceConfig.SaveDataPath, VersionFileName), _updateVersionAssets))
        {
            string failure = "[ResourceUpdater] Save version.txt failed : " + LastError;
            Fail(failure, failure);
            yield break;
        }
        Log.Info("  Updater Over : " + DynamicAsyncController.FormatTime(Time.realtimeSinceStartup - started));
        DynamicAsyncController.DeleteReplacedFiles(_diffFiles, DynamicAsyncController.ListedNames(_updateVersionAssets));
        if (GetCachedFiles() is { } cached) RuntimeRef.ResourceManager?.SetCachedFileNames(cached);
        // The new set replaces the old one, which also named the downloaded language bundles.
        if (LanguageUpdater.IsInit()) LanguageUpdater.Instance.InitLangManifest();
        OnSuccess?.Invoke();
    }

    /// <summary>
    /// One controller run. Language files the language updater queued in the controller join it,
    /// and their commit follows the version file, so both lists change only after every file of
    /// the run is in place.
    /// </summary>
    private IEnumerator DownloadThroughController(ResourceInfo[] files, string[] versionLines)
    {
        bool languagesQueued = LanguageUpdater.IsInit() && LanguageUpdater.Instance.IsQueuedInController;
        var controller = DynamicAsyncController.Instance;
        controller.Append(files, _cdnUrl, _totalSize, OnError, OnUpdateProgress, () =>
        {
            if (languagesQueued) LanguageUpdater.Instance.AfterUpdateSuccess();
            OnSuccess?.Invoke();
        }, false);
        yield return controller.StartUpdate(versionLines);
    }

    /// <summary>Fetches one file, checks its length and hash and puts it in place in one step.</summary>
    private IEnumerator DoUpdate(string url, ResourceInfo file, FileHashCache hashes)
    {
        _isDoUpdateOk = false;
        string target = SafePath.Resolve(ResourceConfig.SaveDataPath, file.FullName);
        string source = DynamicAsyncController.JoinUrl(url, file.FullName);
        if (IsInPlace(target, file, hashes))
        {
            Report(file, file.Size);
            _isDoUpdateOk = true;
            yield break;
        }
        Log.Info("[ResourceUpdater] cdnPath: " + source + "\n" + target);
        int reported = -1;
        var request = new UpdateRequest(source, reqTimeout, Reconnect, _pause, "[ResourceUpdater]  Pause  Download file failed : ", file.Size)
        {
            OnProgress = progress =>
            {
                int bytes = (int)(progress * file.Size);
                if (bytes == reported) return;
                reported = bytes;
                Report(file, bytes);
            },
        };
        yield return request.Send();
        string? error = request.Succeeded
            ? ContentHash.Mismatch(file.FullName, request.Bytes!.Length, ContentHash.Of(request.Bytes), file.Size, file.Hash)
            : request.Error;
        if (error is not null)
        {
            Fail("[ResourceUpdater] Download file failed : " + file.FullName + "\n" + error, error);
            yield break;
        }
        if (reported != file.Size) Report(file, file.Size);
        try
        {
            AtomicFile.WriteAllBytes(target, request.Bytes);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Fail("[ResourceUpdater] Write file failed: " + file.FullName + "\n" + failure.Message, failure.Message);
            yield break;
        }
        hashes.Remember(file.FullName, new FileInfo(target), file.Hash);
        _isDoUpdateOk = true;
    }

    /// <summary>A file already on disk counts only when its length and content hash are the listed ones.</summary>
    private static bool IsInPlace(string target, ResourceInfo file, FileHashCache hashes)
    {
        var info = new FileInfo(target);
        if (!info.Exists || info.Length != file.Size) return false;
        try
        {
            return ContentHash.Matches(file.Hash, hashes.HashOf(file.FullName, info));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ResourceUpdater] {target} cannot be checked and is fetched again: {failure.Message}");
            return false;
        }
    }

    private void Report(ResourceInfo file, int bytes)
    {
        _downloadSizeDict[file.Name] = bytes;
        downloadSizeMax = Math.Max(downloadSizeMax, _downloadSizeDict.Values.Sum());
        OnUpdateProgress?.Invoke(downloadSizeMax, 0);
    }
}
