using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ImGuiNET;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Feeds the window's mouse, wheel and keys to the current immediate-mode interface context, and
/// gives that context the system clipboard. The window hands over the button transitions, and the
/// typed characters while one of the context's fields has the keyboard.
/// </summary>
internal sealed unsafe class ImGuiInput
{
    private static readonly (KeyboardKey Key, ImGuiKey Code)[] s_keys =
    [
        (KeyboardKey.Tab, ImGuiKey.Tab), (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
        (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow), (KeyboardKey.PageUp, ImGuiKey.PageUp),
        (KeyboardKey.PageDown, ImGuiKey.PageDown), (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
        (KeyboardKey.Insert, ImGuiKey.Insert), (KeyboardKey.Delete, ImGuiKey.Delete), (KeyboardKey.Backspace, ImGuiKey.Backspace),
        (KeyboardKey.Space, ImGuiKey.Space), (KeyboardKey.Enter, ImGuiKey.Enter), (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter),
        (KeyboardKey.Escape, ImGuiKey.Escape), (KeyboardKey.Grave, ImGuiKey.GraveAccent), (KeyboardKey.F1, ImGuiKey.F1),
        (KeyboardKey.A, ImGuiKey.A), (KeyboardKey.C, ImGuiKey.C), (KeyboardKey.V, ImGuiKey.V), (KeyboardKey.X, ImGuiKey.X),
        (KeyboardKey.Y, ImGuiKey.Y), (KeyboardKey.Z, ImGuiKey.Z),
        (KeyboardKey.LeftControl, ImGuiKey.LeftCtrl), (KeyboardKey.RightControl, ImGuiKey.RightCtrl),
        (KeyboardKey.LeftShift, ImGuiKey.LeftShift), (KeyboardKey.RightShift, ImGuiKey.RightShift),
        (KeyboardKey.LeftAlt, ImGuiKey.LeftAlt), (KeyboardKey.RightAlt, ImGuiKey.RightAlt),
    ];

    /// <summary>The mouse buttons the interface knows: left, right, middle.</summary>
    public const int Buttons = 3;

    private IntPtr _context;

    /// <summary>Whether the interface took the mouse last frame, so the game should not see its clicks.</summary>
    public bool CapturesMouse => ImGui.GetCurrentContext() != IntPtr.Zero && ImGui.GetIO().WantCaptureMouse;

    /// <summary>Whether a field of the interface was being typed into last frame, so the game should not see the keys.</summary>
    public bool CapturesKeyboard => ImGui.GetCurrentContext() != IntPtr.Zero && ImGui.GetIO().WantTextInput;

    public void Type(int codePoint)
    {
        if (ImGui.GetCurrentContext() != IntPtr.Zero && codePoint > 0) ImGui.GetIO().AddInputCharacter((uint)codePoint);
    }

    /// <summary>A press from the window's key queue, so a tap shorter than a frame still counts; the next frame's poll releases it.</summary>
    public void KeyPressed(KeyboardKey key)
    {
        if (ImGui.GetCurrentContext() == IntPtr.Zero) return;
        foreach (var (known, code) in s_keys)
        {
            if (known == key) ImGui.GetIO().AddKeyEvent(code, true);
        }
    }

    public void Button(int button, bool down)
    {
        if (ImGui.GetCurrentContext() != IntPtr.Zero && button is >= 0 and < Buttons) ImGui.GetIO().AddMouseButtonEvent(button, down);
    }

    /// <summary>The pointer's position, the wheel and the keys; call before the frame's buttons and typing.</summary>
    public void Feed()
    {
        var context = ImGui.GetCurrentContext();
        if (context == IntPtr.Zero) return;
        if (context != _context) ConnectClipboard(context);
        var io = ImGui.GetIO();
        var mouse = GetMousePosition();
        io.AddMousePosEvent(mouse.X, mouse.Y);
        var wheel = GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) io.AddMouseWheelEvent(wheel.X, wheel.Y);
        FeedKeys(io);
    }

    private static void FeedKeys(ImGuiIOPtr io)
    {
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt));
        foreach (var (key, code) in s_keys) io.AddKeyEvent(code, IsKeyDown(key));
    }

    private void ConnectClipboard(IntPtr context)
    {
        _context = context;
        var io = ImGui.GetIO();
        io.GetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, sbyte*>)&GetClipboard;
        io.SetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, sbyte*, void>)&SetClipboard;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static sbyte* GetClipboard(IntPtr userData) => GetClipboardText();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetClipboard(IntPtr userData, sbyte* text) => SetClipboardText(text);
}
