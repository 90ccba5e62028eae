using Engine;

namespace NV;

/// <summary>
/// Instances of a pool in the order they were added, with a test for and removal of any one in
/// constant time, so that recycling thousands of instances stays linear.
/// </summary>
internal sealed class OrderedInstances
{
    private readonly LinkedList<GameObject> _order = new();
    private readonly Dictionary<GameObject, LinkedListNode<GameObject>> _nodes = new(ReferenceEqualityComparer.Instance);

    public int Count => _order.Count;

    /// <summary>Oldest first.</summary>
    public IEnumerable<GameObject> Items => _order;

    public bool Contains(GameObject instance) => _nodes.ContainsKey(instance);

    public void Add(GameObject instance)
    {
        if (_nodes.ContainsKey(instance)) return;
        _nodes[instance] = _order.AddLast(instance);
    }

    public bool Remove(GameObject instance)
    {
        if (!_nodes.Remove(instance, out var node)) return false;
        _order.Remove(node);
        return true;
    }

    /// <summary>Removes and returns the instance added last.</summary>
    public GameObject TakeNewest()
    {
        var newest = _order.Last!.Value;
        Remove(newest);
        return newest;
    }

    /// <summary>The instances from the last added to the first.</summary>
    public GameObject[] NewestFirst() => _order.Reverse().ToArray();
}
