using System.Collections;
using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Brings the downloaded resources up to the server's current release: fetches the login info
/// (following redirects), decides whether the application must be replaced or the update may be
/// declined, fetches and verifies the remote version list, works out the files that differ,
/// downloads them and writes the new version file. Main thread only; the stepped tasks run on
/// the caller's component.
/// </summary>
public sealed partial class ResourceUpdater : ResourceBase, IResourceUpdater
{
    public static int reqTimeout = 20;

    public event Action<int, int>? OnUpdateProgress;
    public event Action<string>? OnError;
    public event Action? OnSuccess;

    private ResourceInfo[]? _diffFiles;
    private string[]? _updateVersionAssets;
    private string _cdnUrl = "";
    private int _totalSize;
    private bool _isForceUpdate;
    private bool _isForceResUpdate;
    private readonly Dictionary<string, int> _downloadSizeDict = new(StringComparer.Ordinal);
    private bool _isFetchLoginInfoOk;
    private bool _isDoUpdateOk;
    public int Reconnect = 3;
    public bool IsUseDynamicAsync;
    private readonly PauseFlag _pause = new();
    public int downloadSizeMax;

    public bool IsPause
    {
        get => _pause.IsSet;
        set => _pause.IsSet = value;
    }

    public bool IsForceUpdate() => _isForceUpdate;
    public bool IsForceResUpdate() => _isForceResUpdate;
    public int TotalSize() => _totalSize;

    /// <summary>The files the last check found to download, in remote-list order.</summary>
    public IReadOnlyList<ResourceInfo> DiffFiles => _diffFiles ?? [];

    public IEnumerator StartForceUpdate()
    {
        string url = ConfigManager.Instance.ServerBaseInfo?.apkUrl ?? "";
        Log.Info("[ResourceUpdater] StartForceUpdate : " + url);
        if (!Application.OpenURL(url)) Log.Warning("[ResourceUpdater] Cannot open the application address: " + url);
        yield break;
    }

    public override IEnumerator InitLanguageUpdater()
    {
        string? remoteVersion = _updateVersionAssets is { Length: > 0 } lines ? lines[0] : null;
        yield return LanguageUpdater.Instance.Init(_cdnUrl, _diffLangFiles, _appVersionAssets ?? [], _appFileDict, remoteVersion);
    }

    public void OnUpdateDebugInfo(Text text)
    {
        if (IsUseDynamicAsync) DynamicAsyncController.Instance.OnUpdateDebugInfo(text);
    }

    /// <summary>A pause and a resume both mark the running request, so its failure is retried without counting.</summary>
    public void OnApplicationPause(bool pause) => IsPause = true;

    private void Fail(string logged, string message)
    {
        Log.Error(logged);
        OnError?.Invoke(message);
    }
}
