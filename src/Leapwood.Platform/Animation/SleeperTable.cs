using System.Numerics;

namespace Leapwood.Platform;

/// <summary>
/// The sleepers of an engine service (animators, particle systems far from the camera): side by side, each
/// with the service's own data, and filed in the cells of the world where they lie, so that a frame looks
/// only at those in the cells around the camera (<see cref="SleeperCells"/>). A component's place in the
/// table is its <see cref="Component.SleepSlot"/>; taking one out moves the last one into its place.
/// </summary>
internal sealed class SleeperTable<T, TData> where T : Component where TData : struct
{
    private struct Entry
    {
        public T Item;
        public TData Data;
        public float X, Y;
        public List<int> Cell;
        public int InCell;
    }

    private Entry[] _entries;
    private int _count;
    private readonly SleeperCells _cells = new();

    public SleeperTable(int room) => _entries = new Entry[room];

    /// <summary>Sleepers now.</summary>
    public int Count => _count;

    /// <summary>The service's data of the sleeper in a slot.</summary>
    public ref TData Data(int slot) => ref _entries[slot].Data;

    /// <summary>Files a component as asleep where it lies; false when it already sleeps.</summary>
    public bool Add(T item, Vector3 at, in TData data)
    {
        if (item.SleepSlot >= 0) return false;
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        int slot = _count++;
        item.SleepSlot = slot;
        var cell = _cells.At(at.X, at.Y);
        cell.Add(slot);
        _entries[slot] = new Entry { Item = item, Data = data, X = at.X, Y = at.Y, Cell = cell, InCell = cell.Count - 1 };
        if (item.OwnerOrNull is { } owner) owner.SleepersOnIt++;
        return true;
    }

    /// <summary>Takes a sleeper out (read its data first).</summary>
    public void Remove(T item)
    {
        int slot = item.SleepSlot;
        ref var s = ref _entries[slot];
        int moved = SleeperCells.Remove(s.Cell, s.InCell);
        if (moved >= 0) _entries[moved].InCell = s.InCell;
        int last = --_count;
        if (slot != last)
        {
            _entries[slot] = _entries[last];
            _entries[slot].Item.SleepSlot = slot;
            _entries[slot].Cell[_entries[slot].InCell] = slot;
        }
        _entries[last] = default;
        item.SleepSlot = -1;
        if (item.OwnerOrNull is { } owner) owner.SleepersOnIt--;
    }

    /// <summary>A sleeper's object moved: it lies in the cell of where it is now.</summary>
    public void Moved(T item)
    {
        int slot = item.SleepSlot;
        ref var s = ref _entries[slot];
        var at = item.Transform.Position;
        s.X = at.X;
        s.Y = at.Y;
        var cell = _cells.At(at.X, at.Y);
        if (ReferenceEquals(cell, s.Cell)) return;
        int moved = SleeperCells.Remove(s.Cell, s.InCell);
        if (moved >= 0) _entries[moved].InCell = s.InCell;
        cell.Add(slot);
        s.Cell = cell;
        s.InCell = cell.Count - 1;
    }

    /// <summary>Calls <paramref name="wake"/> on every sleeper that lies in the area (<paramref name="everywhere"/>:
    /// on all of them), last filed first; it may take the sleeper out.</summary>
    public void WakeNear(bool everywhere, in RectF near, Action<T> wake)
    {
        if (_count == 0) return;
        if (everywhere)
        {
            for (int k = _count - 1; k >= 0; k--) wake(_entries[k].Item);
            return;
        }
        var cells = _cells.Near(near);
        for (int c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            // from the end: a sleeper taken out moves the cell's last one, already looked at, into its place
            for (int j = cell.Count - 1; j >= 0; j--)
            {
                ref var s = ref _entries[cell[j]];
                if (s.X >= near.X && s.X <= near.Right && s.Y >= near.Y && s.Y <= near.YMax) wake(s.Item);
            }
        }
    }
}
