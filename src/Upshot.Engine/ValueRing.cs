namespace Upshot.Engine;

/// <summary>
/// A growable first-in, first-out list over an array, indexed from its oldest item. The engine keeps its
/// own small records in these rather than in the standard list and queue: the standard collections'
/// code over a value type of this library cannot be compiled ahead of time into this library, so each
/// of them would be compiled just in time at every start, in its first frame. This one lives here and is
/// compiled with the rest. Items leave only from the front (<see cref="RemoveFirst"/>) or all at once.
/// </summary>
internal sealed class ValueRing<T>
{
    T[] _items;
    int _head;
    int _count;

    public ValueRing(int capacity = 8) => _items = new T[Math.Max(1, capacity)];

    public int Count => _count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[(_head + index) % _items.Length];
        }
        set
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            _items[(_head + index) % _items.Length] = value;
        }
    }

    public void Add(T item)
    {
        if (_count == _items.Length) Grow();
        _items[(_head + _count) % _items.Length] = item;
        _count++;
    }

    /// <summary>The oldest item; the ring must not be empty.</summary>
    public T First
    {
        get
        {
            if (_count == 0) throw new InvalidOperationException("the ring is empty");
            return _items[_head];
        }
    }

    public T RemoveFirst()
    {
        if (_count == 0) throw new InvalidOperationException("the ring is empty");
        var item = _items[_head];
        _items[_head] = default!; // no reference kept past its time
        _head = (_head + 1) % _items.Length;
        _count--;
        return item;
    }

    public void Clear()
    {
        while (_count > 0) RemoveFirst();
        _head = 0;
    }

    void Grow()
    {
        var bigger = new T[_items.Length * 2];
        for (int i = 0; i < _count; i++) bigger[i] = _items[(_head + i) % _items.Length];
        _items = bigger;
        _head = 0;
    }
}
