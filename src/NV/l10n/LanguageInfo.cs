namespace NV;

/// <summary>The update screen's own texts in the three launcher languages, usable before any bundle is read.</summary>
public static class LanguageInfo
{
    private static readonly Dictionary<string, string> s_traditional = new(StringComparer.Ordinal)
    {
        ["正在更新"] = "正在更新",
        ["加载资源中"] = "加載資源中",
        ["正在重启"] = "正在重啓",
        ["有新版本需要更新"] = "有新版本需要更新",
        ["，文件大小："] = "，文件大小：",
        ["游戏已有最新版, 请前往下载"] = "遊戲已有最新版，請前往下載",
        ["提示"] = "提示",
        ["更新出错："] = "更新出錯：",
        ["确定"] = "確定",
        ["取消"] = "取消",
        ["重试"] = "重試",
        ["更新"] = "更新",
        ["正在检测语言"] = "正在檢測語言",
    };

    private static readonly Dictionary<string, string> s_english = new(StringComparer.Ordinal)
    {
        ["正在更新"] = "Updating",
        ["加载资源中"] = "Loading resources",
        ["正在重启"] = "Restarting",
        ["有新版本需要更新"] = "There is a new version to update",
        ["，文件大小："] = ", file size: ",
        ["游戏已有最新版, 请前往下载"] = "The game has the latest version, please go to download",
        ["提示"] = "Warning",
        ["更新出错："] = "Update error: ",
        ["确定"] = "Confirm",
        ["取消"] = "Cancel",
        ["重试"] = "Retry",
        ["更新"] = "Update",
        ["正在检测语言"] = "Detecting language",
    };

    /// <summary>The key itself for code 1, the Traditional Chinese text for 2, the English text otherwise; an unknown key is returned as it is.</summary>
    public static string GetContent(int code, string key) => code switch
    {
        1 => key,
        2 => s_traditional.GetValueOrDefault(key, key),
        _ => s_english.GetValueOrDefault(key, key),
    };

    public static string GetContent(string key) => GetContent(Locale.Instance.language, key);
}
