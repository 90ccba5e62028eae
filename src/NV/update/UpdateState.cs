namespace NV;

/// <summary>State of the update screen's running operation.</summary>
public enum UpdateState
{
    Updating = 0,
    /// <summary>An error dialog is open.</summary>
    WaitingOrder = 1,
    Retry = 2,
    /// <summary>The player cancelled after an error; the screen stays as it is.</summary>
    Break = 3,
    Done = 4,
}
