/*
 * Draws one frame of the options page by walking the registry's containers and the entries that
 * OptionList reads from each class. Button presses and finished edits are not carried out while
 * drawing but handed to the console's Defer. Text being typed lives in _edits between frames, and
 * the property itself changes only after the field is left.
 */
using System.Reflection;
using ImGuiNET;

namespace NV;

/// <summary>
/// The registered option containers, one section per category: operations are buttons, text
/// properties are fields applied when the tester presses Enter or leaves the field.
/// </summary>
public sealed class OptionsPage : IConsolePage
{
    private const uint MaxTextBytes = 64 * 1024;
    /// <summary>
    /// Holds an entry only while its field is active. The container is part of the key, so two
    /// objects of one class keep separate edits.
    /// </summary>
    private readonly Dictionary<(object, OptionEntry), string> _edits = new();
    // Reading a page takes reflection; a class's page does not change while the game runs.
    private readonly Dictionary<Type, IGrouping<string, OptionEntry>[]> _pages = new();

    public string Title => "Options";

    public void Draw(DebugConsole console)
    {
        // This is the registry's live list; adding or removing a container inside the loop would
        // make the enumeration throw.
        foreach (var container in OptionsRegistry.Containers)
        {
            // Separates equal labels in different containers; labels within one container still
            // have to differ.
            ImGui.PushID(container.GetHashCode());
            foreach (var group in PageOf(container.GetType()))
            {
                ConsoleText.Heading(group.Key);
                float right = ImGui.GetCursorScreenPos().X + ImGui.GetContentRegionAvail().X;
                bool first = true;
                foreach (var entry in group)
                {
                    if (entry.IsAction) DrawAction(console, container, entry, right, ref first);
                    else DrawProperty(console, container, entry);
                }
            }
            ImGui.PopID();
        }
    }

    private IGrouping<string, OptionEntry>[] PageOf(Type type)
    {
        if (!_pages.TryGetValue(type, out var page)) _pages[type] = page = OptionList.Grouped(OptionList.Of(type)).ToArray();
        return page;
    }

    /// <summary>Buttons of a category flow in rows as wide as the window.</summary>
    private static void DrawAction(DebugConsole console, object container, OptionEntry entry, float right, ref bool first)
    {
        var style = ImGui.GetStyle();
        float width = ImGui.CalcTextSize(entry.Label).X + style.FramePadding.X * 2;
        // The last item drawn is the previous button, as operations precede properties in a group.
        // If it ends at 300, with spacing 8 and width 68, the new button would end at 376: it
        // joins the row when right is 400 and starts a new one when right is 370.
        if (!first && ImGui.GetItemRectMax().X + style.ItemSpacing.X + width < right) ImGui.SameLine();
        first = false;
        // Invoke wraps whatever the operation throws in a TargetInvocationException.
        if (ImGui.Button(entry.Label)) console.Defer(() => ((MethodInfo)entry.Member).Invoke(container, null));
    }

    private void DrawProperty(DebugConsole console, object container, OptionEntry entry)
    {
        var property = (PropertyInfo)entry.Member;
        var key = (container, entry);
        if (!_edits.TryGetValue(key, out var text)) text = property.GetValue(container) as string ?? "";
        ImGui.TextUnformatted(entry.Label);
        string id = "##" + entry.Member.Name;
        if (entry.Multiline) ImGui.InputTextMultiline(id, ref text, MaxTextBytes, new System.Numerics.Vector2(-1, ImGui.GetTextLineHeight() * 5));
        else
        {
            ImGui.SetNextItemWidth(-1);
            ImGui.InputText(id, ref text, MaxTextBytes);
        }
        if (ImGui.IsItemActive())
        {
            _edits[key] = text;
            return;
        }
        // No stored text means the field was not in use. Otherwise Remove yields the last text
        // once, so the setter runs once per visit to the field, even if nothing was changed.
        if (!_edits.Remove(key, out var edited)) return;
        console.Defer(() => property.SetValue(container, edited));
    }
}
