namespace Engine.UI;

/// <summary>How dialogs are answered when no one is there to press a button.</summary>
public enum DialogAnswer
{
    /// <summary>The player answers.</summary>
    None,
    /// <summary>With the accept button.</summary>
    Accept,
    /// <summary>With the dismiss button, or the only button of a one-button dialog.</summary>
    Dismiss,
}
