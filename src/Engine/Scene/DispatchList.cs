namespace Engine;

/// <summary>
/// The behaviours of one per-frame pass, in registration order. Removal leaves a hole that is compacted when no
/// pass is running, so behaviours may be added or removed during a pass; ones added during a pass wait for the next.
/// </summary>
internal sealed class DispatchList
{
    private readonly DispatchKind kind;
    private readonly SlotList<Behaviour> items;

    public DispatchList(DispatchKind kind)
    {
        this.kind = kind;
        items = new SlotList<Behaviour>(kind switch
        {
            DispatchKind.Update => static behaviour => ref behaviour.UpdateSlot,
            DispatchKind.LateUpdate => static behaviour => ref behaviour.LateUpdateSlot,
            _ => static behaviour => ref behaviour.FixedUpdateSlot,
        });
    }

    public int Count => items.Count;

    public int LiveCount => items.LiveCount;

    public void Add(Behaviour behaviour) => items.Add(behaviour);

    public void Remove(Behaviour behaviour) => items.Remove(behaviour);

    public void Run()
    {
        items.BeginPass();
        try
        {
            var count = items.Count;
            for (var i = 0; i < count; i++)
            {
                var behaviour = items[i];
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
            }
        }
        finally
        {
            items.EndPass();
        }
    }

    public void Clear() => items.Clear();
}

internal enum DispatchKind
{
    Update,
    LateUpdate,
    FixedUpdate,
}
