using System.Buffers;

namespace Engine;

/// <summary>
/// A copy of a list that callbacks may change while it is walked, held in a rented array so that
/// waking or destroying a large tree does not allocate a copy per object.
/// </summary>
internal readonly ref struct ListSnapshot<T> where T : class
{
    private readonly T[] _items;
    private readonly int _count;

    public ListSnapshot(IReadOnlyList<T> list)
    {
        _count = list.Count;
        _items = _count == 0 ? [] : ArrayPool<T>.Shared.Rent(_count);
        for (int i = 0; i < _count; i++) _items[i] = list[i];
    }

    public ReadOnlySpan<T>.Enumerator GetEnumerator() => new ReadOnlySpan<T>(_items, 0, _count).GetEnumerator();

    public void Dispose()
    {
        if (_count > 0) ArrayPool<T>.Shared.Return(_items, clearArray: true);
    }
}
