using Engine;

namespace NV;

/// <summary>
/// A component with one shared instance: found in the loaded scenes, or made on a hidden scene
/// object named after the class that survives scene loads and asset unloading.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>
{
    private static T? s_instance;

    public static T Instance
    {
        get
        {
            if (s_instance is { IsAlive: true }) return s_instance;
            s_instance = Object.FindObjectOfType<T>(includeInactive: true) ?? Create();
            return s_instance;
        }
    }

    /// <summary>Whether an instance is held now, without making one.</summary>
    public static bool HasInstance => s_instance is { IsAlive: true };

    /// <summary>Destroys the instance's scene object at once; the next read makes a new instance.</summary>
    public static void Release()
    {
        if (s_instance is { IsAlive: true } instance && instance.gameObject.IsAlive) Object.DestroyImmediate(instance.gameObject);
        s_instance = null;
    }

    private static T Create()
    {
        var go = new GameObject(typeof(T).FullName!) { hideFlags = HideFlags.HideAndDontSave };
        return (T)go.AddComponent(typeof(T));
    }
}
