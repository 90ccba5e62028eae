/*
 * Finds or creates the pool of a template, hands instances out of it and takes them back. _pools
 * leads from a template to its pool and _poolLinks from an instance to its pool; the events wired
 * in CreatePool keep the links in step as instances come and go. Init starts the sweep and listens
 * for low memory, and Free undoes both before removing the pools. RemovePool is the common way out
 * for a pool, whether it is destroyed by request, by Free or along with its scene object.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace NV;

/// <summary>
/// Keeps one pool of reusable scene objects per template, for the game's scripts. A sweep sheds
/// idle instances over time; low memory sheds every recycled instance at once.
/// </summary>
public sealed partial class PoolManager : Manager<PoolManager>, IPoolManager
{
    /// <summary>
    /// Steps after which WaitForLoad begins to warn; it does not end the wait.
    /// </summary>
    private const int MostWaitFrames = 500;

    public static bool debug;

    /// <summary>
    /// Template by normalized asset path; null while an asynchronous load is running, so
    /// AssetPoolSize counts those paths too.
    /// </summary>
    private readonly Dictionary<string, GameObject?> _prefabPools = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, Pool> _pools = new();
    /// <summary>
    /// Holds spawned and recycled instances alike, which lets Recycle find the pool from the
    /// instance alone.
    /// </summary>
    private readonly Dictionary<GameObject, Pool> _poolLinks = new();
    private StepTask? coroutineGC;

    public int PoolSize => _pools.Count;
    public int AllGOSize => _poolLinks.Count;
    public int AssetPoolSize => _prefabPools.Count;
    public int ActiveGOSize => _pools.Values.Sum(p => p.ActiveGOSize);
    public int InactiveGOSize => _pools.Values.Sum(p => p.InactiveGOSize);

    public override void Init(GameObject parent)
    {
        base.Init(parent);
        coroutineGC = StartTask(GC());
        Runtime.Current.LowMemory += HandleLowMemory;
    }

    public override void Free()
    {
        if (debug) Log.Warning($"[PoolManager] debug info :  _prefabPools {_prefabPools.Count}, _pool {_pools.Count}, _poolLinks {_poolLinks.Count}");
        Runtime.Current.LowMemory -= HandleLowMemory;
        StopTask(coroutineGC);
        coroutineGC = null;
        // Walks a copy, because RemovePool takes entries out of _pools.
        foreach (var pool in _pools.Values.Distinct().ToArray()) RemovePool(pool);
        base.Free();
    }

    /// <summary>
    /// Release(0) destroys all recycled instances of a pool and leaves spawned ones alone: pools
    /// holding 3 and 2 recycled give 5.
    /// </summary>
    public int ForceGC() => _pools.Values.Distinct().ToArray().Sum(pool => pool.Release(0));

    /// <summary>
    /// The parent matters only when this call creates the pool; an existing pool stays where it is.
    /// </summary>
    public GameObject? Spawn(GameObject? prefab, Transform? parent) => IsMissing(prefab, "Spawn") ? null : GetPool(prefab, parent).Alloc();

    public int PreCreate(GameObject? prefab, int count, Transform? parent)
    {
        if (IsMissing(prefab, "PreCreate")) return 0;
        var pool = GetPool(prefab, parent);
        // Adds to what is there: 2 recycled and a count of 3 make 5. Each new instance is parked
        // at once, which raises ObjectRecycle but not ObjectSpawn.
        for (int i = 0; i < count; i++) pool.Create(active: false);
        return count;
    }

    /// <summary>
    /// True means that the pool was found; recycling an instance twice still returns true, with a
    /// warning from the pool.
    /// </summary>
    public bool Recycle(GameObject? instance, bool forceDestroy)
    {
        if (IsMissing(instance, "Recycle")) return false;
        if (!_poolLinks.TryGetValue(instance, out var pool)) return Missing("[PoolManager] Recycle can not find pool for gameobject ", instance);
        if (forceDestroy) pool.Release(instance);
        else pool.Inactive(instance);
        return true;
    }

    public bool RecycleAll(GameObject? prefab, bool forceDestroy)
    {
        if (IsMissing(prefab, "RecycleAll")) return false;
        if (!_pools.TryGetValue(prefab, out var pool)) return Missing("[PoolManager] RecycleAll can not find pool for perfab ", prefab);
        // Parking comes first because Release(0) sees recycled instances only. With forceDestroy,
        // 2 spawned and 3 recycled earlier means 5 destroyed.
        pool.InactiveAll();
        if (forceDestroy) pool.Release(0);
        return true;
    }

    public int Release(GameObject? prefab, int count)
    {
        if (IsMissing(prefab, "Release")) return 0;
        // Spawned instances are not touched: with 4 recycled, a count of 10 destroys and returns
        // 4.
        if (_pools.TryGetValue(prefab, out var pool)) return pool.Release(count);
        Missing("[PoolManager] Release can not find pool for perfab ", prefab);
        return 0;
    }

    /// <summary>
    /// The instance only identifies the pool; it is destroyed itself only if it is among the
    /// recycled ones taken.
    /// </summary>
    public int ReleaseSamePrefab(GameObject? instance, int count)
    {
        if (IsMissing(instance, "ReleaseSamePrefab")) return 0;
        if (_poolLinks.TryGetValue(instance, out var pool)) return pool.Release(count);
        Missing("[PoolManager] RecycleAllSamePrefab can not find pool for gameobject ", instance);
        return 0;
    }

    /// <summary>
    /// Takes the whole pool, including instances still spawned under its "Active" object.
    /// </summary>
    public bool Destroy(GameObject? prefab)
    {
        if (IsMissing(prefab, "Destroy")) return false;
        if (!_pools.TryGetValue(prefab, out var pool)) return Missing("[PoolManager] Destroy can not find pool for prefab ", prefab);
        RemovePool(pool);
        return true;
    }

    public void SetEvents(GameObject? prefab, Action<GameObject>? onSpawn, Action<GameObject>? onRecycle)
    {
        if (IsMissing(prefab, "SetEvents")) return;
        if (!_pools.TryGetValue(prefab, out var pool))
        {
            Log.Warning("[PoolManager] SetEvents can not find pool for prefab " + prefab.name);
            // Creates the pool early, under the manager's own transform, so that the handlers are
            // in place before the first spawn.
            pool = CreatePool(prefab, null);
        }
        // Handlers add up: passing the same one twice makes it run twice per event.
        if (onSpawn is not null) pool.ObjectSpawn += onSpawn;
        if (onRecycle is not null) pool.ObjectRecycle += onRecycle;
    }

    public List<GameObject> GetAllGOs() => [.. GetActiveGOs(), .. GetInactiveGOs()];
    public List<GameObject> GetActiveGOs() => _pools.Values.Distinct().SelectMany(p => p.ActiveGOs).ToList();
    public List<GameObject> GetInactiveGOs() => _pools.Values.Distinct().SelectMany(p => p.InactiveGOs).ToList();

    private Pool GetPool(GameObject prefab, Transform? parent) => _pools.TryGetValue(prefab, out var pool) ? pool : CreatePool(prefab, parent);

    private Pool CreatePool(GameObject prefab, Transform? parent)
    {
        // Under a RectTransform parent the pool and its two holders are made with rects as well.
        bool rect = parent is RectTransform;
        var go = rect ? GameObject.CreateWithRect(prefab.name + " Pool") : new GameObject(prefab.name + " Pool");
        var pool = go.AddComponent<Pool>();
        // Covers a pool object destroyed from elsewhere, for example with its parent; when
        // RemovePool began the destruction, its removing flag ends this second call.
        pool.Destroyed += (_, _) => RemovePool(pool);
        // Raised before the instance is activated or parked, so the link exists by the time spawn
        // and recycle handlers run.
        pool.ObjectCreated += instance => _poolLinks[instance] = pool;
        pool.ObjectDestroyed += instance =>
        {
            // Can be false, since Pool.Release raises the event itself and the instance's
            // destruction raises it again.
            bool removed = _poolLinks.Remove(instance);
            if (debug) Log.Info("Remove GameObject '" + instance.name + "' returns " + removed);
        };
        pool.prefab = prefab;
        var inactive = rect ? GameObject.CreateWithRect("Inactive") : new GameObject("Inactive");
        var active = rect ? GameObject.CreateWithRect("Active") : new GameObject("Active");
        go.transform.SetParent(parent ?? transform, false);
        inactive.transform.SetParent(go.transform, false);
        active.transform.SetParent(go.transform, false);
        pool.ActiveBase = active.transform;
        pool.InactiveBase = inactive.transform;
        // Registered last, so a pool found in _pools already has its template and both holders.
        _pools[prefab] = pool;
        return pool;
    }

    /// <summary>Forgets a pool and destroys its scene object with every instance; safe to call twice.</summary>
    private void RemovePool(Pool pool)
    {
        if (pool.removing) return;
        // Set before anything is destroyed: it stops re-entry through Destroyed and makes the pool
        // ignore the destruction of its instances.
        pool.removing = true;
        // Null values are skipped so that loads in progress keep their mark.
        var paths = _prefabPools.Where(p => p.Value is not null && p.Value == pool.prefab).Select(p => p.Key).ToArray();
        if (paths.Length > 1) Log.Warning("[PoolManager] RemovePool() multiple keys found _prefabPools");
        foreach (var path in paths) _prefabPools.Remove(path);
        var keys = _pools.Where(p => p.Value == pool).Select(p => p.Key).ToArray();
        if (keys.Length > 1) Log.Warning("[PoolManager] RemovePool() multiple keys found in _pools");
        foreach (var key in keys) _pools.Remove(key);
        // The links are dropped here because a pool being removed no longer raises ObjectDestroyed
        // when its instances are destroyed.
        foreach (var instance in _poolLinks.Where(p => p.Value == pool).Select(p => p.Key).ToArray()) _poolLinks.Remove(instance);
        if (pool.IsAlive) Object.Destroy(pool.gameObject);
    }

    /// <summary>Scripts pass nil easily; it is reported and ignored rather than thrown back at them.</summary>
    private static bool IsMissing([NotNullWhen(false)] GameObject? target, string operation)
    {
        // Tests the reference only, so a destroyed template passes; Spawn then yields null once no
        // recycled instance is left.
        if (target is not null) return false;
        Log.Warning($"[PoolManager] {operation}: the GameObject is null");
        return true;
    }

    /// <summary>
    /// Returns false so that callers can report and leave in one statement.
    /// </summary>
    private static bool Missing(string warning, GameObject target)
    {
        Log.Warning(warning + target.name);
        return false;
    }

    private void HandleLowMemory() => ForceGC();

    /// <summary>Sweeps every pool in turn, spreading the work so that a full pass takes about 30 seconds.</summary>
    private IEnumerator GC()
    {
        // Pools swept per step, adjusted after each pass.
        int budget = 10;
        int counter = 0;
        float passStart = Time.realtimeSinceStartup;
        while (true)
        {
            foreach (var pool in _pools.Values.Distinct().ToArray())
            {
                // The copied list can outlive a yield, so a pool in it may have been removed
                // meanwhile.
                if (pool.IsAlive && !pool.removing) pool.GC(false);
                if (++counter % budget == 0) yield return null;
            }
            // A pass of 40 seconds raises a budget of 10 to 11, one of 20 seconds lowers it to 9;
            // the limits are 1 and 100.
            budget = Time.realtimeSinceStartup - passStart > 30f ? Math.Min(budget + 1, 100) : Math.Max(budget - 1, 1);
            passStart = Time.realtimeSinceStartup;
            // Without this yield the loop would spin forever when there are no pools.
            yield return null;
        }
    }
}
