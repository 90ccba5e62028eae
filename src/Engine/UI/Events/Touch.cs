namespace Engine.UI;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger on a touch screen this frame; positions are pixels from the bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);
