using System.Collections;
using Engine;

namespace NV;

public sealed partial class DynamicAsyncController
{
    /// <summary>Fetches one file through a pooled transfer, polling it once per physics step.</summary>
    private IEnumerator DoUpdateAsync(string url, ResourceInfo file)
    {
        string target = TargetPath(file);
        if (IsOnDisk(file, target, countSkip: true)) yield break;

        tmpSize += file.Size;
        if (reqDict.TryGetValue(file.FullName, out var running))
        {
            // The task that started the running transfer records its outcome; a second one must not write the same path.
            Log.Warning(string.Format("[SendWebRequest] path Repeat : {0} , \n{1}", file.FullName, running));
            tmpSize -= file.Size;
            yield break;
        }
        var transfer = DotNetHttpAsync.Get(JoinUrl(url, file.FullName), reqTimeout, this);
        reqDict[file.FullName] = transfer;
        transfer.SendWebRequest(file.FullName, target, file.Size, file.Hash);
        Record(file, 0, false);
        double watchdogLimit = reqTimeout * transfer.Reconnect;
        long noted = Now();

        while (true)
        {
            yield return PhysicsStep;
            if (transfer.isOver)
            {
                reqDict.Remove(file.FullName);
                Record(file, file.Size, true);
                transfer.Dispose();
                _isDoUpdateOk = true;
                tmpSize -= file.Size;
                yield return PhysicsStep;
                yield break;
            }
            if (transfer.isHttpError)
            {
                errorMsg = string.Format("[DynamicAsyncController] Download file failed : {0}\n{1}", file.FullName, transfer.error);
                Log.Error(errorMsg);
                _isDoUpdateOk = false;
                reqDict.Remove(file.FullName);
                tmpSize -= file.Size;
                transfer.Dispose();
                if (!_delayList.Contains(file)) _delayList.Add(file);
                yield break;
            }
            if (transfer.stat <= 1 && SecondsSince(noted) > watchdogLimit)
            {
                noted = Now();
                Log.Info(string.Format("[Async]  Req  Cancel  Over : {0} \n{1} \n{2}", transfer, transfer.url, target));
                transfer.TimeoutCancel();
                watchdogLimit = reqTimeout;
            }
            Record(file, transfer.ReadSize, false);
        }
    }

    /// <summary>Fetches one file through the engine's HTTP request, retrying up to <see cref="Reconnect"/> times.</summary>
    private IEnumerator DoUpdateSync(string url, ResourceInfo file)
    {
        string target = TargetPath(file);
        if (IsOnDisk(file, target, countSkip: false)) yield break;

        string source = JoinUrl(url, file.FullName);
        string? failure = null;
        byte[]? body = null;
        for (int attempt = 0; attempt <= Reconnect; attempt++)
        {
            if (attempt > 0) Log.Warning(string.Format("[DynamicAsyncController] retry {0} of {1} after : {2}", attempt, file.FullName, failure));
            using var request = WebRequest.Get(source);
            request.timeout = reqTimeout;
            request.SendWebRequest();
            Record(file, 0, false);
            while (!request.isDone)
            {
                yield return PhysicsStep;
                Record(file, (int)(request.downloadProgress * file.Size), false);
            }
            body = request.bytes;
            failure = request.result == WebRequestResult.Success
                ? ContentHash.Mismatch(file.FullName, body!.Length, ContentHash.Of(body), file.Size, file.Hash)
                : request.error;
            if (failure is null) break;
        }
        if (failure is not null)
        {
            errorMsg = string.Format("[DynamicAsyncController] Download file failed : {0} , {1}\n{2}", file.FullName, source, failure);
            Log.Error(errorMsg);
            _isDoUpdateOk = false;
            yield break;
        }
        try
        {
            AtomicFile.WriteAllBytes(target, body);
        }
        catch (Exception writeFailure) when (writeFailure is IOException or UnauthorizedAccessException)
        {
            Log.Error("[DynamicAsyncController] Write file failed: " + file.FullName + "\n" + writeFailure.Message);
            errorMsg = writeFailure.Message;
            _isDoUpdateOk = false;
            yield break;
        }
        // Finished only once the file stands on disk, so a failed write keeps the run from completing.
        Record(file, file.Size, true);
        _isDoUpdateOk = true;
        yield return PhysicsStep;
    }

    /// <summary>
    /// Whether the file is already complete at <paramref name="target"/> (it was checked before it
    /// was put there). A file of another length is counted in <see cref="RedownNum"/> and fetched again.
    /// </summary>
    private bool IsOnDisk(ResourceInfo file, string target, bool countSkip)
    {
        var info = new FileInfo(target);
        if (!info.Exists) return false;
        if (info.Length != file.Size)
        {
            if (countSkip) RedownNum++;
            return false;
        }
        if (_isDoUpdateOk)
        {
            Record(file, file.Size, true);
            if (countSkip) JumpNum++;
        }
        return true;
    }

    private void Record(ResourceInfo file, int bytes, bool isOver)
    {
        if (!_downloadSizeDict.TryGetValue(file.Name, out var info))
        {
            info = new TaskInfo { name = file.Name };
            _downloadSizeDict[file.Name] = info;
        }
        info.downloadSize = bytes;
        info.IsOver = isOver;
    }

    private static string TargetPath(ResourceInfo file) => Path.Combine(ResourceConfig.SaveDataPath, file.FullName);

    /// <summary>Each segment of the file name is escaped, so "#", "?", "%", spaces and non-ASCII names reach the server as written.</summary>
    private static string JoinUrl(string baseUrl, string fullName)
    {
        string path = string.Join('/', fullName.Split('/').Select(Uri.EscapeDataString));
        return baseUrl.Length == 0 || baseUrl.EndsWith('/') ? baseUrl + path : baseUrl + "/" + path;
    }

    /// <summary>Deletes the previous version of a file, when it has one with another hash; true when a file was deleted.</summary>
    public static bool tryToDeleteOldFile(ResourceInfo? file)
    {
        if (file is null || !file.HasDifferentOldFile()) return false;
        string old = Path.Combine(ResourceConfig.SaveDataPath, file.OldFile!.FullName);
        if (!File.Exists(old)) return false;
        File.Delete(old);
        return true;
    }

    /// <summary>
    /// Removes the files this run replaced, now that the new version file lists their successors.
    /// A previous version stored under a name the new list still uses is the new file itself and stays.
    /// </summary>
    private void DeleteReplacedFiles(string[] versionLines)
    {
        var listed = new HashSet<string>(versionLines.Skip(1).Select(line => line.Split('|')[0]), StringComparer.Ordinal);
        foreach (var file in _allList!)
        {
            if (file.OldFile is null || listed.Contains(file.OldFile.FullName)) continue;
            try
            {
                tryToDeleteOldFile(file);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[DynamicAsyncController] Could not delete the replaced file {file.OldFile.FullName}: {failure.Message}");
            }
        }
    }

    /// <summary>Writes the version lines, each followed by a line feed, replacing the file in one step.</summary>
    public static void SaveVersion(string path, string[] lines) =>
        AtomicFile.WriteAllText(path, string.Concat(lines.Select(line => line + "\n")));
}
