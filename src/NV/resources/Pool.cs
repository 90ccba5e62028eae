using Engine;

namespace NV;

/// <summary>
/// The reusable instances of one template: spawned ones active under "Active", recycled ones
/// inactive under "Inactive", the most recently recycled handed out first.
/// </summary>
public sealed class Pool : Behaviour
{
    private const float IdleBeforeShedding = 30f;
    private const float IdleBeforeRemoval = 300f;
    private const int MostShedAtOnce = 5;

    public GameObject? prefab;
    public Transform? ActiveBase;
    public Transform? InactiveBase;
    public bool removing;

    private readonly OrderedInstances _activeGameObjects = new();
    /// <summary>The newest is handed out first.</summary>
    private readonly OrderedInstances _inactiveGameObjects = new();
    private int _allocNum;
    private int _freeNum;
    private float _lastAllocTime;
    private float _lastFreeTime;
    private float _lastActiveTime;

    public event Action<GameObject>? ObjectCreated;
    public event Action<GameObject>? ObjectDestroyed;
    public event EventHandler? Destroyed;
    public event Action<GameObject>? ObjectSpawn;
    public event Action<GameObject>? ObjectRecycle;

    public int ActiveGOSize => _activeGameObjects.Count;
    public int InactiveGOSize => _inactiveGameObjects.Count;
    public IEnumerable<GameObject> ActiveGOs => _activeGameObjects.Items;
    public IEnumerable<GameObject> InactiveGOs => _inactiveGameObjects.NewestFirst();
    public int AllocNum => _allocNum;
    public int FreeNum => _freeNum;
    public float LastAllocTime => _lastAllocTime;
    public float LastFreeTime => _lastFreeTime;
    public float LastActiveTime => _lastActiveTime;

    private static float Now => Time.realtimeSinceStartup;

    /// <summary>Makes a new instance, spawned or recycled; null once the template is gone.</summary>
    public GameObject? Create(bool active)
    {
        if (Object.IsNullOrDestroyed(prefab)) return null;
        var instance = Object.Instantiate(prefab!);
        instance.AddComponent<DestroyWarder>().Destroyed += (_, _) => OnInstanceDestroyed(instance);
        ObjectCreated?.Invoke(instance);
        if (active) Activate(instance);
        else Inactive(instance);
        CountAllocation();
        return instance;
    }

    public GameObject? Alloc()
    {
        GameObject? instance;
        if (TakeRecycled() is not { } recycled) instance = Create(active: true);
        else
        {
            instance = recycled;
            Activate(instance);
            CountAllocation();
        }
        if (instance is not null) ObjectSpawn?.Invoke(instance);
        return instance;
    }

    /// <summary>Recycles a spawned instance; a second recycle of the same one is ignored with a warning.</summary>
    public void Inactive(GameObject? instance)
    {
        if (instance is null) return;
        if (_inactiveGameObjects.Contains(instance))
        {
            Log.Warning("[Pool] Recycle: the GameObject is recycled already, " + instance.name);
            return;
        }
        Park(instance);
        _freeNum++;
        _lastFreeTime = _lastActiveTime = Now;
    }

    public void InactiveAll()
    {
        foreach (var instance in _activeGameObjects.NewestFirst()) Park(instance);
    }

    /// <summary>Destroys <paramref name="count"/> recycled instances, most recently recycled first; 0 or too many means all.</summary>
    public int Release(int count)
    {
        if (count == 0 || count > _inactiveGameObjects.Count) count = _inactiveGameObjects.Count;
        for (int i = 0; i < count; i++) Object.Destroy(_inactiveGameObjects.TakeNewest());
        return count;
    }

    public void Release(GameObject? instance)
    {
        if (instance is null)
        {
            Log.Warning("[Pool] Release: try to release a null GameObject");
            return;
        }
        ObjectRecycle?.Invoke(instance);
        if (!_activeGameObjects.Remove(instance))
        {
            Log.Warning("[Pool] Release: try to release a GameObject that not found in active list, " + instance.name);
            if (_inactiveGameObjects.Remove(instance)) Log.Error("[Pool] Release: try to release a inactive GameObject, " + instance.name);
        }
        ObjectDestroyed?.Invoke(instance);
        Object.Destroy(instance);
    }

    /// <summary>Sheds idle instances: an idle pool loses at most five every 30 s; an empty one idle for 5 minutes goes.</summary>
    public void GC(bool force)
    {
        float idle = Now - _lastActiveTime;
        if (_inactiveGameObjects.Count == 0)
        {
            if (idle > IdleBeforeRemoval && _activeGameObjects.Count == 0 && !Object.IsNullOrDestroyed(prefab)) PoolManagerExt.Destroy(prefab!);
        }
        else if (force) Release(0);
        else if (idle > IdleBeforeShedding)
        {
            Release(Math.Max(1, Math.Min(_inactiveGameObjects.Count / 5, MostShedAtOnce)));
            _lastActiveTime = Now;
        }
    }

    protected override void OnDestroy() => Destroyed?.Invoke(this, EventArgs.Empty);

    private void Activate(GameObject instance)
    {
        instance.transform.SetParent(ActiveBase, worldPositionStays: instance.transform is not RectTransform);
        _activeGameObjects.Add(instance);
        instance.SetActive(true);
    }

    private void Park(GameObject instance)
    {
        _activeGameObjects.Remove(instance);
        ObjectRecycle?.Invoke(instance);
        instance.transform.SetParent(InactiveBase, worldPositionStays: instance.transform is not RectTransform);
        instance.SetActive(false);
        _inactiveGameObjects.Add(instance);
    }

    private void CountAllocation()
    {
        _allocNum++;
        _lastAllocTime = _lastActiveTime = Now;
    }

    private void OnInstanceDestroyed(GameObject instance)
    {
        if (removing) return;
        ObjectDestroyed?.Invoke(instance);
        _activeGameObjects.Remove(instance);
        // A destroyed instance must never be handed out again, so it leaves the recycled ones too.
        if (_inactiveGameObjects.Remove(instance)) Log.Error("[Pool] try to destroy an inactive GameObject, " + instance.name);
    }

    /// <summary>The most recently recycled instance that is not being destroyed, or null.</summary>
    private GameObject? TakeRecycled()
    {
        while (_inactiveGameObjects.Count > 0)
        {
            var instance = _inactiveGameObjects.TakeNewest();
            if (instance.IsAlive && !instance.IsDestroyPending) return instance;
        }
        return null;
    }
}
