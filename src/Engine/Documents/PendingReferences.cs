namespace Engine;

/// <summary>A reference by id found while reading, assigned once every object exists.</summary>
internal readonly record struct PendingReference(long Id, Type TargetType, JsonPath JsonPath, ReferenceSlot Slot);

/// <summary>
/// The references of one document still waiting for their targets. A large scene has one or more
/// per object, so they are kept in blocks that are never copied and never large enough for the
/// large-object heap, which only a full collection empties.
/// </summary>
internal sealed class PendingReferences
{
    private const int FirstBlockSize = 16;
    private const int LargestBlockSize = 512;

    private readonly List<PendingReference[]> _blocks = new();
    private int _countInLast;

    public void Add(in PendingReference reference)
    {
        if (_blocks.Count == 0 || _countInLast == _blocks[^1].Length)
        {
            _blocks.Add(new PendingReference[_blocks.Count == 0 ? FirstBlockSize : Math.Min(_blocks[^1].Length * 2, LargestBlockSize)]);
            _countInLast = 0;
        }
        _blocks[^1][_countInLast++] = reference;
    }

    /// <summary>The references in the order they were found.</summary>
    public IEnumerable<ReadOnlyMemory<PendingReference>> Blocks =>
        _blocks.Select((block, i) => new ReadOnlyMemory<PendingReference>(block, 0, i == _blocks.Count - 1 ? _countInLast : block.Length));
}
