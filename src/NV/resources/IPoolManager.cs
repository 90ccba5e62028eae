/*
 * Lets scripts load templates by asset path, spawn instances of them and hand these back for
 * reuse. A template argument selects its own pool, while Recycle and ReleaseSamePrefab find the
 * pool from an instance.
 */
using Engine;

namespace NV;

/// <summary>Pools of reusable scene objects, one per template; for the game's scripts.</summary>
public interface IPoolManager
{
    int ForceGC();
    void LoadPrefabAsync(string? asset, Action<GameObject?>? finish, Transform? parent);
    GameObject? LoadPrefab(string? asset, Transform? parent);
    void LoadAsync(string? asset, Action<GameObject?>? finish, Transform? parent);
    GameObject? Load(string? asset, Transform? parent);
    GameObject? Spawn(GameObject? prefab, Transform? parent);
    int PreCreate(GameObject? prefab, int count, Transform? parent);
    bool Recycle(GameObject? instance, bool forceDestroy);
    bool RecycleAll(GameObject? prefab, bool forceDestroy);
    /// <summary>
    /// Destroys recycled instances only and returns how many; a count of 0, or more than are held,
    /// takes them all.
    /// </summary>
    int Release(GameObject? prefab, int count);
    int ReleaseSamePrefab(GameObject? instance, int count);
    bool Destroy(GameObject? prefab);
    void SetEvents(GameObject? prefab, Action<GameObject>? onSpawn, Action<GameObject>? onRecycle);
    int PoolSize { get; }
    int AllGOSize { get; }
    int AssetPoolSize { get; }
    int ActiveGOSize { get; }
    int InactiveGOSize { get; }
    List<GameObject> GetAllGOs();
    List<GameObject> GetActiveGOs();
    List<GameObject> GetInactiveGOs();
}
