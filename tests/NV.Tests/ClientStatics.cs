using LuaBinding;

namespace NV.Tests;

/// <summary>The client's process-wide state, put back as a fresh process has it so that tests can run one after another.</summary>
internal static class ClientStatics
{
    public static void Reset()
    {
        LuaEnv.Shared.Dispose();
        LuaEnv.ForgetShared();
        KelConfig.Instance.Release();
        if (Locale.HasInstance) Locale.Instance.Release();
        if (LanguageUpdater.HasInstance) LanguageUpdater.Instance.Release();
        Encryption.ResetKey();
        ResourceManager.packingRules = null;
        RuntimeRef.SetApp(null);
        RuntimeRef.SetLuaEnv(null);
        App.FreeRuntimeRef();
        LuaTarget.UseNewEventFlow = false;
        DynamicAsyncController.UseLimit = -1;
        DynamicAsyncController._isInit = false;
        Game.Launcher.FirstRun = true;
    }
}
