using System.Globalization;
using Engine;

namespace NV;

/// <summary>Size texts, loose key-value parsing, resource path normalization, load-time logs and small engine shortcuts.</summary>
public static partial class Utilities
{
    public static float lastTime;
    public static Dictionary<string, ResProfilingData>? resProfiling;

    /// <summary>"512.00 bytes", "1.00 KB", "1.50 GB"; "0" for a negative size.</summary>
    public static string GetFileSize(int filesize)
    {
        const int KB = 1024, MB = 1 << 20, GB = 1 << 30;
        var c = CultureInfo.InvariantCulture;
        if (filesize < 0) return "0";
        if (filesize >= GB) return string.Format(c, "{0:0.00} GB", filesize / (double)GB);
        if (filesize >= MB) return string.Format(c, "{0:0.00} MB", filesize / (double)MB);
        if (filesize < KB) return string.Format(c, "{0:0.00} bytes", filesize);
        return string.Format(c, "{0:0.00} KB", filesize / (double)KB);
    }

    /// <summary>
    /// Parses text like {"a":"1","b":"2"} without a JSON reader: braces and quotes are dropped, pairs
    /// split at "," and ":". A repeated key throws.
    /// </summary>
    public static Dictionary<string, string> GetSplit(string str)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in str.Replace("{", "").Replace("}", "").Split(','))
        {
            var parts = piece.Split(':');
            for (int j = 0; j < parts.Length / 2; j++) result.Add(parts[j].Replace("\"", ""), parts[j + 1].Replace("\"", ""));
        }
        return result;
    }

    /// <summary>"Assets/Game/UI/a.png" and "UI/a.png" give "game/ui/a.png"; rooted paths and "kel/" paths stay as they are (lower case).</summary>
    public static string NormalizeResPath(string resPath)
    {
        string path = resPath.ToLowerInvariant();
        if (Path.IsPathRooted(path)) return path;
        if (path.StartsWith("assets/", StringComparison.Ordinal)) return path[(path.IndexOf('/') + 1)..];
        if (path.StartsWith("kel/", StringComparison.Ordinal)) return path;
        return "game/" + path;
    }

    public static void ShowFrameInfo(string methodName, int lineNumber)
    {
        float now = Time.realtimeSinceStartup;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} : {1}, Frame Count {2}, Rendered Frame Count {3}, time {4}, time delay {5}",
            methodName, lineNumber, Time.frameCount, Time.renderedFrameCount, now, now - lastTime));
        lastTime = now;
    }

    /// <summary>The first call for a key starts a measurement; the second logs the time and frames it took and forgets the key.</summary>
    public static void ShowResLoadTime(string? resStr, string? extra)
    {
        if (resStr is null) return;
        resProfiling ??= new Dictionary<string, ResProfilingData>(StringComparer.Ordinal);
        if (!resProfiling.Remove(resStr, out var started))
        {
            resProfiling[resStr] = new ResProfilingData { time = Time.realtimeSinceStartup, frameCount = Time.frameCount };
            return;
        }
        float seconds = Time.realtimeSinceStartup - started.time;
        string line = string.Format(CultureInfo.InvariantCulture, "Cost ,{0}, second(s) to load ,{1}, frame ,{2}, {3}",
            seconds, resStr, Time.frameCount - started.frameCount, extra ?? "");
        if (seconds > 0.5f) Log.Warning(line);
        else Log.Info(line);
    }

    public static void ShowABLoadTime(string abResStr, string? extra)
    {
        if (abResStr.StartsWith("game/config_", StringComparison.Ordinal)) return;
        if (RuntimeRef.KelConfig is { } config && config.GetB("DBGLogABLoad")) ShowResLoadTime(abResStr, extra);
    }

    public static void ShowScriptResLoadTime(string scriptResStr, string? extra)
    {
        if (RuntimeRef.KelConfig is { } config && config.GetB("DBGLogWidgetLoad")) ShowResLoadTime(scriptResStr, extra);
    }

    public static string GetDeviceID() => SystemInfo.deviceUniqueIdentifier;

    public static bool IsNull(Object? obj) => Object.IsNullOrDestroyed(obj);
}
