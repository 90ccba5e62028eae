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
    private readonly bool _buttonEventsHooked;
    private readonly ImGuiInput _imGuiInput = new();

    /// <summary>Opens the window; <paramref name="multisample"/> asks for 4× multisampling, which smooths mesh and rotated edges.</summary>
    public RaylibWindow(string title, (int Width, int Height)? size, bool multisample = true)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        var buttonFunctions = MouseButtonEvents.FindFunctions();
        InitWindow(size?.Width ?? 375, size?.Height ?? 667, title);
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?)");
        if (size is null) FitPortrait();
        _buttonEventsHooked = MouseButtonEvents.Install(buttonFunctions);
        SetTargetFPS(60);
        Renderer = new RaylibRenderer();
    }

    public RaylibRenderer Renderer { get; }
    public IClipboard Clipboard { get; } = new RaylibClipboard();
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

    /// <summary>
    /// The mouse is the one pointer; raylib counts y from the top, the engine from the bottom.
    /// Button transitions and key presses come from queues, so quick ones within a frame are kept;
    /// typed characters arrive as Unicode scalar values. Presses and wheel turns over the debug
    /// console, and typing into one of its fields, are the console's alone.
    /// </summary>
    private void FeedInput(UI.InputState input)
    {
        var mouse = GetMousePosition();
        var position = new Vector2(mouse.X, Height - mouse.Y);
        input.MovePointer(position);
        bool toConsole = _imGuiInput.CapturesMouse;
        FeedButtons(input, position, toConsole);
        float wheel = GetMouseWheelMove();
        if (wheel != 0 && !toConsole) input.Scroll(wheel);
        bool typingToConsole = _imGuiInput.CapturesKeyboard;
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            _imGuiInput.KeyPressed((KeyboardKey)key);
            var code = KeyMap.ToKeyCode((KeyboardKey)key);
            if (code != UI.KeyCode.None && !typingToConsole) input.PressKey(code);
        }
        foreach (var (key, code) in KeyMap.Pairs)
        {
            if (IsKeyPressedRepeat(key) && !typingToConsole) input.RepeatKey(code);
            if (input.GetKey(code) && !IsKeyDown(key)) input.ReleaseKey(code);
        }
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (typingToConsole) _imGuiInput.Type(c);
            else input.TypeCodePoint(c);
        }
    }

    /// <summary>Every transition goes to the console; the game gets the primary button's, less presses over the console.</summary>
    private void FeedButtons(UI.InputState input, Vector2 position, bool toConsole)
    {
        if (!_buttonEventsHooked)
        {
            for (int button = 0; button < ImGuiInput.Buttons; button++)
            {
                if (IsMouseButtonPressed((MouseButton)button)) Transition(input, position, toConsole, button, true);
                if (IsMouseButtonReleased((MouseButton)button)) Transition(input, position, toConsole, button, false);
            }
            return;
        }
        while (MouseButtonEvents.TryDequeue(out var transition)) Transition(input, position, toConsole, transition.Button, transition.Down);
    }

    private void Transition(UI.InputState input, Vector2 position, bool toConsole, int button, bool down)
    {
        _imGuiInput.Button(button, down);
        if (button != (int)MouseButton.Left) return;
        if (!down) input.ReleasePointer(position);
        else if (!toConsole) input.PressPointer(position);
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
