/*
 * Takes the managers from registration to release. RegisterManagers fills _managers, InitManagers
 * starts them and sets _isMgrInited, which gates ticks, focus and pause; InitEnv loads the
 * configuration, and InitExtMgrs starts the further managers it names. UnloadApp destroys the
 * application, whose OnDestroy calls FreeManagers. Restart takes the same path with _restart set,
 * which makes OnDestroy load scene 0.
 */
using System.Collections;
using Engine;

namespace NV;

public sealed partial class App
{
    public void RegisterManagers()
    {
        Log.Info("[App] Register Managers");
        RuntimeRef.SetLuaManager(LuaManager.Instance);
        RuntimeRef.SetResourceManager(ResourceManager.Instance);
        RuntimeRef.SetPoolManager(PoolManager.Instance);
        // List order is both the Init order and the Free order, so LuaManager starts after the
        // other managers here and is freed after them.
        _managers.Add(TimeManager.Instance);
        _managers.Add(ResourceManager.Instance);
        _managers.Add(PoolManager.Instance);
        _managers.Add(CoroutineManager.Instance);
        _managers.Add(NetworkManager.Instance);
        _managers.Add(l10nManager.Instance);
        _managers.Add(ConfigManager.Instance);
        _managers.Add(SdkManager.Instance);
        _managers.Add(LogManager.Instance);
        _managers.Add(LuaManager.Instance);
    }

    /// <summary>
    /// FreeManagers calls this once Free has run on the list; clearing the list earlier would leave
    /// nothing to free.
    /// </summary>
    public void UnregisterManagers()
    {
        _managers.Clear();
        TimeManager.Release();
        PoolManager.Release();
        ResourceManager.Release();
        CoroutineManager.Release();
        NetworkManager.Release();
        l10nManager.Release();
        ConfigManager.Release();
        SdkManager.Release();
        LogManager.Release();
        LuaManager.Release();
    }

    public void InitManagers()
    {
        Log.Info("[App] Init Managers");
        for (int i = 0; i < _managers.Count; i++)
        {
            // A null entry is logged by its position and skipped: "is null : 3" means
            // CoroutineManager.
            if (_managers[i] is { } manager) manager.Init(gameObject);
            else Log.Error("is null : " + i);
        }
        // Set only after the whole loop, so an Init that throws leaves ticks, focus and pause
        // switched off.
        _isMgrInited = true;
    }

    /// <summary>Loads the manifest, the configuration and the packing rules, then calls <paramref name="onFinished"/>.</summary>
    public IEnumerator InitEnv(Action? onFinished)
    {
        // With no resource manager set, null is yielded and the load is skipped, yet the later
        // steps still run. An exception in a step ends the iterator before onFinished.
        yield return RuntimeRef.ResourceManager?.LoadManifest();
        KelConfig.Instance.LoadKelConfig();
        yield return RuntimeRef.ResourceManager?.LoadPackingRules();
        InitManagersWithEnv();
        onFinished?.Invoke();
    }

    /// <summary>The manager steps that need the configuration.</summary>
    public void InitManagersWithEnv()
    {
        LogManager.Instance.InitWithEnv();
    }

    public void InitExtMgrs()
    {
        _extMgrs.Clear();
        string names = KelConfig.Instance.GetS("ExtManagers");
        // A missing key also reads as "". Splitting that would give one empty piece and a failed
        // look-up of "NV.".
        if (names.Length == 0) return;
        var pieces = names.Split(';');
        Log.Info("[App] There are " + pieces.Length + " Extra Manager(s) found");
        foreach (var piece in pieces)
        {
            Log.Info("[App] Register Extra Manager : " + piece);
            // "Foo;Other.Bar" gives "NV.Foo" and "Other.Bar": only a name without a dot gets the
            // prefix.
            string name = piece.Contains('.') ? piece : "NV." + piece;
            if (ExtraManagers.Resolve(name) is { } manager) _extMgrs.Add(manager);
            else Log.Error("[App] Invalid Extra Manager Name : " + name);
        }
        if (_extMgrs.Count > 0) InitExtManagers();
    }

    public void InitExtManagers()
    {
        Log.Info("[App] Init Extra Managers");
        foreach (var manager in _extMgrs) manager.Init(gameObject);
    }

    public void FreeManagers()
    {
        Log.Info("[App] Free Managers");
        // Extra managers are freed first, while the built-in ones are still running.
        foreach (var manager in _extMgrs) manager.Free();
        foreach (var manager in _managers) manager?.Free();
        _isMgrInited = false;
        UnregisterManagers();
        KelConfig.Instance.Clear();
    }

    /// <summary>
    /// Runs the scripts' "Free" in the game scene, the restart callbacks, and destroys the application;
    /// a second call before the application is gone does nothing.
    /// </summary>
    public static void UnloadApp()
    {
        var app = Object.FindObjectOfType<App>(includeInactive: true);
        if (app is null || app._unloading) return;
        // Set before any script or callback runs, so one that calls UnloadApp again returns at
        // once.
        app._unloading = true;
        if (SceneManager.GetActiveScene().name == "Main")
        {
            try
            {
                RuntimeRef.LuaManager?.RunScriptFree();
            }
            catch (Exception failure)
            {
                Log.Error("LuaManager Run Free Script Exception: " + failure.Message + "\n" + failure.StackTrace);
            }
        }
        // Runs before Destroy, so callbacks still find the managers registered.
        app.RunRestartCallbacks();
        Destroy(app);
        if (GameObject.FindTopLevel(RootName) is { } root) Destroy(root);
    }

    // One callback that throws is logged; the others still run and the unload completes.
    private void RunRestartCallbacks()
    {
        // Invoking the event directly would stop at the first callback that throws. Without
        // subscribers the loop is empty.
        foreach (var callback in OnRestartCallback?.GetInvocationList() ?? [])
        {
            try
            {
                ((OnAppRestart)callback)();
            }
            catch (Exception failure)
            {
                Log.Error("[App] A restart callback failed: " + failure.Message + "\n" + failure.StackTrace);
            }
        }
    }

    /// <summary>Unloads the application and boots again from the boot scene.</summary>
    public static void Restart()
    {
        // Must precede UnloadApp, since OnDestroy reads it to decide whether to load the boot
        // scene; LoadApp resets it.
        _restart = true;
        if (GameObject.FindTopLevel("UI") is { } ui) Destroy(ui);
        if (GameObject.FindTopLevel("Audio") is { } audio) Destroy(audio);
        UnloadApp();
        // Follows UnloadApp, which still needs RuntimeRef.LuaManager to run the scripts' "Free".
        FreeRuntimeRef();
        Runtime.Current.UnloadUnusedAssets();
    }
}
