/*
 * Loads templates by asset path and registers them with their pools, at once or through a
 * callback. An entry in _prefabPools has three states: absent means not loaded, null means an
 * asynchronous load is under way, and a template means loaded. Load and LoadAsync build on
 * LoadPrefab and LoadPrefabAsync and then spawn an instance. Requests for a path already being
 * loaded wait in WaitForLoad instead of starting a second load.
 */
using System.Collections;
using Engine;

namespace NV;

public sealed partial class PoolManager
{
    public GameObject? LoadPrefab(string? asset, Transform? parent)
    {
        if (KeyOf(asset, "LoadPrefab") is not { } path) return null;
        if (PooledTemplate(path) is { } pooled) return pooled;
        // Both a missing resource manager and a failed load end up here.
        if (RuntimeRef.ResourceManager?.Load<GameObject>(path) is not { } template)
        {
            Log.Warning("[PoolManager] LoadPrefab() load resource from ResourceManager failed : " + path);
            return null;
        }
        // PooledTemplate accepts a path only when its template has a pool, so both entries are
        // needed for the next call to skip loading.
        GetPool(template, parent);
        _prefabPools[path] = template;
        return template;
    }

    public void LoadPrefabAsync(string? asset, Action<GameObject?>? finish, Transform? parent)
    {
        if (KeyOf(asset, "LoadPrefabAsync") is not { } path)
        {
            // Even an immediate answer goes through NextFrame, so finish is not called before the
            // task is stepped past its yield.
            StartTask(NextFrame(() => finish?.Invoke(null)));
            return;
        }
        if (PooledTemplate(path) is { } pooled)
        {
            StartTask(NextFrame(() => finish?.Invoke(pooled)));
            return;
        }
        // With no pooled template found, an existing key normally holds null, the mark of a load
        // in progress.
        if (_prefabPools.ContainsKey(path))
        {
            StartTask(WaitForLoad(path, finish));
            return;
        }
        if (RuntimeRef.ResourceManager is not { } resources)
        {
            Log.Warning("[PoolManager] LoadPrefabAsync() load resource from ResourceManager failed : " + path);
            StartTask(NextFrame(() => finish?.Invoke(null)));
            return;
        }
        // The mark is set before the request: set afterwards, it would overwrite the result of a
        // loader that calls back at once, and later requests would wait on it.
        _prefabPools[path] = null;
        resources.LoadAsync(path, loaded =>
        {
            var template = loaded as GameObject;
            if (template is not null)
            {
                // The pool is placed under the parent of the request that started the load;
                // waiting requests do not move it.
                GetPool(template, parent);
                _prefabPools[path] = template;
            }
            else
            {
                Log.Warning("[PoolManager] LoadPrefabAsync() load resource from ResourceManager failed : " + path);
                // Removing the mark tells the waiters of the failure and lets a later request try
                // again.
                _prefabPools.Remove(path);
            }
            // Called last, so that finish can already spawn from the new pool.
            finish?.Invoke(template);
        }, false);
    }

    public GameObject? Load(string? asset, Transform? parent)
    {
        if (KeyOf(asset, "Load") is not { } path) return null;
        var template = PooledTemplate(path) ?? LoadPrefab(path, parent);
        if (template is null)
        {
            Log.Warning("[PoolManager] Load() load resource from ResourceManager failed : " + path);
            return null;
        }
        return Spawn(template, parent);
    }

    public void LoadAsync(string? asset, Action<GameObject?>? finish, Transform? parent)
    {
        if (KeyOf(asset, "LoadAsync") is not { } path)
        {
            StartTask(NextFrame(() => finish?.Invoke(null)));
            return;
        }
        if (PooledTemplate(path) is { } pooled)
        {
            // The instance is taken and activated now; only the news of it waits.
            var instance = Spawn(pooled, parent);
            StartTask(NextFrame(() => finish?.Invoke(instance)));
            return;
        }
        // Spawning happens inside the callback, so requests that waited for one template each get
        // their own instance. With a null finish the Spawn argument is not evaluated and nothing
        // is spawned.
        LoadPrefabAsync(path, template =>
        {
            if (template is null)
            {
                Log.Warning("[PoolManager] LoadAsync() load resource from ResourceManager failed : " + path);
                finish?.Invoke(null);
            }
            else finish?.Invoke(Spawn(template, parent));
        }, parent);
    }

    /// <summary>
    /// The key of an asset path: normalized as the resource manager does, so that every spelling of
    /// one asset finds one pool. Null (warned) for a missing path.
    /// </summary>
    private static string? KeyOf(string? asset, string operation)
    {
        if (asset is not null) return ResourceManager.normalizeAssetPath(asset);
        Log.Warning($"[PoolManager] {operation}: the asset path is null");
        return null;
    }

    /// <summary>The template of a path whose pool exists, or null.</summary>
    private GameObject? PooledTemplate(string path) =>
        _prefabPools.TryGetValue(path, out var template) && template is not null && _pools.ContainsKey(template) ? template : null;

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    /// <summary>Waits for a template load that another request started; it may never arrive, so it warns after a while.</summary>
    private IEnumerator WaitForLoad(string path, Action<GameObject?>? finish)
    {
        // The loop has no upper bound: it ends when the path's entry is removed or receives a
        // template.
        for (int frames = 0; ; frames++)
        {
            // From step 500 on this warns at each step, but the wait goes on.
            if (frames >= MostWaitFrames) Log.Warning("[PoolManager] waitAsyncReturn reach max wait frame number");
            if (!_prefabPools.TryGetValue(path, out var template))
            {
                // The load it waited for failed; its caller hears null, and so does this one.
                Log.Error("[PoolManager] waitAsyncReturn can not find asset key : " + path);
                finish?.Invoke(null);
                yield break;
            }
            if (template is not null)
            {
                finish?.Invoke(template);
                yield break;
            }
            yield return null;
        }
    }
}
