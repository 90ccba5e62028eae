namespace NV;

/// <summary>Set when the application paused or resumed while an updater's request ran; such a failure is retried without being counted.</summary>
public sealed class PauseFlag
{
    public bool IsSet;
}
