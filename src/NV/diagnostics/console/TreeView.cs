namespace NV;

/// <summary>A tree of text items with one selected item and a search that walks the matches in order.</summary>
public sealed class TreeView
{
    public TreeViewItem RootItem { get; } = new() { IsExpanded = true };
    public TreeViewItem? SelectedItem { get; private set; }

    public void Select(TreeViewItem? item)
    {
        if (item == SelectedItem) return;
        var previous = SelectedItem;
        SelectedItem = item;
        previous?.RaiseUnselected();
        item?.RaiseSelected();
    }

    /// <summary>
    /// Selects the next item after the selected one whose header contains <paramref name="text"/>
    /// (ignoring case), wrapping round, and expands the items above it; null when nothing matches.
    /// </summary>
    public TreeViewItem? Search(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var items = RootItem.DescendantsAndSelf().ToList();
        int start = SelectedItem is null ? 0 : items.IndexOf(SelectedItem) + 1;
        for (int n = 0; n < items.Count; n++)
        {
            var item = items[(start + n) % items.Count];
            if (!item.Header.Contains(text, StringComparison.OrdinalIgnoreCase)) continue;
            for (var above = item.Parent; above is not null; above = above.Parent) above.IsExpanded = true;
            Select(item);
            return item;
        }
        return null;
    }

    public void Clear()
    {
        Select(null);
        for (int i = RootItem.Items.Count - 1; i >= 0; i--) RootItem.RemoveItemAt(i);
    }
}
