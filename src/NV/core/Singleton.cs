namespace NV;

/// <summary>A plain object with one shared instance, made on first read.</summary>
public abstract class Singleton<T> : IDisposable where T : Singleton<T>, new()
{
    private static T? s_instance;

    protected bool _Disposed;

    public static T Instance => s_instance ??= new T();

    /// <summary>Whether the shared instance exists, without making it.</summary>
    public static bool HasInstance => s_instance is not null;

    /// <summary>Disposes the shared instance, if any; the next read makes a new one.</summary>
    public void Release()
    {
        if (s_instance is null) return;
        s_instance.Dispose();
        s_instance = null;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_Disposed) return;
        _Disposed = true;
    }

    ~Singleton()
    {
        Dispose(false);
    }
}
