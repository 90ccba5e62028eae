namespace Engine.UI;

/// <summary>What a pointer is doing, handed to every pointer handler. Positions are screen pixels from the bottom-left.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left,
        Right,
        Middle,
    }

    public int pointerId { get; internal set; }
    public InputButton button { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    public float clickTime { get; internal set; }
    public int clickCount { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }
    public bool used { get; private set; }

    /// <summary>The object the pointer is over, and the one that took the press, the drag and the hover.</summary>
    public GameObject? pointerEnter { get; internal set; }
    public GameObject? pointerPress { get; internal set; }
    public GameObject? rawPointerPress { get; internal set; }
    public GameObject? pointerDrag { get; internal set; }
    public RaycastResult pointerCurrentRaycast { get; internal set; }
    public RaycastResult pointerPressRaycast { get; internal set; }

    /// <summary>Overlay canvases have no camera: their screen points are their own coordinates.</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.eventCamera;

    public void Use() => used = true;

    internal void Reset() => used = false;
}

/// <summary>One graphic under the pointer, with its place in the drawing order.</summary>
public readonly record struct RaycastResult(GameObject? gameObject, Graphic? graphic, Camera? eventCamera, int sortingOrder, int depth, Vector2 screenPosition)
{
    public bool isValid => gameObject is not null;
}
