using System.Collections;
using Engine;

namespace NV;

/// <summary>
/// The boot driver: runs the start-up version check, creates the application root and, once its
/// managers are up, chooses the resource directories and prepares the manifest, configuration,
/// packing rules and extra managers. It lives until it reports; nothing keeps it afterwards.
/// </summary>
public sealed class Initializer : IInitializer
{
    public event Action? OnInitedCallback;

    public App? app;
    public readonly ResourceExtract extract;
    public readonly GameObject parent;

    public Initializer(GameObject parent)
    {
        App.InitRuntimeRef();
        this.parent = parent;
        extract = new ResourceExtract();
    }

    /// <summary>Fills the registry's shared Lua environment and factory slots before the boot scene wakes.</summary>
    [BeforeFirstSceneLoad]
    public static void InitializeOnLoad()
    {
        RuntimeRef.SetLuaEnv(LuaBinding.LuaEnv.Shared);
        RuntimeRef.NewInitializer ??= parent => new Initializer(parent);
        RuntimeRef.NewResourceUpdater ??= () => new ResourceUpdater();
        RuntimeRef.NewLanguageUpdater ??= () => LanguageUpdater.Instance;
        RuntimeRef.NewResourceExtractor ??= () => new ResourceExtract();
    }

    public IEnumerator Start()
    {
        BootGuard.Begin();
        yield return extract.Init();
        initApp();
    }

    private void initApp()
    {
        app = App.LoadApp();
        app.OnInitedCallback += OnAppInited;
    }

    private void OnAppInited()
    {
        RuntimeRef.SetApp(app);
        app!.StartTask(initResMgr());
    }

    private IEnumerator initResMgr()
    {
        extract.UpdateResourcePath();
        yield return app!.InitEnv(null);
        app.InitExtMgrs();
        OnInitedCallback?.Invoke();
    }
}
