using Engine;

namespace NV;

/// <summary>
/// The shared behaviour of the application's managers: a single component on a scene object of its
/// own that logs "[Name] Init" and hangs under the application while it runs, and logs
/// "[Name] Free" and returns to the top level when freed.
/// </summary>
public abstract class Manager<T> : SingletonMono<T>, IManager where T : Manager<T>
{
    public virtual void Init(GameObject parent)
    {
        Log.Info($"[{GetType().Name}] Init");
        transform.SetParent(parent.transform);
    }

    public virtual void Free()
    {
        Log.Info($"[{GetType().Name}] Free");
        transform.SetParent(null);
    }
}
