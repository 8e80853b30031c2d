using System.Buffers;

namespace Engine.Core;

/// <summary>
/// A copy of a list in a pooled array, to walk while callbacks may change the list itself.
/// An empty list takes no array. Dispose it to hand the array back.
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable where T : class
{
    private readonly T[] _items;

    public ListSnapshot(IReadOnlyList<T> source)
    {
        Count = source.Count;
        _items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        for (var i = 0; i < Count; i++)
        {
            _items[i] = source[i];
        }
    }

    public int Count { get; }

    public T this[int index] => _items[index];

    public void Dispose()
    {
        if (Count == 0)
        {
            return;
        }

        // Cleared so the pool does not keep destroyed objects alive.
        Array.Clear(_items, 0, Count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
