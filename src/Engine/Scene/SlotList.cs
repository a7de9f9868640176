namespace Engine;

/// <summary>
/// The items of a per-frame pass in the order they were added, each keeping its own slot number so removal is
/// O(1). Removal leaves a hole that is compacted when no pass is running, so items may be added or removed during
/// a pass; ones added during a pass wait for the next. Main thread only.
/// </summary>
internal sealed class SlotList<T>(SlotList<T>.SlotOf slotOf)
    where T : class
{
    private T?[] items = new T?[64];
    private int holes;
    private int iterating;

    /// <summary>The slot number an item keeps for this list (-1: not in it).</summary>
    public delegate ref int SlotOf(T item);

    /// <summary>Slots in use, holes included: a pass reads <see cref="this[int]"/> below this.</summary>
    public int Count { get; private set; }

    public int LiveCount => Count - holes;

    /// <summary>The item in a slot, or none for a hole; always the live array, even after a resize during a pass.</summary>
    public T? this[int slot] => items[slot];

    /// <summary>Appends the item; false when it is in the list already.</summary>
    public bool Add(T item)
    {
        ref var slot = ref slotOf(item);
        if (slot >= 0)
        {
            return false;
        }

        if (Count == items.Length)
        {
            if (holes > 0 && iterating == 0)
            {
                Compact();
            }
            else
            {
                Array.Resize(ref items, items.Length * 2);
            }
        }

        slot = Count;
        items[Count++] = item;
        return true;
    }

    public void Remove(T item)
    {
        ref var slot = ref slotOf(item);
        if (slot >= 0 && slot < Count && items[slot] == item)
        {
            items[slot] = null;
            holes++;
        }

        slot = -1;
    }

    /// <summary>Starts a pass: holes stay where they are until the outermost pass ends.</summary>
    public void BeginPass() => iterating++;

    public void EndPass()
    {
        iterating--;
        if (iterating == 0 && holes > 0)
        {
            Compact();
        }
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++)
        {
            if (items[i] is { } item)
            {
                slotOf(item) = -1;
            }
        }

        Array.Clear(items);
        Count = 0;
        holes = 0;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var item = items[read];
            if (item is null)
            {
                continue;
            }

            items[write] = item;
            slotOf(item) = write;
            write++;
        }

        Array.Clear(items, write, Count - write);
        Count = write;
        holes = 0;
    }
}
