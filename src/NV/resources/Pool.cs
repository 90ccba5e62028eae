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

    private readonly SpawnOrder _activeGameObjects = new();
    private readonly Stack<GameObject> _inactiveGameObjects = new();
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
    public IEnumerable<GameObject> InactiveGOs => _inactiveGameObjects;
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
        if (_inactiveGameObjects.Count == 0) instance = Create(active: true);
        else
        {
            instance = _inactiveGameObjects.Pop();
            Activate(instance);
            CountAllocation();
        }
        if (instance is not null) ObjectSpawn?.Invoke(instance);
        return instance;
    }

    public void Inactive(GameObject? instance)
    {
        if (instance is null) return;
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
        for (int i = 0; i < count; i++) Object.Destroy(_inactiveGameObjects.Pop());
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
            if (_inactiveGameObjects.Contains(instance)) Log.Error("[Pool] Release: try to release a inactive GameObject, " + instance.name);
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
        _inactiveGameObjects.Push(instance);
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
        if (_inactiveGameObjects.Contains(instance)) Log.Error("[Pool] try to destroy an inactive GameObject, " + instance.name);
    }
}
