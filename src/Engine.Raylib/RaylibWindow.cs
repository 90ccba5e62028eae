using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The native window: opened portrait and sized to fit the monitor unless a size is given. It
/// turns window events into runtime notifications: closing quits, focus changes raise the focus
/// notification, minimising raises pause.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private const float ReferenceAspect = 750f / 1334f;
    private bool _focused = true;
    private bool _minimized;
    private readonly ImGuiInput _imGuiInput = new();

    public RaylibWindow(string title, (int Width, int Height)? size)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(size?.Width ?? 375, size?.Height ?? 667, title);
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?)");
        if (size is null) FitPortrait();
        SetTargetFPS(60);
        Renderer = new RaylibRenderer();
    }

    public RaylibRenderer Renderer { get; }
    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();

    /// <summary>Reads window events and forwards them to the runtime.</summary>
    public void PollEvents(Runtime runtime)
    {
        if (WindowShouldClose()) runtime.RequestQuit();
        bool focused = IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            runtime.NotifyFocus(focused);
        }
        bool minimized = IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            runtime.NotifyPause(minimized);
        }
        if (IsWindowResized()) runtime.Screen.Resize(Width, Height);
        _imGuiInput.Feed();
        FeedInput(runtime.Input);
    }

    private static readonly (KeyboardKey Key, UI.KeyCode Code)[] s_keys =
    [
        (KeyboardKey.Backspace, UI.KeyCode.Backspace),
        (KeyboardKey.Delete, UI.KeyCode.Delete),
        (KeyboardKey.Enter, UI.KeyCode.Return),
        (KeyboardKey.Escape, UI.KeyCode.Escape),
        (KeyboardKey.Left, UI.KeyCode.LeftArrow),
        (KeyboardKey.Right, UI.KeyCode.RightArrow),
        (KeyboardKey.Home, UI.KeyCode.Home),
        (KeyboardKey.End, UI.KeyCode.End),
    ];

    /// <summary>
    /// The mouse is the one pointer; raylib counts y from the top, the engine from the bottom.
    /// Presses and wheel turns over the debug console, and typing into one of its fields, are the
    /// console's alone.
    /// </summary>
    private void FeedInput(UI.InputState input)
    {
        var mouse = GetMousePosition();
        var position = new Vector2(mouse.X, Height - mouse.Y);
        input.MovePointer(position);
        bool toConsole = _imGuiInput.CapturesMouse;
        if (IsMouseButtonPressed(MouseButton.Left) && !toConsole) input.PressPointer(position);
        if (IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer(position);
        float wheel = GetMouseWheelMove();
        if (wheel != 0 && !toConsole) input.Scroll(wheel);
        bool typingToConsole = _imGuiInput.CapturesKeyboard;
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (typingToConsole) _imGuiInput.Type(c);
            else input.TypeCharacter((char)c);
        }
        if (typingToConsole) return;
        foreach (var (key, code) in s_keys)
        {
            if (IsKeyPressed(key) || IsKeyPressedRepeat(key)) input.PressKey(code);
        }
    }

    private void FitPortrait()
    {
        int monitor = GetCurrentMonitor();
        int monitorHeight = GetMonitorHeight(monitor);
        if (monitorHeight <= 0) return;
        int height = (int)(monitorHeight * 0.85f);
        int width = (int)(height * ReferenceAspect);
        SetWindowSize(width, height);
        SetWindowPosition((GetMonitorWidth(monitor) - width) / 2, (monitorHeight - height) / 2);
    }

    public void Dispose()
    {
        if (IsWindowReady()) CloseWindow();
    }
}
