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
                Arrived(file, target);
                transfer.Dispose();
                tmpSize -= file.Size;
                yield return PhysicsStep;
                yield break;
            }
            if (transfer.isHttpError)
            {
                Failed(file, string.Format("[DynamicAsyncController] Download file failed : {0}\n{1}", file.FullName, transfer.error));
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

    /// <summary>
    /// Fetches one file through the engine's HTTP request, retrying up to <see cref="Reconnect"/> times.
    /// <paramref name="isManifest"/> only tells the failure message whether the file was the run's manifest.
    /// </summary>
    private IEnumerator DoUpdateSync(string url, ResourceInfo file, bool isManifest)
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
            // Nothing longer than the listed file is ever taken in.
            request.maxBodyBytes = file.Size;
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
            Failed(file, string.Format("[DynamicAsyncController] Download file failed : {0} , {1}\n{2}", file.FullName, isManifest, failure));
            yield break;
        }
        try
        {
            AtomicFile.WriteAllBytes(target, body);
        }
        catch (Exception writeFailure) when (writeFailure is IOException or UnauthorizedAccessException)
        {
            Log.Error("[DynamicAsyncController] Write file failed: " + file.FullName + "\n" + writeFailure.Message);
            _failures.Add((file, writeFailure.Message));
            errorMsg = writeFailure.Message;
            _isDoUpdateOk = false;
            yield break;
        }
        // Finished only once the file stands on disk, so a failed write keeps the run from completing.
        Arrived(file, target);
        yield return PhysicsStep;
    }

    /// <summary>
    /// Whether the file is already complete at <paramref name="target"/>: its length and content hash
    /// are the listed ones. Any other file there is counted in <see cref="RedownNum"/> and fetched again.
    /// </summary>
    private bool IsOnDisk(ResourceInfo file, string target, bool countSkip)
    {
        var info = new FileInfo(target);
        if (!info.Exists) return false;
        if (info.Length != file.Size || !HashMatches(file, info))
        {
            if (countSkip) RedownNum++;
            return false;
        }
        Record(file, file.Size, true);
        if (countSkip) JumpNum++;
        return true;
    }

    private bool HashMatches(ResourceInfo file, FileInfo info)
    {
        try
        {
            return ContentHash.Matches(file.Hash, _hashes.HashOf(file.FullName, info));
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DynamicAsyncController] {info.FullName} cannot be checked and is fetched again: {failure.Message}");
            return false;
        }
    }

    private void Arrived(ResourceInfo file, string target)
    {
        Record(file, file.Size, true);
        _hashes.Remember(file.FullName, new FileInfo(target), file.Hash);
        _isDoUpdateOk = true;
    }

    private void Failed(ResourceInfo file, string message)
    {
        errorMsg = message;
        Log.Error(errorMsg);
        _failures.Add((file, message));
        _isDoUpdateOk = false;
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

    /// <exception cref="UnsafePathException">The name would lead outside the writable data directory; a run checks its files before it starts.</exception>
    private static string TargetPath(ResourceInfo file) => SafePath.Resolve(ResourceConfig.SaveDataPath, file.FullName);

    /// <summary>Files the client itself keeps in the writable directory; a list naming one would replace it.</summary>
    private static readonly string[] s_clientFiles = [ResourceBase.VersionFileName, FileHashCache.FileName, Preferences.FileName, LanguageUpdater.CacheListName, BootGuard.FileName];

    /// <summary>
    /// Why the run may not touch one of its files, or null: a name that leaves the writable
    /// directory, one of the client's own files or a partial download's name, a negative size.
    /// </summary>
    internal static string? Refusal(IEnumerable<ResourceInfo> files)
    {
        foreach (var file in files)
        {
            if (file.Size < 0) return $"[DynamicAsyncController] Refused {SafePath.Printable(file.FullName)}: the listed size {file.Size} is negative";
            foreach (var name in file.OldFile is null ? [file.FullName] : new[] { file.FullName, file.OldFile.FullName })
            {
                try
                {
                    SafePath.Resolve(ResourceConfig.SaveDataPath, name);
                }
                catch (UnsafePathException refused)
                {
                    return "[DynamicAsyncController] " + refused.Message;
                }
            }
            if (IsClientFile(file)) return $"[DynamicAsyncController] Refused {SafePath.Printable(file.FullName)}: the client keeps its own files under that name";
        }
        return null;
    }

    // Compared as resolved, so that "./prefs.json" or "x.pack.part/." is refused like the plain name.
    private static bool IsClientFile(ResourceInfo file)
    {
        string relative = Path.GetRelativePath(ResourceConfig.SaveDataPath, TargetPath(file));
        return s_clientFiles.Contains(relative, StringComparer.OrdinalIgnoreCase) || relative.EndsWith(DotNetHttpAsync.PartialSuffix, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Each segment of the file name is escaped, so "#", "?", "%", spaces and non-ASCII names reach the server as written.</summary>
    /// <summary>The address of a listed file below <paramref name="baseUrl"/>, each path segment escaped.</summary>
    internal static string JoinUrl(string baseUrl, string fullName)
    {
        string path = string.Join('/', fullName.Split('/').Select(Uri.EscapeDataString));
        return baseUrl.Length == 0 || baseUrl.EndsWith('/') ? baseUrl + path : baseUrl + "/" + path;
    }

    /// <summary>Deletes the previous version of a file, when it has one with another hash; true when a file was deleted.</summary>
    /// <exception cref="IOException">The file cannot be deleted, or its name leads outside the writable data directory.</exception>
    public static bool tryToDeleteOldFile(ResourceInfo? file)
    {
        if (file is null || !file.HasDifferentOldFile()) return false;
        string old = SafePath.Resolve(ResourceConfig.SaveDataPath, file.OldFile!.FullName);
        if (!File.Exists(old)) return false;
        File.Delete(old);
        return true;
    }

    /// <summary>
    /// Removes the previous versions of files a run fetched, once the list naming their successors
    /// has been committed (the resource run does this itself after writing the version file; a
    /// language run's caller does it after writing its own list). A previous version stored under a
    /// name in <paramref name="committedFullNames"/> is a current file and stays. Returns the number removed.
    /// </summary>
    public static int DeleteReplacedFiles(IEnumerable<ResourceInfo> fetched, IEnumerable<string> committedFullNames)
    {
        var listed = new HashSet<string>(committedFullNames, StringComparer.Ordinal);
        int deleted = 0;
        foreach (var file in fetched)
        {
            if (file.OldFile is null || listed.Contains(file.OldFile.FullName)) continue;
            try
            {
                if (tryToDeleteOldFile(file)) deleted++;
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[DynamicAsyncController] Could not delete the replaced file {SafePath.Printable(file.OldFile.FullName)}: {failure.Message}");
            }
        }
        return deleted;
    }

    /// <summary>The file names a version list's lines name, its first line being the version.</summary>
    internal static IEnumerable<string> ListedNames(IEnumerable<string> lines) => lines.Skip(1).Select(line => line.Split('|')[0]);

    /// <summary>Writes the version lines, each followed by a line feed, replacing the file in one step.</summary>
    public static void SaveVersion(string path, string[] lines) =>
        AtomicFile.WriteAllText(path, string.Concat(lines.Select(line => line + "\n")));
}
