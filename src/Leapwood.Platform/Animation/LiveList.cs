namespace Leapwood.Platform;

/// <summary>
/// The live components that an engine service updates each frame. Adds and removals may happen while
/// the service walks the list (an animation event that clones or destroys an object): a component added
/// during a walk is first updated in the next one, a removed one is skipped at once. Reuses its storage,
/// so a steady scene allocates nothing.
/// </summary>
internal sealed class LiveList<T> where T : class
{
    private readonly List<T?> _items;
    private int _walking;

    public LiveList(int capacity = 0) => _items = new(capacity);

    private bool _holes;

    /// <summary>How many slots the list holds (removed slots count until the walk ends).</summary>
    public int SlotCount => _items.Count;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _items.Count; i++) if (_items[i] is not null) n++;
            return n;
        }
    }

    public void Add(T item)
    {
        if (_items.Contains(item)) return;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = _items.IndexOf(item);
        if (i < 0) return;
        if (_walking > 0)
        {
            _items[i] = null;
            _holes = true;
        }
        else _items.RemoveAt(i);
    }

    /// <summary>The item in a slot, or null for a removed one.</summary>
    public T? this[int slot] => _items[slot];

    /// <summary>Begins a walk: slots from 0 to the returned count are visited.</summary>
    public int BeginWalk()
    {
        _walking++;
        return _items.Count;
    }

    public void EndWalk()
    {
        if (--_walking > 0 || !_holes) return;
        _holes = false;
        _items.RemoveAll(static x => x is null);
    }

    /// <summary>Copies the live items into a list (for readers outside the frame).</summary>
    public void CopyTo(List<T> into)
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i] is { } x) into.Add(x);
    }
}
