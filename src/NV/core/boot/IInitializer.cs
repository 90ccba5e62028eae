using System.Collections;

namespace NV;

/// <summary>The boot driver as the launchers see it.</summary>
public interface IInitializer
{
    /// <summary>Raised once the application root, resources and configuration are ready.</summary>
    event Action? OnInitedCallback;

    /// <summary>A stepped task that runs the boot; run it inside the launcher's own task.</summary>
    IEnumerator Start();
}
