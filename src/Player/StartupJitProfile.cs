using System.Runtime;

namespace Player;

/// <summary>
/// ReadyToRun cannot hold everything a start compiles (generic instantiations across assemblies,
/// interop stubs), so the runtime records what this start had to compile and, at the next start,
/// compiles the same methods on spare cores before the main thread needs them. The profile lives
/// in the writable directory, one per install, and is rewritten when the player exits.
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Uses and records the profile in <paramref name="directory"/>, which the caller has made and holds.</summary>
    public static void Start(string directory)
    {
        ProfileOptimization.SetProfileRoot(directory);
        ProfileOptimization.StartProfile(FileName);
    }
}
