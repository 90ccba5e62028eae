/*
 * Draws the script-data viewer from the state its panel holds, rebuilding the widgets on each
 * draw. The first draw queues the panel's start, which connects the buttons and loads the tree;
 * button presses and Enter in the search field are queued likewise, so the tree is refilled only
 * after the frame is built. Clicks on tree items act at once, during drawing.
 */
using ImGuiNET;

namespace NV;

/// <summary>The script-data viewer as a console page: its buttons, the search field and the tree.</summary>
public sealed class DataPage : IConsolePage, IDisposable
{
    private bool _started;

    public DataPanel Panel { get; } = new();
    public string Title => DataPanel.WindowTitle;

    public void Draw(DebugConsole console)
    {
        if (!_started)
        {
            // Set before queueing, so a start that fails is not repeated and the handlers are not
            // connected twice.
            _started = true;
            console.Defer(Panel.Start);
        }
        DrawButton(console, Panel.Refresh);
        ImGui.SameLine();
        DrawButton(console, Panel.Change);
        // A negative width stops the field short of the right edge: label 36, padding 4 and
        // spacing 8 give -52, just room for the search button.
        ImGui.SetNextItemWidth(-ImGui.CalcTextSize(Panel.Search.Label).X - ImGui.GetStyle().FramePadding.X * 2 - ImGui.GetStyle().ItemSpacing.X);
        if (ImGui.InputText("##search", ref Panel.text, 256, ImGuiInputTextFlags.EnterReturnsTrue)) console.Defer(Panel.Search.Click);
        ImGui.SameLine();
        DrawButton(console, Panel.Search);
        if (Panel.m_myTreeView.SelectedItem is { } selected) ConsoleText.Wrapped(string.Format("Example selected: {0}", selected.Header));
        if (ImGui.BeginChild("tree", System.Numerics.Vector2.Zero, true))
        {
            var root = Panel.m_myTreeView.RootItem;
            if (root.Header.Length == 0 && root.Items.Count == 0) ImGui.TextDisabled("The scripts have given no data yet (see the log)");
            else DrawItem(Panel.m_myTreeView, root);
        }
        // Needed even when BeginChild returns false.
        ImGui.EndChild();
    }

    public void Dispose() => Panel.Dispose();

    private static void DrawButton(DebugConsole console, ConsoleButton button)
    {
        if (ImGui.Button(button.Label)) console.Defer(button.Click);
    }

    private static void DrawItem(TreeView tree, TreeViewItem item)
    {
        var flags = ImGuiTreeNodeFlags.OpenOnArrow | ImGuiTreeNodeFlags.SpanAvailWidth;
        // A leaf pushes nothing, so the early return below needs no TreePop.
        if (item.Items.Count == 0) flags |= ImGuiTreeNodeFlags.Leaf | ImGuiTreeNodeFlags.NoTreePushOnOpen;
        if (tree.SelectedItem == item) flags |= ImGuiTreeNodeFlags.Selected;
        // The item holds the open state; a toggle by the user is copied back below.
        ImGui.SetNextItemOpen(item.IsExpanded);
        bool open = ImGui.TreeNodeEx(item.GetHashCode().ToString(), flags, item.Header.Length == 0 ? " " : ConsoleText.Literal(item.Header));
        if (ImGui.IsItemClicked() && !ImGui.IsItemToggledOpen())
        {
            item.RaiseClick();
            tree.Select(item);
        }
        if (item.Items.Count == 0) return;
        item.IsExpanded = open;
        if (!open) return;
        foreach (var child in item.Items) DrawItem(tree, child);
        ImGui.TreePop();
    }
}
