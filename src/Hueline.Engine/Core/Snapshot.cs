using System.Buffers;

namespace Hueline.Engine;

/// <summary>
/// A copy of a list to iterate while the list may change underneath, in a pooled array so the
/// per-frame loops that need one do not allocate. Dispose returns the array.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable
{
    private readonly T[] _items;
    public readonly int Count;

    public Snapshot(List<T> list)
    {
        Count = list.Count;
        _items = Count == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(_items);
    }

    public T this[int i] => _items[i];

    public void Dispose()
    {
        if (_items.Length == 0) return;
        Array.Clear(_items, 0, Count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
