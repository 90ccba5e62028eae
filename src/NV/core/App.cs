using Engine;

namespace NV;

public delegate void OnAppInited();
public delegate void OnAppRestart();

/// <summary>
/// The application root: registers, initializes, ticks and frees the managers in a fixed order,
/// and forwards focus, pause and quit to the scripts.
/// </summary>
public sealed partial class App : Behaviour, IApp
{
    public const string RootName = "AppRoot";

    public event OnAppInited? OnInitedCallback;
    public event OnAppRestart? OnRestartCallback;

    private readonly List<IManager?> _managers = new();
    private readonly List<IManager> _extMgrs = new();
    private bool _isMgrInited;
    private bool _unloading;
    private static bool _restart;

    /// <summary>Creates the application on a scene object "AppRoot" and registers it.</summary>
    public static App LoadApp()
    {
        _restart = false;
        var app = new GameObject(RootName).AddComponent<App>();
        RuntimeRef.SetApp(app);
        return app;
    }

    public static void InitRuntimeRef()
    {
        RuntimeRef.SetResourceManager(ResourceManager.Instance);
        RuntimeRef.SetLuaManager(LuaManager.Instance);
        RuntimeRef.SetPoolManager(PoolManager.Instance);
        RuntimeRef.SetKelConfig(KelConfig.Instance);
        ScriptTypes.Install();
        if (RuntimeRef.LuaEnv != LuaBinding.LuaEnv.Shared) RuntimeRef.SetLuaEnv(LuaBinding.LuaEnv.Shared);
    }

    public static void FreeRuntimeRef()
    {
        RuntimeRef.SetResourceManager(null);
        RuntimeRef.SetLuaManager(null);
        RuntimeRef.SetPoolManager(null);
        RuntimeRef.SetKelConfig(null);
    }

    public void AddAppRestart(Action del) => OnRestartCallback += () => del();

    public void Unload() => UnloadApp();

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    // The managers' Init needs no frame of its own, so the boot goes on in the frame they were made.
    protected override void Start()
    {
        RegisterManagers();
        InitManagers();
        OnInitedCallback?.Invoke();
    }

    protected override void Update()
    {
        if (_isMgrInited) RuntimeRef.LuaManager?.Tick();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (_isMgrInited) LuaManager.Instance.OnFocus(hasFocus);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_isMgrInited) LuaManager.Instance.OnPause(paused);
    }

    protected override void OnApplicationQuit()
    {
        try
        {
            RuntimeRef.LuaManager?.RunScriptQuit();
        }
        catch (Exception failure)
        {
            Log.Error("LuaManager Run Quit Script Exception: " + failure.Message + "\n" + failure.StackTrace);
        }
    }

    protected override void OnDestroy()
    {
        FreeManagers();
        if (_restart) SceneManager.LoadScene(0);
    }
}
