namespace Ringrise.Platform.Scene;

/// <summary>A member of a <see cref="SlotList{T}"/>: remembers where it sits, so removal needs no search.</summary>
public interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>An unordered set of live components with constant-time add and remove and no allocation once warm.</summary>
public sealed class SlotList<T>
    where T : class, ISlotted
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.Slot >= 0)
        {
            return;
        }

        item.Slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        var slot = item.Slot;
        if (slot < 0)
        {
            return;
        }

        var last = _items[^1];
        _items[slot] = last;
        last.Slot = slot;
        _items.RemoveAt(_items.Count - 1);
        item.Slot = -1;
    }

    public void Clear()
    {
        foreach (var item in _items)
        {
            item.Slot = -1;
        }

        _items.Clear();
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
