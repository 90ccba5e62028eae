/*
 * Decides whether the player needs a newer application, a resource download or nothing.
 * CheckUpdate runs as a stepped task: login info, version comparison, remote list, signature, then
 * the difference against the installed list. Its results stay in fields such as _isForceUpdate,
 * _diffFiles and _totalSize, which the patcher reads through the updater's methods once OnSuccess
 * is raised. The list must pass VerifyList before its text is parsed, and a refused step ends the
 * check without OnSuccess.
 */
using System.Collections;
using Engine;

namespace NV;

public sealed partial class ResourceUpdater
{
    /// <summary>
    /// 16 &lt;&lt; 20 is 16,777,216 bytes, the limit handed to the request for the list.
    /// </summary>
    private const long MaxVersionListBytes = 16 << 20;
    private const long MaxSignatureBytes = 1024;
    private bool _unsignedWarned;

    /// <summary>Fetches the login info, compares the versions, fetches and verifies the remote list and works out the difference.</summary>
    public IEnumerator CheckUpdate()
    {
        Log.Info("[ResourceUpdater] CheckUpdate");
        yield return FetchLoginInfo();
        // The next step dereferences the server info, so nothing below can run without a
        // successful login fetch.
        if (!_isFetchLoginInfoOk) yield break;

        var info = ConfigManager.Instance.ServerBaseInfo!;
        _cdnUrl = info.ResCdnUrl;
        if (!TryVersions(info, out var appVersion, out var baseVersion, out var resVersion, out var forceResVersion)) yield break;
        // An application older than the base version cannot be helped by resources, so the check
        // ends here as a success. The patcher tests IsForceUpdate before it looks at any size.
        if (appVersion.CompareTo(baseVersion) < 0)
        {
            _isForceUpdate = true;
            OnSuccess?.Invoke();
            yield break;
        }
        // Only a flag: the check goes on, and the patcher later shows the offer with an OK button
        // alone.
        if (appVersion.CompareTo(forceResVersion) < 0) _isForceResUpdate = true;
        if (!IsWebAddress(info.resUrl))
        {
            string refused = $"the login info's resUrl '{info.resUrl}' is not an http or https address";
            Fail("[ResourceUpdater] CheckUpdate failed : " + refused, refused);
            yield break;
        }

        yield return ReadVersionAssets();
        Log.Info("[ResourceUpdater] VersionUrl:" + info.VersionUrl);
        var list = new UpdateRequest(info.VersionUrl, reqTimeout, Reconnect, _pause, "[ResourceUpdater]  Pause  Get version file failed : ", MaxVersionListBytes);
        yield return list.Send();
        if (!list.Succeeded)
        {
            Fail("[ResourceUpdater] Get version file failed : " + list.Error, list.Error!);
            yield break;
        }
        bool trusted = false;
        // An iterator cannot have out parameters, so the verdict comes back through the callback.
        // The raw bytes are checked, not the decoded text, and a refusal has already been reported
        // by VerifyList.
        yield return VerifyList(info.VersionUrl, list.Bytes!, verified => trusted = verified);
        if (!trusted) yield break;

        string body = list.Text;
        Log.Info("[ResourceUpdater] updateVersion:" + body);
        // A retry runs this method again from its start, so the size of an earlier pass must not
        // linger.
        _totalSize = 0;
        _updateVersionAssets = body.Split('\n');
        NameVersionLines(_updateVersionAssets, info.VersionUrl);
        if (!TryCompare(appVersion, info.VersionUrl)) yield break;

        // With an application newer than the remote resources and no saved list, _totalSize stays
        // 0 although a difference was worked out, so no resource files are offered.
        if (appVersion.CompareTo(resVersion) > 0 && _saveVersionAssets is null)
        {
            Log.Info(string.Format("[ResourceUpdater] The APP version is higher than the remote patcher version, app {0}, patcher {1}", appVersion, resVersion));
        }
        else
        {
            // Sum over int throws on overflow; TryCompare has already refused lists whose total
            // exceeds int.MaxValue. Language files are not counted here, since the patcher adds
            // the language updater's own total.
            _totalSize = _diffFiles!.Sum(file => file.Size);
            Log.Info(string.Format("[ResourceUpdater] diffFile:{0}; LangLen:{1}， hasLang:{2}, totalSize:{3}",
                _diffFiles!.Length, _diffLangFiles.Count, LanguageUpdater.IsInit(), _totalSize));
        }
        OnSuccess?.Invoke();
    }

    /// <summary>The application and server versions; false (reported) when one of them is not a version.</summary>
    private bool TryVersions(ServerBaseInfo info, out ResourceVersionInfo app, out ResourceVersionInfo baseVersion,
        out ResourceVersionInfo resVersion, out ResourceVersionInfo forceResVersion)
    {
        // Out parameters must be assigned on every path, including the one through the catch.
        app = baseVersion = resVersion = forceResVersion = new ResourceVersionInfo(null);
        // Moved on before each parse, so the catch can name the value that failed.
        string field = "the application version";
        try
        {
            app = new ResourceVersionInfo(Application.version);
            field = "apkBaseVersion";
            baseVersion = new ResourceVersionInfo(info.BaseVersion);
            field = "apkResVersion";
            resVersion = new ResourceVersionInfo(info.ResVersion);
            field = "apkResForceUpdate";
            forceResVersion = new ResourceVersionInfo(info.ForceResVersion);
            return true;
        }
        catch (FormatException malformed)
        {
            string message = $"the login info's {field} is not a version: {malformed.Message}";
            Fail("[ResourceUpdater] CheckUpdate failed : " + message, message);
            return false;
        }
    }

