using Engine;

namespace NV;

/// <summary>A manager of the application: attached under the application's scene object while it runs.</summary>
public interface IManager
{
    /// <summary>Attaches under <paramref name="parent"/> and starts.</summary>
    void Init(GameObject parent);

    /// <summary>Stops and detaches.</summary>
    void Free();
}
