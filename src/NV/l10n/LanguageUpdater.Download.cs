/*
 * Downloads one language's files as a stepped task. DownloadAppLangInner either hands the whole
 * list to the download controller or runs DoUpdate on one file after another, and only a finished
 * list reaches AfterUpdateSuccess, which enters the files in "lang.txt". An iterator cannot return
 * a value, so DoUpdate reports failure through _isDoUpdateOk and errorMsg, and the caller must set
 * the flag to true beforehand. IsStartUpdate stops a second run from starting during the first.
 */
using System.Collections;
using System.Security.Cryptography;
using Engine;

namespace NV;

public sealed partial class LanguageUpdater
{
    private IEnumerator DownloadAppLangInner(int code, string name, List<ResourceInfo>? list, Action<bool>? onEnd)
    {
        if (IsStartUpdate)
        {
            Log.Warning("[LanguageUpdater] Already  DownloadAppLang .");
            yield break;
        }
        if (list is null)
        {
            errorMsg = string.Format("[LanguageUpdater] DownloadAppLang  no  Exists, lange:{0}, name:{1}", code, name);
            Log.Error(errorMsg);
            onEnd?.Invoke(false);
            yield break;
        }
        // Each exit below this point has to clear the flag again, or later downloads would be
        // turned away by the check above.
        IsStartUpdate = true;
        if (IsUseDynamicAsync)
        {
            TotalSize = list.Sum(file => file.Size);
            var controller = DynamicAsyncController.Instance;
            // The commit comes first, so onEnd reports success only after the attempt to list the
            // files.
            controller.Init(list.ToArray(), _cdnUrl!, TotalSize, OnError, OnUpdateProgress, () =>
            {
                AfterUpdateSuccess(list, name);
                onEnd?.Invoke(true);
            }, true);
            yield return controller.StartUpdate(null);
            IsStartUpdate = false;
            yield break;
        }
        Log.Info(string.Format("[LanguageUpdater] DownloadAppLang : {0}, {1}, {2}", code, name, list.Count));
        _isDoUpdateOk = true;
        foreach (var file in list)
        {
            yield return DoUpdate(_cdnUrl!, file);
            if (_isDoUpdateOk) continue;
            // Files fetched before the failure stay on disk unlisted; a retry finds them through
            // IsInPlace and does not fetch them again. The flag is cleared before onEnd, so the
            // handler can start that retry itself.
            IsStartUpdate = false;
            onEnd?.Invoke(false);
            yield break;
        }
        AfterUpdateSuccess(list, name);
        IsStartUpdate = false;
        onEnd?.Invoke(true);
    }

    /// <summary>Fetches one file, checks its length and hash and puts it in place in one step; clears <see cref="_isDoUpdateOk"/> on failure.</summary>
    private IEnumerator DoUpdate(string url, ResourceInfo file)
    {
        string target = SafePath.Resolve(ResourceConfig.SaveDataPath, file.FullName);
        string source = url.Length == 0 || url.EndsWith('/') ? url + file.FullName : url + "/" + file.FullName;
        if (IsInPlace(target, file))
        {
            UpdateProgress(file.Name, file.Size);
            yield break;
        }
        Log.Info(string.Format("[LanguageUpdater] cdnPath: {0}\n{1}\n{2}", source, target, file.OldFile?.ToString() ?? ""));
        // Starting at -1 lets a first report of 0 bytes through.
        int reported = -1;
        var request = new UpdateRequest(source, 0, Reconnect, _pause, "[ResourceUpdater]  Pause  Download file failed : ", file.Size)
        {
            OnProgress = progress =>
            {
                // The cast drops fractions: half of 1001 bytes gives 500, and further callbacks
                // that also give 500 are not passed on.
                int bytes = (int)(progress * file.Size);
                if (bytes == reported) return;
                reported = bytes;
                UpdateProgress(file.Name, bytes);
            },
        };
        yield return request.Send();
        if (reported != file.Size) UpdateProgress(file.Name, file.Size);
        // A null error means the request succeeded and the content matched; the bytes are checked
        // in memory, so a bad download never replaces the file at the target.
        string? error = request.Succeeded
            ? ContentHash.Mismatch(file.FullName, request.Bytes!.Length, ContentHash.Of(request.Bytes), file.Size, file.Hash)
            : request.Error;
        if (error is not null)
        {
            errorMsg = string.Format("[LanguageUpdater] Download file failed : {0}\n{1}", file.FullName, error);
            Log.Error(errorMsg);
            _isDoUpdateOk = false;
            yield break;
        }
        // C# allows no yield return inside a try with a catch, so only the write is enclosed.
        try
        {
            AtomicFile.WriteAllBytes(target, request.Bytes);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            errorMsg = string.Format("[LanguageUpdater] Write file failed: {0}\n{1}", file.FullName, failure.Message);
            Log.Error(errorMsg);
            _isDoUpdateOk = false;
            yield break;
        }
        yield return null;
    }

    /// <summary>A file already on disk counts only when its length and content hash are the listed ones.</summary>
    private static bool IsInPlace(string target, ResourceInfo file)
    {
        var existing = new FileInfo(target);
        // Comparing lengths first spares hashing a file that cannot match.
        if (!existing.Exists || existing.Length != file.Size) return false;
        try
        {
            using var stream = existing.OpenRead();
            return ContentHash.Matches(file.Hash, ContentHash.Format(SHA256.HashData(stream)));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[LanguageUpdater] {target} cannot be checked and is fetched again: {failure.Message}");
            return false;
        }
    }

    private void UpdateProgress(string name, int bytes)
    {
        // Storing the latest count per name keeps repeated reports from adding up: A at 100, then
        // B at 40 and 60, sums to 160.
        _downloadSizeDict[name] = bytes;
        OnUpdateProgress?.Invoke(_downloadSizeDict.Values.Sum(), IsStartUpdate ? 0 : TotalSize);
    }
}
