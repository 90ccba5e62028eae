namespace NV;

/// <summary>
/// The spawned instances of a pool in spawn order, with removal of any one in constant time, so
/// that recycling thousands of instances stays linear.
/// </summary>
internal sealed class SpawnOrder
{
    private readonly LinkedList<Engine.GameObject> _order = new();
    private readonly Dictionary<Engine.GameObject, LinkedListNode<Engine.GameObject>> _nodes = new(ReferenceEqualityComparer.Instance);

    public int Count => _order.Count;

    public IEnumerable<Engine.GameObject> Items => _order;

    public void Add(Engine.GameObject instance)
    {
        if (_nodes.ContainsKey(instance)) return;
        _nodes[instance] = _order.AddLast(instance);
    }

    public bool Remove(Engine.GameObject instance)
    {
        if (!_nodes.Remove(instance, out var node)) return false;
        _order.Remove(node);
        return true;
    }

    /// <summary>The instances from the last spawned to the first.</summary>
    public Engine.GameObject[] NewestFirst() => _order.Reverse().ToArray();
}
