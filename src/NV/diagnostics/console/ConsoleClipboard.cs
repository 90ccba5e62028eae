using ImGuiNET;

namespace NV;

/// <summary>
/// The clipboard as the console reaches it: through the console's interface context, which the
/// window connects to the system clipboard. Without a console there is nowhere to copy to.
/// </summary>
public static class ConsoleClipboard
{
    public static void SetText(string text)
    {
        if (ImGui.GetCurrentContext() == IntPtr.Zero)
        {
            Engine.Log.Warning("[DebugConsole] Nothing was copied: the debug console is not running");
            return;
        }
        ImGui.SetClipboardText(text);
    }

    public static string GetText() => ImGui.GetCurrentContext() == IntPtr.Zero ? "" : ImGui.GetClipboardText() ?? "";
}
