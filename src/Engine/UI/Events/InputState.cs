using System.Text;

namespace Engine.UI;

/// <summary>
/// The pointer and keyboard as the frame sees them. The host (the window, or a test) reports what
/// happened before the frame, in the order it happened, so a press and a release that fall in one
/// frame are both seen; what happened "this frame" is forgotten when the frame ends. The mouse is
/// one touch while its button is held. Positions are pixels from the bottom-left.
/// </summary>
public sealed class InputState
{
    /// <summary>A press or release of the primary pointer button, where it happened.</summary>
    public readonly record struct PointerTransition(bool Down, Vector2 Position);

    private readonly HashSet<KeyCode> _keysHeld = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private readonly List<KeyPress> _keyPresses = new();
    private readonly List<PointerTransition> _pointerTransitions = new();
    private readonly StringBuilder _typed = new();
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

    /// <summary>The characters typed this frame, as UTF-16.</summary>
    public string inputString => _typed.ToString();

    /// <summary>This frame's key presses, repeats included, in the order they came.</summary>
    public IReadOnlyList<KeyPress> keyPresses => _keyPresses;

    /// <summary>This frame's pointer presses and releases, in the order they came.</summary>
    public IReadOnlyList<PointerTransition> pointerTransitions => _pointerTransitions;

    public KeyModifiers modifiers =>
        (GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift) ? KeyModifiers.Shift : 0)
        | (GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl) ? KeyModifiers.Control : 0)
        | (GetKey(KeyCode.LeftAlt) || GetKey(KeyCode.RightAlt) ? KeyModifiers.Alt : 0)
        | (GetKey(KeyCode.LeftCommand) || GetKey(KeyCode.RightCommand) ? KeyModifiers.Command : 0);

    public bool GetKey(KeyCode key) => _keysHeld.Contains(key);
    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);
    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);

    public void MovePointer(Vector2 position) => mousePosition = position;

    public void PressPointer(Vector2 position)
    {
        mousePosition = position;
        pointerHeld = true;
        pointerPressedThisFrame = true;
        _pointerTransitions.Add(new PointerTransition(true, position));
    }

    public void ReleasePointer(Vector2 position)
    {
        mousePosition = position;
        pointerHeld = false;
        pointerReleasedThisFrame = true;
        _pointerTransitions.Add(new PointerTransition(false, position));
    }

    /// <summary>Reports the fingers for the coming frame; from then on this input counts as a touch screen.</summary>
    public void SetTouches(params Touch[] fingers)
    {
        touchSupported = true;
        _touches = fingers;
    }

    public void Scroll(float delta) => scrollDelta += delta;

    /// <summary>Adds a typed character given as a Unicode scalar value; anything else (a lone surrogate, a control) is dropped.</summary>
    public void TypeCodePoint(int codePoint)
    {
        if (!Rune.IsValid(codePoint) || Rune.IsControl(new Rune(codePoint))) return;
        _typed.Append(char.ConvertFromUtf32(codePoint));
    }

    public void TypeText(string text)
    {
        foreach (var rune in text.EnumerateRunes()) TypeCodePoint(rune.Value);
    }

    /// <summary>A key going down, with the modifiers held now (a modifier pressed in the same report counts).</summary>
    public void PressKey(KeyCode key)
    {
        _keysHeld.Add(key);
        _keysDown.Add(key);
        _keyPresses.Add(new KeyPress(key, modifiers, false));
    }

    /// <summary>The key-repeat of a key held down.</summary>
    public void RepeatKey(KeyCode key) => _keyPresses.Add(new KeyPress(key, modifiers, true));

    public void ReleaseKey(KeyCode key)
    {
        if (_keysHeld.Remove(key)) _keysUp.Add(key);
    }

    internal void EndFrame()
    {
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
        scrollDelta = 0;
        _typed.Clear();
        _keysDown.Clear();
        _keysUp.Clear();
        _keyPresses.Clear();
        _pointerTransitions.Clear();
    }
}
