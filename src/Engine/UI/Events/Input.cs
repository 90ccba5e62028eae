/*
 * Forwards each read to the current runtime's InputState and keeps nothing itself, so the answers
 * about this frame last until InputState.EndFrame clears them.
 */
namespace Engine.UI;

/// <summary>The current runtime's input, in the terms scripts use. Button 0 is the mouse's primary button.</summary>
public static class Input
{
    private static InputState State => Runtime.Current.Input;

    public static Vector3 mousePosition => State.mousePosition;
    public static int touchCount => State.touchCount;
    public static string inputString => State.inputString;
    public static float mouseScrollDelta => State.scrollDelta;
    public static bool touchSupported => State.touchSupported;
    /// <summary>
    /// Reads the fingers last given to SetTouches, so index must lie between 0 and fingerCount - 1.
    /// </summary>
    public static Touch GetTouch(int index) => State.touches[index];
    public static int fingerCount => State.touches.Count;

    public static bool GetMouseButton(int button) => button == 0 && State.pointerHeld;
    /// <summary>
    /// After a press and release within one frame, this and GetMouseButtonUp are both true while
    /// GetMouseButton is false.
    /// </summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && State.pointerPressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && State.pointerReleasedThisFrame;
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    /// <summary>
    /// Key repeats do not count.
    /// </summary>
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
}
