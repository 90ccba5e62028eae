using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The system clipboard through the window (the X11 selection on Linux).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => GetClipboardText_() ?? "";
    public void SetText(string text) => SetClipboardText(text ?? "");
}
