using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace NV;

/// <summary>
/// Uploads every distinct error and exception of the engine log to the configured endpoint, with
/// the device, the game, the version and the player's ids. Off until <see cref="InitWithEnv"/>
/// finds upload configured. Uploads never block a frame, errors raised while one is handled are
/// not handled again, and a burst is limited by <see cref="UploadLimit"/>: what it holds back is
/// counted and named in the next record.
/// </summary>
public sealed class LogManager : Manager<LogManager>
{
    private const string DataCacheQuery = "if DataCache then return DataCache.Get({0}, {1}) end";

    private bool uploadEnable;
    private string? uploadURL;
    private DeviceInfo? deviceInfo;
    private string game = "";
    private Queue<string>? history;
    private readonly int maxHistoryLength = 20;
    private readonly UploadLimit _limit = new();
    private MainThreadQueue? _mainThread;
    private bool _handling;
    private int _heldBack;

    public override void Free()
    {
        base.Free();
        if (!uploadEnable) return;
        Runtime.Current.Log.MessageReceived -= HandleException;
        uploadEnable = false;
    }

    /// <summary>
    /// How long one post may wait for the endpoint's answer: one that never answers would keep its
    /// upload in flight, and with it every later error, for the rest of the session.
    /// </summary>
    internal int UploadTimeoutSeconds { get; set; } = 30;

    /// <summary>Whether an upload (with its retries) is still under way.</summary>
    internal bool IsUploading => _limit.InFlight;

    public void InitWithEnv()
    {
        var config = RuntimeRef.KelConfig;
        uploadURL = config?.GetS("LogUploadURL") ?? "";
        if (config is null || !config.GetB("DBGLogUpload") || uploadURL.Length == 0) return;
        if (!Uri.TryCreate(uploadURL, UriKind.Absolute, out var endpoint) || (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("[LogManager] LogUploadURL '" + uploadURL + "' is not an http or https address; errors are not uploaded");
            return;
        }
        history = new Queue<string>();
        GetDeviceInfo();
        game = config.GetS("Project");
        _mainThread = Runtime.Current.MainThread;
        Runtime.Current.Log.MessageReceived += HandleException;
        uploadEnable = true;
    }

    /// <summary>The engine log's listener; entries logged on other threads are handled on the main thread.</summary>
    public void HandleException(string logString, string stackTrace, LogLevel type)
    {
        if (type is not (LogLevel.Error or LogLevel.Exception)) return;
        if (_mainThread is { IsMainThread: false } mainThread)
        {
            mainThread.Post(() => HandleException(logString, stackTrace, type));
            return;
        }
        if (!uploadEnable || _handling) return;
        _handling = true;
        try
        {
            Upload(logString, stackTrace);
        }
        finally
        {
            _handling = false;
        }
    }

    public void GetDeviceInfo() => deviceInfo = new DeviceInfo
    {
        model = SystemInfo.deviceModel,
        os = SystemInfo.operatingSystem,
        uuid = SystemInfo.deviceUniqueIdentifier,
    };

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public string GetMd5(string content) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));

    public string GetUserId() => GetDataCache("User.getInfo", "i.uId") switch
    {
        null => "",
        bool flag => flag ? "true" : "false",
        IConvertible value => value.ToString(CultureInfo.InvariantCulture),
        var other => other.ToString() ?? "",
    };

    public int GetServerId() => GetDataCache("User.getInfo", "i.sId") switch
    {
        long whole when whole is >= int.MinValue and <= int.MaxValue => (int)whole,
        double number when number is >= int.MinValue and <= int.MaxValue && Math.Floor(number) == number => (int)number,
        string text when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) => parsed,
        _ => 0,
    };

    public void SubmitLog(Dictionary<string, string> data, int retryTime)
    {
        NetworkManager.Instance.HTTPPost(uploadURL!, data, UploadTimeoutSeconds, _ => _limit.Finish(), error =>
        {
            Log.Warning("[LogManager] Upload log failed: " + error);
            if (retryTime > 0) SubmitLog(data, retryTime - 1);
            else _limit.Finish();
        });
    }

    /// <summary>The scripts' cached value at <paramref name="route"/> and <paramref name="path"/>, or null.</summary>
    public static object? GetDataCache(string route, string path)
    {
        try
        {
            var results = RuntimeRef.LuaManager?.SimpleDoString(string.Format(CultureInfo.InvariantCulture, DataCacheQuery, LuaLiteral(route), LuaLiteral(path)), "chunk");
            return results is { Length: > 0 } ? results[0] : null;
        }
        catch (Exception failure)
        {
            Log.Warning("[LogManager] LuaManager SimpleDoString Exception: " + failure.Message);
            return null;
        }
    }

    private void Upload(string logString, string stackTrace)
    {
        string digest = GetMd5(logString + stackTrace);
        if (history!.Contains(digest)) return;
        if (!_limit.TryStart(Time.realtimeSinceStartup))
        {
            _heldBack++;
            return;
        }
        history.Enqueue(digest);
        if (history.Count > maxHistoryLength) history.Dequeue();
        var record = new LogRecord
        {
            logError = logString + HeldBackNote(),
            stackTrace = stackTrace,
            deviceInfo = deviceInfo!,
            game = game,
            version = Application.version,
            uid = GetUserId(),
            serverId = GetServerId(),
        };
        SubmitLog(new Dictionary<string, string> { ["logStr"] = record.ToJson() }, 3);
    }

    private string HeldBackNote()
    {
        if (_heldBack == 0) return "";
        string note = $"\n({_heldBack} more error(s) since the last upload were not uploaded: upload limit reached)";
        _heldBack = 0;
        return note;
    }

    /// <summary>A Lua string literal of <paramref name="text"/>, so no text can change what the query does.</summary>
    private static string LuaLiteral(string text)
    {
        var literal = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            if (c is '"' or '\\') literal.Append('\\').Append(c);
            else if (c < ' ' || c == '\x7f') literal.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
            else literal.Append(c);
        }
        return literal.Append('"').ToString();
    }
}
