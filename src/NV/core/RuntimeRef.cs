using Engine;
using LuaBinding;

namespace NV;

/// <summary>
/// The registry through which every part of the client reaches the live managers. It holds
/// references only; it owns nothing. The factory slots are filled once, before the first scene
/// loads, so that code knowing only the interfaces can make the concrete objects.
/// </summary>
public static class RuntimeRef
{
    public static IKelConfig? KelConfig { get; private set; }
    public static IApp? App { get; private set; }
    public static IResourceManager? ResourceManager { get; private set; }
    public static ILuaManager? LuaManager { get; private set; }
    public static ILuaEnv? LuaEnv { get; private set; }
    public static IPoolManager? PoolManager { get; private set; }

    public static Func<GameObject, IInitializer>? NewInitializer;
    public static Func<IResourceUpdater>? NewResourceUpdater;
    public static Func<ILanguageUpdater>? NewLanguageUpdater;
    public static Func<IResourceExtract>? NewResourceExtractor;

    public static void SetKelConfig(IKelConfig? kelCfg) => KelConfig = kelCfg;
    public static void SetApp(IApp? app) => App = app;
    public static void SetResourceManager(IResourceManager? resMgr) => ResourceManager = resMgr;
    public static void SetLuaManager(ILuaManager? luaMgr) => LuaManager = luaMgr;
    public static void SetLuaEnv(ILuaEnv? luaEnv) => LuaEnv = luaEnv;
    public static void SetPoolManager(IPoolManager? poolMgr) => PoolManager = poolMgr;
}
