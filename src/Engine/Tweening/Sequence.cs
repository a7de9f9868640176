namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween. Children are placed at a time position
/// (<see cref="Append"/> at the current end, <see cref="Join"/> beside the last placed one, <see cref="Insert"/> at a
/// given time); their own delays are ignored and endless loops become one loop. A child's start value is read when
/// the timeline reaches it, so consecutive tweens of one property chain naturally. Build a sequence before it
/// first plays (the frame after creation); children added later are ignored with a warning.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> items = [];
    private Item[] ordered = [];
    private float lastLocal;
    private float lastAppendedAt;

    internal Sequence()
    {
    }

    /// <summary>Adds a tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => InsertAt(duration, tween);

    /// <summary>Adds a tween at the position of the previously appended, joined or inserted tween.</summary>
    public Sequence Join(Tween tween) => InsertAt(lastAppendedAt, tween);

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float atPosition, Tween tween) => InsertAt(Math.Max(0f, atPosition), tween);

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanNest(tween))
        {
            return this;
        }

        var length = NestedLength(tween);
        Shift(length);
        return InsertAt(0f, tween);
    }

    /// <summary>Extends the sequence by an empty interval.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (CanEdit())
        {
            duration += Math.Max(0f, interval);
        }

        return this;
    }

    /// <summary>Adds an empty interval at the start, moving everything later.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (CanEdit())
        {
            Shift(Math.Max(0f, interval));
        }

        return this;
    }

    /// <summary>Adds a callback at the current end; it fires once per loop when the timeline passes it.</summary>
    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(duration, callback);

    /// <summary>Adds a callback at <paramref name="atPosition"/> seconds from the start.</summary>
    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        if (CanEdit())
        {
            atPosition = Math.Max(0f, atPosition);
            items.Add(new Item(atPosition, null, callback));
            duration = Math.Max(duration, atPosition);
        }

        return this;
    }

    /// <summary>Adds a callback at the start, before everything already there.</summary>
    public Sequence PrependCallback(TweenCallback callback)
    {
        if (CanEdit())
        {
            items.Insert(0, new Item(0f, null, callback));
        }

        return this;
    }

    private Sequence InsertAt(float at, Tween tween)
    {
        if (!CanNest(tween))
        {
            return this;
        }

        tween.sequenceParent = this;
        tween.autoKill = false;
        tween.delay = 0f;
        tween.elapsedDelay = 0f;
        tween.delayComplete = true;
        if (tween.loops < 0)
        {
            tween.loops = 1;
        }

        items.Add(new Item(at, tween, null));
        lastAppendedAt = at;
        duration = Math.Max(duration, at + tween.FullDuration);
        return this;
    }

    private static float NestedLength(Tween tween) => tween.loops < 0 ? tween.duration : tween.FullDuration;

    private bool CanEdit()
    {
        if (active && !started)
        {
            return true;
        }

        Log.Warning(TweenManager.CannotNest);
        return false;
    }

    private bool CanNest(Tween tween)
    {
        if (!CanEdit())
        {
            return false;
        }

        if (tween == this || !tween.active || tween.started || tween.sequenceParent is not null || Contains(tween, this))
        {
            Log.Warning(TweenManager.CannotNest);
            return false;
        }

        return true;
    }

    private static bool Contains(Tween candidate, Sequence sequence)
    {
        if (candidate is not Sequence nested)
        {
            return false;
        }

        for (var parent = sequence.sequenceParent; parent is not null; parent = parent.sequenceParent)
        {
            if (parent == nested)
            {
                return true;
            }
        }

        return false;
    }

    private void Shift(float by)
    {
        for (var i = 0; i < items.Count; i++)
        {
            items[i] = items[i] with { Start = items[i].Start + by };
        }

        duration += by;
        lastAppendedAt += by;
    }

    private protected override void Startup()
    {
        // Stable by position, then by the order the items were added.
        ordered = items.Select((item, index) => (item, index))
            .OrderBy(p => p.item.Start).ThenBy(p => p.index)
            .Select(p => p.item).ToArray();
        lastLocal = 0f;
    }

    private protected override void Render(float local)
    {
        position = local;
        var to = SequenceTime(local);
        var from = lastLocal;
        lastLocal = to;
        if (to >= from)
        {
            Forward(to);
        }
        else
        {
            Backward(to);
        }
    }

    private protected override void SeekRender(float local)
    {
        position = local;
        var to = SequenceTime(local);
        var from = lastLocal;
        lastLocal = to;
        if (to < from)
        {
            Backward(to);
            return;
        }

        // A silent forward seek: children jump without callbacks.
        foreach (var item in ordered)
        {
            if (item.Tween is { } child && to >= item.Start)
            {
                EnsureStarted(child);
                child.Seek(to - item.Start);
            }
            else if (item.Callback is not null && to >= item.Start)
            {
                item.Fired = true;
            }
        }
    }

    private protected override void RewindLoop()
    {
        lastLocal = duration;
        Backward(0f);
        lastLocal = 0f;
    }

    private protected override void OnKilled()
    {
        foreach (var item in items)
        {
            item.Tween?.KillInternal(fireCallback: false);
        }
    }

    private float SequenceTime(float local) =>
        loopType == LoopType.Yoyo && (completedLoops & 1) == 1 ? duration - local : local;

    private void Forward(float to)
    {
        foreach (var item in ordered)
        {
            if (!active)
            {
                return;
            }

            if (to < item.Start)
            {
                continue;
            }

            if (item.Callback is { } callback)
            {
                if (!item.Fired)
                {
                    item.Fired = true;
                    Invoke(callback);
                }

                continue;
            }

            var child = item.Tween!;

            // At the sequence's end every child is at its end, whatever rounding the positions carry.
            var childTime = to >= duration ? child.FullDuration : to - item.Start;
            if (child.complete && childTime >= child.FullDuration)
            {
                continue;
            }

            child.GotoFull(childTime);
        }
    }

    private void Backward(float to)
    {
        for (var i = ordered.Length - 1; i >= 0; i--)
        {
            var item = ordered[i];
            if (item.Callback is not null)
            {
                if (to < item.Start || to <= 0f)
                {
                    item.Fired = false;
                }

                continue;
            }

            var child = item.Tween!;
            if (child.started && to < item.Start + child.FullDuration)
            {
                child.Seek(to - item.Start);
                child.complete = false;
            }
        }
    }

    private static void EnsureStarted(Tween child)
    {
        if (!child.started)
        {
            child.GotoFull(0f);
        }
    }

    private sealed record Item(float Start, Tween? Tween, TweenCallback? Callback)
    {
        public bool Fired { get; set; }
    }
}
