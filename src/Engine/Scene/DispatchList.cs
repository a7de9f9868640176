namespace Engine;

/// <summary>
/// The behaviours of one per-frame pass, in registration order. Removal leaves a hole that is compacted when no
/// pass is running, so behaviours may be added or removed during a pass; ones added during a pass wait for the next.
/// </summary>
internal sealed class DispatchList
{
    private readonly DispatchKind kind;
    private Behaviour?[] items = new Behaviour?[64];
    private int holes;
    private int iterating;

    public DispatchList(DispatchKind kind) => this.kind = kind;

    public int Count { get; private set; }

    public int LiveCount => Count - holes;

    public void Add(Behaviour behaviour)
    {
        ref var slot = ref SlotOf(behaviour);
        if (slot >= 0)
        {
            return;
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
        items[Count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        ref var slot = ref SlotOf(behaviour);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Run()
    {
        iterating++;
        var count = Count;
        var array = items;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var behaviour = array[i];
                if (behaviour is null)
                {
                    continue;
                }

                try
                {
                    switch (kind)
                    {
                        case DispatchKind.Update:
                            behaviour.CallUpdate();
                            break;
                        case DispatchKind.LateUpdate:
                            behaviour.CallLateUpdate();
                            break;
                        default:
                            behaviour.CallFixedUpdate();
                            break;
                    }
                }
                catch (Exception exception)
                {
                    Lifecycle.LogCallbackException(exception, behaviour, kind.ToString());
                }

                // A Resize during the pass leaves the old array stale; follow the live one.
                array = items;
            }
        }
        finally
        {
            iterating--;
        }

        if (iterating == 0 && holes > 0)
        {
            Compact();
        }
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++)
        {
            if (items[i] is { } behaviour)
            {
                SlotOf(behaviour) = -1;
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
            var behaviour = items[read];
            if (behaviour is null)
            {
                continue;
            }

            items[write] = behaviour;
            SlotOf(behaviour) = write;
            write++;
        }

        Array.Clear(items, write, Count - write);
        Count = write;
        holes = 0;
    }

    private ref int SlotOf(Behaviour behaviour)
    {
        if (kind == DispatchKind.Update)
        {
            return ref behaviour.UpdateSlot;
        }

        if (kind == DispatchKind.LateUpdate)
        {
            return ref behaviour.LateUpdateSlot;
        }

        return ref behaviour.FixedUpdateSlot;
    }
}

internal enum DispatchKind
{
    Update,
    LateUpdate,
    FixedUpdate,
}