    /// <summary>
    /// A remote list is used only when its signature verifies against the key of the player
    /// settings. A build without a key takes lists unsigned, with one warning.
    /// </summary>
    private IEnumerator VerifyList(string listUrl, byte[] list, Action<bool> verdict)
    {
        string? publicKey = Runtime.Current.App.Settings.versionListPublicKey;
        if (string.IsNullOrEmpty(publicKey))
        {
            if (!_unsignedWarned) Log.Warning("[ResourceUpdater] The player settings hold no version-list key: remote version lists are taken unsigned (development builds only)");
            _unsignedWarned = true;
            verdict(true);
            yield break;
        }
        string signatureUrl = listUrl + VersionListSignature.Extension;
        var signature = new UpdateRequest(signatureUrl, reqTimeout, Reconnect, _pause, "[ResourceUpdater]  Pause  Get version file failed : ", MaxSignatureBytes);
        yield return signature.Send();
        // The signature bytes are touched only after a successful fetch; a failed fetch and a
        // failed verification both refuse the list, each with its own reason.
        string? refusal = !signature.Succeeded
            ? $"{listUrl} is refused: its signature {signatureUrl} cannot be fetched ({signature.Error})"
            : !VersionListSignature.Verify(list, signature.Bytes!, publicKey)
                ? $"{listUrl} is refused: its signature does not verify against the version-list key of the player settings"
                : null;
        if (refusal is not null) Fail("[ResourceUpdater] Get version file failed : " + refusal, refusal);
        verdict(refusal is null);
    }

    /// <summary>Why the remote entries cannot be downloaded as listed, or null.</summary>
    private static string? EntryProblem(string listUrl, IEnumerable<ResourceInfo> entries)
    {
        // Added up as long so that the excess can be measured: two files of 1,500,000,000 bytes
        // make 3,000,000,000, above the int limit of 2,147,483,647.
        long total = entries.Sum(entry => (long)entry.Size);
        return total > int.MaxValue ? $"{listUrl}: the listed files add up to {total} bytes, more than one update can hold" : null;
    }

    /// <summary>
    /// The listed files the saved list has as installed that stand in neither tree, say because
    /// something deleted them: the lists alone would never offer them again.
    /// </summary>
    private IEnumerable<ResourceInfo> LostFiles(ResourceInfo[] offered, bool filterLang)
    {
        var names = offered.Select(file => file.Name).ToHashSet(StringComparer.Ordinal);
        // The first line holds the list's version, not a file, and splitting text that ends in a
        // newline leaves an empty last element.
        foreach (var line in _updateVersionAssets!.Skip(1).Where(line => line.Length > 0))
        {
            var file = new ResourceInfo(line);
            // Add returns false for a name already offered or already seen in this list, so no
            // file is fetched or counted twice. The disk is consulted last, only for names that
            // pass the cheaper tests.
            if ((filterLang && IsLangAsset(file.Name)) || !names.Add(file.Name) || !IsMissing(file.FullName)) continue;
            Log.Warning($"[ResourceUpdater] {SafePath.Printable(file.FullName)} is listed as installed but is missing; it is fetched again");
            yield return file;
        }
    }

    /// <summary>Whether a listed file stands in neither tree; a name that cannot lie in them is no lost file (the list's own checks report it).</summary>
    private static bool IsMissing(string fullName)
    {
        try
        {
            return !File.Exists(SafePath.Resolve(ResourceConfig.SaveDataPath, fullName)) && !File.Exists(SafePath.Resolve(ResourceConfig.AppDataPath, fullName));
        }
        catch (UnsafePathException)
        {
            return false;
        }
    }

    /// <summary>The difference against the base list; false (reported) when a list is malformed or too large.</summary>
    private bool TryCompare(ResourceVersionInfo appVersion, string listUrl)
    {
        // A saved list older than the application gives way to the list the application came with;
        // with neither, the baseline is empty.
        bool savedUsable = _saveVersionAssets is not null && _savedVersion is not null && _savedVersion.CompareTo(appVersion) >= 0;
        var baseline = savedUsable ? _saveVersionAssets! : _appVersionAssets ?? [];
        string? problem;
        try
        {
            newResVersion = new ResourceVersionInfo(_updateVersionAssets![0]).Version;
            bool filterLang = LanguageUpdater.IsInit();
            _diffFiles = GetDiffFileList(_updateVersionAssets, baseline, filterLang);
            // Lost files matter only when the saved list was the baseline. The spread runs the
            // lazy LostFiles here, inside the try, so a FormatException from it is caught below.
            if (_diffFiles is not null && savedUsable) _diffFiles = [.. _diffFiles, .. LostFiles(_diffFiles, filterLang)];
            // A null difference takes its reason from LastError. Otherwise resource and language
            // files are measured together, because the patcher adds both into one int.
            problem = _diffFiles is null ? LastError : EntryProblem(listUrl, _diffFiles.Concat(_diffLangFiles));
        }
        catch (FormatException malformed)
        {
            problem = new VersionFileException(listUrl, 1, malformed.Message).Message;
        }
        if (problem is null) return true;
        // Drops a difference that was computed but refused, so it cannot be taken for a usable one
        // later.
        _diffFiles = null;
        Fail("[ResourceUpdater] Get version file failed : " + problem, problem);
        return false;
    }
}
