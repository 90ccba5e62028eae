using ImGuiNET;

namespace NV;

/// <summary>
/// Shows outside text safely: the interface library reads some labels as printf formats, so a
/// "%s" in script data must never reach one unescaped.
/// </summary>
internal static class ConsoleText
{
    public static string Literal(string text) => text.Replace("%", "%%", StringComparison.Ordinal);

    /// <summary>A section title: a rule, then the title in the accent colour.</summary>
    public static void Heading(string title)
    {
        ImGui.Spacing();
        ImGui.Separator();
        ImGui.PushStyleColor(ImGuiCol.Text, ImGui.GetColorU32(ImGuiCol.CheckMark));
        ImGui.TextUnformatted(title);
        ImGui.PopStyleColor();
    }

    public static void Wrapped(string text)
    {
        ImGui.PushTextWrapPos(0);
        ImGui.TextUnformatted(text);
        ImGui.PopTextWrapPos();
    }
}
