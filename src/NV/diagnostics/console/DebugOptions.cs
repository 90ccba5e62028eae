/*
 * Supplies the tester actions as attributed members that the options page finds by reflection: a
 * public parameterless void method with a Category becomes a button, a public read-write string
 * property with one becomes a text field. OnStartup puts the single Current instance in the
 * registry, and from then on the console draws it. Script actions all go through Run, which needs
 * a live Lua manager when the button is pressed. The pre-release switch keeps no state in memory:
 * it is the presence of a directory, made and removed by two separate actions.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using Engine;

namespace NV;

/// <summary>
/// The client's page of tester actions in the debug console: language downloads, account reset,
/// the pre-release update switch, restart, log settings and calls into the game's scripts.
/// Main thread only.
/// </summary>
public sealed class DebugOptions : INotifyPropertyChanged
{
    /// <summary>The directory in the writable tree whose presence asks the login-info server for the pre-release.</summary>
    public const string PreReleaseDirectoryName = "1";

    /// <summary>
    /// CleanAccount goes through these PlayerPrefs keys; a key added here is cleared and logged
    /// with the others.
    /// </summary>
    private static readonly string[] s_accountKeys = ["Account", "TestAccount"];

    /// <summary>
    /// Last pattern written or read; the getter overwrites it from LogMgr, so it is no source of
    /// truth.
    /// </summary>
    private string setting_ = "";
    private string mLuaScript = "";

    /// <summary>
    /// The registry skips a container it already holds, so with this one shared instance a repeated
    /// OnStartup adds no second page.
    /// </summary>
    public static DebugOptions Current { get; } = new();

    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>Adds the page to the console's options; called when the application starts.</summary>
    public static void OnStartup() => OptionsRegistry.AddOptionContainer(Current);

    /// <summary>
    /// Built from SaveDataPath on each read, so both switch actions work on the same path.
    /// </summary>
    public static string PreReleaseDirectory => Path.Combine(ResourceConfig.SaveDataPath, PreReleaseDirectoryName);

    [Category("更新"), DisplayName("LangCN")]
    public void LangCN() => DownLang("zh_cn");

    [Category("更新"), DisplayName("LangHant")]
    public void LangHant() => DownLang("zh_hant");

    [Category("更新"), DisplayName("LangEN")]
    public void LangEN() => DownLang("en");

    [Category("更新"), DisplayName("LangAR")]
    public void LangAR() => DownLang("ar");

    [Category("账号"), DisplayName("清除账号")]
    public void CleanAccount()
    {
        // An empty value counts as nothing stored: such a key is neither deleted nor logged. The
        // value is read before the deletion because the log line needs it.
        foreach (var key in s_accountKeys)
        {
            string value = PlayerPrefs.GetString(key);
            if (value.Length == 0) continue;
            PlayerPrefs.DeleteKey(key);
            Log.Info("清除账号：" + value);
        }
    }

    [Category("更新"), DisplayName("预更新测试")]
    public void HotUpdateTestOpen()
    {
        string path = PreReleaseDirectory;
        try
        {
            // Both kinds are tested because CreateDirectory succeeds silently on an existing
            // directory and throws when a file has the name. Either way the tester gets a warning
            // and nothing is changed.
            if (Directory.Exists(path) || File.Exists(path))
            {
                Log.Warning("指定的目录/文件已存在：" + path);
                return;
            }
            Directory.CreateDirectory(path);
            Log.Info("建立目录成功：" + path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Error("建立目录失败：" + failure.Message);
        }
    }

    [Category("更新"), DisplayName("取消预更新测试")]
    public void HotUpdateTestClose()
    {
        string path = PreReleaseDirectory;
        try
        {
            // Deleting a missing directory would throw, so a switch that is already off ends in a
            // warning instead.
            if (!Directory.Exists(path))
            {
                Log.Warning("指定的目录不存在：" + path);
                return;
            }
            // Only the empty marker the switch made is removed; anything a tester put inside stays.
            Directory.Delete(path, recursive: false);
            Log.Info("删除目录成功：" + path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // A directory with content also ends here: the non-recursive delete throws an
            // IOException, the directory stays, and so the pre-release request stays on.
            Log.Error("删除目录出错：" + failure.Message);
        }
    }

    [Category("更新"), DisplayName("重启 App")]
    public void RestartApp()
    {
        HideConsole();
        App.Restart();
    }

    [Category("功能"), DisplayName("播放视频")]
    public void PlayVideo()
    {
        HideConsole();
        Run("SWidgets.Dialog:Show({data = {url = 'OpenVideo.mp4'}, dialogType = 'Video'})");
    }

    [Category("功能"), DisplayName("强制GC")]
    public void ForceGC() => Run("ForceGC()");

    [Category("功能"), DisplayName("SDK")]
    public void SdkFunction()
    {
        HideConsole();
        Run("SWidgets.Sdk:Active()");
    }

    [Category("功能"), DisplayName("复制设备ID")]
    public void CopyDriveID()
    {
        string id = Utilities.GetDeviceID();
        Runtime.Current.Clipboard.SetText(id);
        Log.Info(string.Format("Already  copy  id : {0}", id));
    }

    [Category("功能"), DisplayName("输出Log")]
    public void OpenLog() => Runtime.Current.Log.logEnabled = true;

    [Category("数据修改"), DisplayName("demon 1")]
    public void Demon1() => Run("Demo1()");

    [Category("数据修改"), DisplayName("demon 2")]
    public void Demon2() => Run("Demo2()");

    [Category("数据修改"), DisplayName("所有数据")]
    public void AllData() => Run("AllData()");

    [Category("数据修改"), DisplayName("跳过引导")]
    public void SkipGuide() => Run("SkipGuide()");

    [Category("数据修改"), DisplayName("adjust")]
    public void Adjust() => Run("Adjust()");

    [Category("调试"), DisplayName("显示Hierarchy")]
    public void ShowHierarchy() => Run("ShowHierarchy()");

    [Category("调试"), DisplayName("隐藏Hierarchy")]
    public void HideHierarchy() => Run("HideHierarchy()");

    [Category("Lua"), DisplayName("执行代码")]
    public void RunLuaScript()
    {
        HideConsole();
        // With no text the console still closes, but nothing is run. Text of spaces alone has a
        // length and does go to Lua.
        if (MyLuaScript.Length > 0) Run(MyLuaScript);
    }

    /// <summary>The log-category pattern; writing it stores it and switches the categories at once.</summary>
    [Category("功能"), DisplayName("Setting")]
    public string Setting
    {
        get
        {
            // Asked afresh on every read, so the field also shows a pattern that was set
            // elsewhere.
            setting_ = Base.LogMgr.GetSetting();
            return setting_;
        }
        set
        {
            setting_ = value ?? "";
            // Must come before Notify: a handler that reads Setting gets LogMgr's answer, which
            // could still be the old pattern if it were told first.
            Base.LogMgr.RefreshSetting(setting_);
            Notify(nameof(Setting));
        }
    }

    /// <summary>A Lua chunk typed by the tester, run by "执行代码".</summary>
    [Category("Lua"), DisplayName("MyLuaScript"), DataType(DataType.MultilineText)]
    public string MyLuaScript
    {
        get => mLuaScript;
        set
        {
            // Null becomes empty text, which lets RunLuaScript read Length without a null test.
            mLuaScript = value ?? "";
            Notify(nameof(MyLuaScript));
        }
    }

    /// <summary>Downloads the pack of the language whose name contains <paramref name="name"/>, in a stepped task of the language manager.</summary>
    public void DownLang(string name)
    {
        // The parameter and the missing Category keep this method itself off the options page; the
        // language buttons call it with a fixed name such as "zh_hant". The result is only logged,
        // from the callback.
        int index = Locale.Instance.FindLanguageIndex(name);
        l10nManager.Instance.StartTask(LanguageUpdater.Instance.DownloadAppLang(index, ok => Log.Info(string.Format("Download App Over : {0}", ok))));
    }

    private static void Run(string chunk)
    {
        // Looked up at each call, so a button pressed while there is no manager logs the chunk and
        // does nothing more. Actions that hide the console have already hidden it by then.
        if (RuntimeRef.LuaManager is not { } lua)
        {
            Log.Error("[DebugOptions] No Lua manager to run: " + chunk);
            return;
        }
        lua.SimpleDoString(chunk, "chunk");
    }

    private static void HideConsole()
    {
        // Testing HasInstance first keeps Instance untouched when no console exists, for actions
        // called from other code.
        if (DebugConsole.HasInstance) DebugConsole.Instance.Hide();
    }

    private void Notify(string property) => PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(property));
}
