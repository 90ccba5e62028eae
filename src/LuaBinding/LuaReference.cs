using KeraLua;

namespace LuaBinding;

/// <summary>
/// A host reference to a Lua value, held in the registry. Dispose releases it at once; a reference
/// the host just drops is released by the environment's next <see cref="LuaEnv.Tick"/> or
/// <see cref="LuaEnv.FullGc"/> after the host collects it.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private protected readonly LuaEnv _env;
    private readonly int _reference;
    private bool _disposed;

    private protected LuaReference(LuaEnv env, int reference)
    {
        _env = env;
        _reference = reference;
    }

    ~LuaReference() => _env.ReleaseLater(_reference);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        GC.SuppressFinalize(this);
        _env.Release(_reference);
    }

    internal void Push(KeraLua.Lua state)
    {
        ThrowIfDisposed();
        state.RawGetInteger(LuaRegistry.Index, _reference);
    }

    private protected void ThrowIfDisposed()
    {
        _env.ThrowIfDisposed();
        ObjectDisposedException.ThrowIf(_disposed, this);
    }
}
