using NV;

namespace Pack;

/// <summary>
/// What to build and where. Without key files the per-user development keys are used (made on
/// first use); without a platform the trees are for the player on this machine.
/// </summary>
internal sealed record BuildOptions(string Game, string Version, string Out)
{
    public string Platform { get; init; } = ResourceConfig.TargetName;
    public string? SecretKeyFile { get; init; }
    public string? SignKeyFile { get; init; }
    public string[]? PackageLanguages { get; init; }
    public string? Previous { get; init; }
}
