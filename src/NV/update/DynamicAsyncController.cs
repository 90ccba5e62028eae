using System.Text;
using Engine;
using LuaBinding;

namespace NV;

/// <summary>
/// Downloads a list of files from a content base URL into the writable data directory: in
/// parallel through pooled <see cref="DotNetHttpAsync"/> transfers whose number follows the
/// measured throughput, or one at a time through the engine's HTTP requests. Failed files get a
/// second chance after the main pass; progress is reported every frame; a resource run writes
/// the version file once every file is in place, and only then removes the files it replaced.
/// Scheduling runs in stepped tasks on the main thread; <see cref="AsyncReqFinish"/> and
/// <see cref="SlowDown"/> may be called from transfer threads and are handed to the main thread.
/// </summary>
public sealed partial class DynamicAsyncController : SingletonMono<DynamicAsyncController>
{
    /// <summary>Parallel while not 0; a settings <c>limit</c> of 0 or 1 makes every run of the process sequential.</summary>
    public static int UseLimit = -1;
    internal static bool _isInit;

    private List<ResourceInfo>? _allList;
    private readonly List<ResourceInfo> _delayList = new();
    private string _cdnUrl = "";
    private int _langFileSize;
    private int _resFileSize;
    public Action<int, int>? OnUpdateProgress;
    public Action<string>? OnError;
    public Action? OnSuccess;
    private bool _isDoUpdateOk;
    public int tmpSize;
    public int reqNumLimit = 20;
    /// <summary>Seconds; read by transfer threads.</summary>
    public int reqTimeout = 30;
    public int maxByteSize;
    private readonly Dictionary<string, TaskInfo> _downloadSizeDict = new(StringComparer.Ordinal);
    public int sortStat = 1;
    public int Reconnect = 3;
    public string? errorMsg;
    public int JumpNum;
    public int RedownNum;
    public Dictionary<string, DotNetHttpAsync> reqDict = new(StringComparer.Ordinal);
    public readonly StringBuilder tmpDebugStr = new();
    public ILuaTable? showDebugInfo;
    public bool useLocalSize;
    private MainThreadQueue _mainThread = null!;

    /// <summary>The byte total a run expects: the language part set by <see cref="Init"/> plus the resource part set by <see cref="Append"/>.</summary>
    public int ExpectedSize => _langFileSize + _resFileSize;

    /// <summary>Files of the current run, in download order.</summary>
    public IReadOnlyList<ResourceInfo> Files => _allList ?? (IReadOnlyList<ResourceInfo>)Array.Empty<ResourceInfo>();

    protected override void Awake()
    {
        _mainThread = Runtime.Current.MainThread;
    }

    public void Init(ResourceInfo[] _diffFiles, string _cdnUrl, int _totalSize, Action<string>? OnError,
        Action<int, int>? OnUpdateProgress, Action? OnSuccess, bool useLocalSize)
    {
        Prepare(_cdnUrl, OnError, OnUpdateProgress, OnSuccess, useLocalSize);
        _allList!.AddRange(_diffFiles);
        _langFileSize = _totalSize;
        Sort();
        Log.Info(string.Format("[DynamicAsyncController]  Init : {0}, {1}, {2}", reqNumLimit, sortStat, UseLimit));
    }

    public void Append(ResourceInfo[] _diffFiles, string _cdnUrl, int _totalSize, Action<string>? OnError,
        Action<int, int>? OnUpdateProgress, Action? OnSuccess, bool useLocalSize)
    {
        Prepare(_cdnUrl, OnError, OnUpdateProgress, OnSuccess, useLocalSize);
        _allList!.AddRange(_diffFiles);
        _resFileSize = _totalSize;
        Sort();
        Log.Info(string.Format("[DynamicAsyncController]  Append : {0}, {1}, {2}, {3} , {4}",
            _diffFiles.Length, _allList.Count, _totalSize, ExpectedSize, useLocalSize));
    }

    private void Prepare(string cdnUrl, Action<string>? onError, Action<int, int>? onUpdateProgress, Action? onSuccess, bool localSize)
    {
        _allList ??= new List<ResourceInfo>();
        this._cdnUrl = cdnUrl;
        OnError = onError;
        OnUpdateProgress = onUpdateProgress;
        OnSuccess = onSuccess;
        useLocalSize = localSize;
        var settings = KelConfig.Instance.GetT("UpdateAsyncSettings");
        if (settings is null || _isInit) return;
        _isInit = true;
        ApplySettings(settings);
    }

    /// <summary>Applies the settings table; done once per process. A field the table lacks keeps its default.</summary>
    private void ApplySettings(ILuaTable settings)
    {
        if (Field(settings, "numLimit") is > 0 and var numLimit) reqNumLimit = numLimit;
        if (Field(settings, "reqTimeout") is > 0 and var timeout) reqTimeout = timeout;
        if (Field(settings, "sort") is int sort) sortStat = sort < 0 ? -1 : 1;
        if (UseLimit < 0 && Field(settings, "limit") is int limit) UseLimit = limit;
        if (UseLimit > 0) UseLimit--;
        pipelined = settings.Get<bool>("pipelined");
        showDebugInfo = settings.Get<ILuaTable>("DebugInfo");
        reqDict = new Dictionary<string, DotNetHttpAsync>(reqNumLimit, StringComparer.Ordinal);
        int reconnect = KelConfig.Instance.GetInt("Reconnect");
        if (reconnect > 0) Reconnect = reconnect;
    }

    private static int? Field(ILuaTable settings, string key)
    {
        long value = settings.Get<long>(key, out var type);
        return type == KeraLua.LuaType.Nil ? null : (int)value;
    }

    // With sortStat 1 the largest file comes first; comparing, not subtracting, keeps large sizes from overflowing.
    private void Sort() => _allList!.Sort((a, b) => sortStat * b.Size.CompareTo(a.Size));

    public static string FormatSize(float bytes) => Utilities.GetFileSize((int)bytes);

    /// <summary>The largest non-zero unit of the span, with two decimals.</summary>
    public static string FormatTime(TimeSpan span)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (span.Hours > 0) return string.Format(c, "{0:0.00}h", span.TotalHours);
        if (span.Minutes > 0) return string.Format(c, "{0:0.00}m", span.TotalMinutes);
        if (span.Seconds > 0) return string.Format(c, "{0:0.00}s", span.TotalSeconds);
        return string.Format(c, "{0:0.00}ms", span.TotalMilliseconds);
    }

    /// <summary>"850ms", "12.50 s", "3m30s" or "1h5m".</summary>
    public static string FormatTime(float seconds)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        float milliseconds = seconds * 1000;
        if (milliseconds <= 1000) return string.Format(c, "{0}ms", (int)milliseconds);
        float t = seconds;
        int divisions = 0;
        while (t > 60 && divisions < 2)
        {
            t /= 60;
            divisions++;
        }
        int whole = (int)t;
        int rest = (int)((t - whole) * 60);
        return divisions switch
        {
            0 => string.Format(c, "{0:0.00} s", t),
            1 => string.Format(c, "{0}m{1}s", whole, rest),
            _ => string.Format(c, "{0}h{1}m", whole, rest),
        };
    }
}
