namespace NV;

/// <summary>What happened to a tree item: "Click", "Selected" or "Unselected".</summary>
public sealed class TreeViewEventArgs(string kind, TreeViewItem item) : EventArgs
{
    public string Kind { get; } = kind;
    public TreeViewItem Item { get; } = item;
}

/// <summary>An item of a tree view. Its events are raised on the item and then on each item above it.</summary>
public sealed class TreeViewItem
{
    public TreeViewItem(string header = "")
    {
        Header = header;
    }

    public string Header { get; set; }
    public TreeViewItem? Parent { get; private set; }
    public IReadOnlyList<TreeViewItem> Items => _items;
    public bool IsExpanded { get; set; }

    private readonly List<TreeViewItem> _items = new();

    public event EventHandler<TreeViewEventArgs>? Click;
    public event EventHandler<TreeViewEventArgs>? Selected;
    public event EventHandler<TreeViewEventArgs>? Unselected;

    public TreeViewItem AddItem(string header)
    {
        var child = new TreeViewItem(header) { Parent = this };
        _items.Add(child);
        return child;
    }

    public void RemoveItemAt(int index)
    {
        _items[index].Parent = null;
        _items.RemoveAt(index);
    }

    /// <summary>This item and everything below it, depth first in display order.</summary>
    public IEnumerable<TreeViewItem> DescendantsAndSelf()
    {
        yield return this;
        foreach (var child in _items)
        foreach (var item in child.DescendantsAndSelf())
            yield return item;
    }

    internal void RaiseClick() => Raise("Click", static i => i.Click);
    internal void RaiseSelected() => Raise("Selected", static i => i.Selected);
    internal void RaiseUnselected() => Raise("Unselected", static i => i.Unselected);

    private void Raise(string kind, Func<TreeViewItem, EventHandler<TreeViewEventArgs>?> handlers)
    {
        var args = new TreeViewEventArgs(kind, this);
        for (var item = this; item is not null; item = item.Parent) handlers(item)?.Invoke(item, args);
    }
}
