/*
 * Forwards each call with its arguments unchanged to PoolManager.Instance, so scripts reach the
 * pools through static methods; no state is kept here, and results and the handling of null are
 * those of the pool manager.
 */
using Engine;

namespace NV;

/// <summary>Shortcuts to the single pool manager for scripts.</summary>
public static class PoolManagerExt
{
    public static GameObject? Spawn(GameObject? prefab, Transform? parent = null) => PoolManager.Instance.Spawn(prefab, parent);
    public static int PreCreate(GameObject? prefab, int count, Transform? parent = null) => PoolManager.Instance.PreCreate(prefab, count, parent);
    public static bool Recycle(GameObject? instance, bool forceDestroy = false) => PoolManager.Instance.Recycle(instance, forceDestroy);
    public static bool RecycleAll(GameObject? prefab, bool forceDestroy = false) => PoolManager.Instance.RecycleAll(prefab, forceDestroy);
    /// <summary>
    /// The default count is compiled into the calling code, so a changed default reaches callers
    /// only once they are rebuilt.
    /// </summary>
    public static int Release(GameObject? prefab, int count = 0) => PoolManager.Instance.Release(prefab, count);
    public static int ReleaseSamePrefab(GameObject? instance, int count = 0) => PoolManager.Instance.ReleaseSamePrefab(instance, count);
    public static bool Destroy(GameObject? prefab) => PoolManager.Instance.Destroy(prefab);

    public static void SetPoolEvents(GameObject? prefab, Action<GameObject>? onSpawn, Action<GameObject>? onRecycle) =>
        PoolManager.Instance.SetEvents(prefab, onSpawn, onRecycle);
}
