namespace Engine.UI;

public enum KeyCode
{
    None,
    Backspace,
    Delete,
    Return,
    Escape,
    LeftArrow,
    RightArrow,
    Home,
    End,
}

/// <summary>
/// The pointer and keyboard as the frame sees them. The host (the window, or a test) reports what
/// happened before the frame; what happened "this frame" is forgotten when the frame ends. The
/// mouse is one touch while its button is held. Positions are pixels from the bottom-left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Touch[] _touches = [];

    public Vector2 mousePosition { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerPressedThisFrame { get; private set; }
    public bool pointerReleasedThisFrame { get; private set; }
    public float scrollDelta { get; private set; }
    public int touchCount => pointerHeld || pointerReleasedThisFrame && pointerPressedThisFrame ? 1 + extraTouches : extraTouches;

    /// <summary>Fingers beyond the mouse, for hosts and tests that simulate several touches.</summary>
    public int extraTouches { get; set; }

    /// <summary>Whether the host reports fingers; the desktop window does not, a touch host or a test does.</summary>
    public bool touchSupported { get; private set; }

    /// <summary>The fingers down this frame, as the touch host last reported them.</summary>
    public IReadOnlyList<Touch> touches => _touches;

    /// <summary>The characters typed this frame.</summary>
    public string inputString => _typed.ToString();

    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);

    public void MovePointer(Vector2 position) => mousePosition = position;

    public void PressPointer(Vector2 position)
    {
        mousePosition = position;
        pointerHeld = true;
        pointerPressedThisFrame = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        mousePosition = position;
        pointerHeld = false;
        pointerReleasedThisFrame = true;
    }

    /// <summary>Reports the fingers for the coming frame; from then on this input counts as a touch screen.</summary>
    public void SetTouches(params Touch[] fingers)
    {
        touchSupported = true;
        _touches = fingers;
    }

    public void Scroll(float delta) => scrollDelta += delta;
    public void TypeCharacter(char character) => _typed.Append(character);
    public void PressKey(KeyCode key) => _keysDown.Add(key);

    internal void EndFrame()
    {
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
        scrollDelta = 0;
        _typed.Clear();
        _keysDown.Clear();
    }
}
