namespace Engine;

/// <summary>
/// Base of everything the runtime tracks by identity. Destruction is deferred to the end of the
/// frame; until then the object still works, afterwards it reports <see cref="IsAlive"/> false and
/// is no longer found by any lookup.
/// </summary>
public abstract class Object
{
    private static int s_nextInstanceId;
    private string _name = "";

    protected Object()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int InstanceId { get; }
    public HideFlags hideFlags { get; set; }
    public bool IsAlive { get; private set; } = true;
    /// <summary>Destroy has been called and takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is null or already destroyed.</summary>
    public static bool IsNullOrDestroyed(Object? obj) => obj is null || !obj.IsAlive;

    /// <summary>Destroys at the end of the frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(Object? obj, float delaySeconds = 0)
    {
        if (obj is null || !obj.IsAlive) return;
        Runtime.Current.Destroyer.Schedule(obj, delaySeconds);
    }

    /// <summary>Destroys at once, running the disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps a top-level scene object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"{obj.name} is not a scene object", nameof(obj)),
        };
        Runtime.Current.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    /// <summary>The untyped form, for scripts, which cannot name a type argument.</summary>
    public static Object Instantiate(Object original) => ObjectCloner.Clone(original, null, false);

    public static T Instantiate<T>(T original) where T : Object => (T)ObjectCloner.Clone(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object =>
        (T)ObjectCloner.Clone(original, parent, worldPositionStays);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        Runtime.Current.Scenes.FindComponents<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        Runtime.Current.Scenes.FindComponents<T>(includeInactive).ToArray();

    public static Component[] FindObjectsOfType(Type type, bool includeInactive = false) =>
        Runtime.Current.Scenes.FindComponents(type, includeInactive).ToArray();

    internal abstract void DestroyNow();

    internal void MarkDestroyed() => IsAlive = false;

    public override string ToString() => $"{name} ({GetType().Name})";
}
