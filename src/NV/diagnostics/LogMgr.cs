using System.Text.RegularExpressions;

namespace Base;

/// <summary>
/// Named log categories for scripts. A category's debug messages are written when the category
/// is "Global" or when the stored pattern (a regular expression) matches anywhere in its name.
/// Main thread only.
/// </summary>
public static class LogMgr
{
    public const string LogSettingSaveKey = "__log_setting_key__";
    private const string GlobalCategory = "Global";
    private static readonly TimeSpan MatchLimit = TimeSpan.FromMilliseconds(100);

    private static string? _setting;
    private static Regex? _pattern;
    public static readonly ConsoleLog ConsoleLog = new();
    public static readonly Dictionary<string, Logger> Loggers = new(StringComparer.Ordinal);

    public static void Debug(string category, object? message) => Get(category).Debug(message);
    public static void Debug(string category, object? message, Engine.Object? context) => Get(category).Debug(message, context);
    public static void Warn(string category, object? message) => Get(category).Warn(message);
    public static void Warn(string category, object? message, Engine.Object? context) => Get(category).Warn(message, context);
    public static void Error(string category, object? message) => Get(category).Error(message);
    public static void Error(string category, object? message, Engine.Object? context) => Get(category).Error(message, context);

    public static Logger Get(string category)
    {
        GetSetting();
        if (Loggers.TryGetValue(category, out var known)) return known;
        var logger = new Logger(CheckEnable(category), ConsoleLog);
        Loggers[category] = logger;
        return logger;
    }

    public static bool CheckEnable(string category)
    {
        if (category == GlobalCategory) return true;
        if (string.IsNullOrEmpty(GetSetting()) || _pattern is null) return false;
        try
        {
            return _pattern.IsMatch(category);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>The pattern, read from the preferences on first use.</summary>
    public static string GetSetting()
    {
        if (_setting is not null) return _setting;
        _setting = Engine.PlayerPrefs.GetString(LogSettingSaveKey, "");
        _pattern = Compile(_setting);
        return _setting;
    }

    /// <summary>Stores a new pattern and applies it to every logger at once. A pattern that is not a valid regular expression is refused and logged.</summary>
    public static void RefreshSetting(string set)
    {
        set ??= "";
        var pattern = Compile(set);
        if (set.Length > 0 && pattern is null) return;
        _setting = set;
        _pattern = pattern;
        Engine.PlayerPrefs.SetString(LogSettingSaveKey, set);
        foreach (var (category, logger) in Loggers) logger.Refresh(CheckEnable(category), ConsoleLog);
    }

    /// <summary>Makes the next use read the stored pattern again, as a new process would.</summary>
    internal static void ForgetSetting()
    {
        _setting = null;
        _pattern = null;
    }

    /// <summary>Null for an empty or invalid pattern; an invalid one is logged and then matches nothing.</summary>
    private static Regex? Compile(string pattern)
    {
        if (pattern.Length == 0) return null;
        try
        {
            return new Regex(pattern, RegexOptions.CultureInvariant, MatchLimit);
        }
        catch (ArgumentException failure)
        {
            Engine.Log.Warning($"[LogMgr] The log category pattern '{pattern}' is not a regular expression and matches nothing: {failure.Message}");
            return null;
        }
    }
}
