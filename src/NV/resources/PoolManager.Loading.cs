using System.Collections;
using Engine;

namespace NV;

public sealed partial class PoolManager
{
    public GameObject? LoadPrefab(string asset, Transform? parent)
    {
        string path = asset.ToLowerInvariant();
        if (PooledTemplate(path) is { } pooled) return pooled;
        if (RuntimeRef.ResourceManager?.Load<GameObject>(path) is not { } template)
        {
            Log.Warning("[PoolManager] LoadPrefab() load resource from ResourceManager failed : " + path);
            return null;
        }
        CreatePool(template, parent);
        _prefabPools[path] = template;
        return template;
    }

    public void LoadPrefabAsync(string asset, Action<GameObject?>? finish, Transform? parent)
    {
        string path = asset.ToLowerInvariant();
        if (PooledTemplate(path) is { } pooled)
        {
            StartTask(NextFrame(() => finish?.Invoke(pooled)));
            return;
        }
        if (_prefabPools.ContainsKey(path))
        {
            StartTask(WaitForLoad(path, finish));
            return;
        }
        _prefabPools[path] = null;
        if (RuntimeRef.ResourceManager is not { } resources) return;
        resources.LoadAsync(path, loaded =>
        {
            var template = loaded as GameObject;
            if (template is not null)
            {
                CreatePool(template, parent);
                _prefabPools[path] = template;
            }
            else
            {
                Log.Warning("[PoolManager] LoadPrefabAsync() load resource from ResourceManager failed : " + path);
                _prefabPools.Remove(path);
            }
            finish?.Invoke(template);
        }, false);
    }

    public GameObject? Load(string asset, Transform? parent)
    {
        string path = asset.ToLowerInvariant();
        var template = PooledTemplate(path) ?? LoadPrefab(path, parent);
        if (template is null)
        {
            Log.Warning("[PoolManager] Load() load resource from ResourceManager failed : " + path);
            return null;
        }
        return Spawn(template, parent);
    }

    public void LoadAsync(string asset, Action<GameObject?>? finish, Transform? parent)
    {
        string path = asset.ToLowerInvariant();
        if (PooledTemplate(path) is { } pooled)
        {
            var instance = Spawn(pooled, parent);
            StartTask(NextFrame(() => finish?.Invoke(instance)));
            return;
        }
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
        for (int frames = 0; ; frames++)
        {
            if (frames >= MostWaitFrames) Log.Warning("[PoolManager] waitAsyncReturn reach max wait frame number");
            if (!_prefabPools.TryGetValue(path, out var template))
            {
                Log.Error("[PoolManager] waitAsyncReturn can not find asset key : " + path);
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
