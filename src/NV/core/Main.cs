/*
 * Boots the application root when the scene has none, then chains its inited callback into
 * InitEnv, which is handed the entry script's loader.
 */
using System.Collections;
using Engine;

namespace NV;

/// <summary>Starts the application when the game scene is opened directly, without the boot scene.</summary>
public sealed class Main : Behaviour
{
    public App? app;

    protected override void Start() => StartTask(Boot());

    private IEnumerator Boot()
    {
        app = Object.FindObjectOfType<App>(includeInactive: true);
        // An existing App, even an inactive one, ends the boot before any callback is hooked.
        if (app is not null) yield break;
        ScriptTypes.Install();
        RuntimeRef.SetLuaEnv(LuaBinding.LuaEnv.Shared);
        App.InitRuntimeRef();
        app = App.LoadApp();
        app.OnInitedCallback += OnAppInited;
        yield return null;
    }

    public void OnAppInited() => app!.StartTask(app.InitEnv(LoadMainScript));

    /// <summary>
    /// Silently does nothing while no Lua manager is registered.
    /// </summary>
    public void LoadMainScript() => RuntimeRef.LuaManager?.RunScriptMain();
}
