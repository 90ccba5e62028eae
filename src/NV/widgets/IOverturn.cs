using Engine;

namespace NV;

/// <summary>An element that follows the mirror mode: told through <see cref="OverturnHandler"/> when it switches.</summary>
public interface IOverturn
{
    Transform transform { get; }
    void OverturnHandler();
}
