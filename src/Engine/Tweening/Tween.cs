namespace Engine.Tweening;

/// <summary>
/// A running animation: a <see cref="Tweener"/> of one value or a <see cref="Sequence"/> of tweens and callbacks.
/// Tweens are created playing, advanced by the frame loop (scaled time unless <c>SetUpdate(true)</c>), and by
/// default killed once complete (<c>SetAutoKill</c>). Main thread only.
/// </summary>
/// <remarks>
/// A killed tween is inert: every operation on it does nothing, so holding a handle after the kill is safe.
/// Callbacks may kill or create tweens, including the one that calls them; an exception thrown by a callback is
/// logged and the tween carries on. A tween placed in a sequence is driven by that sequence and cannot be
/// played, paused, completed or killed on its own.
/// </remarks>
public abstract class Tween
{
    internal float delay;
    internal float elapsedDelay;
    internal bool delayComplete = true;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.Unset;
    internal Func<float, float>? customEase;
    internal bool autoKill = true;
    internal bool ignoreTimeScale;
    internal bool active = true;
    internal bool playing = true;
    internal bool started;
    internal bool complete;
    internal float position;
    internal int completedLoops;
    internal Sequence? sequenceParent;
    internal Func<bool>? targetGone;

    internal TweenCallback? onStart;
    internal TweenCallback? onUpdate;
    internal TweenCallback? onStepComplete;
    internal TweenCallback? onComplete;
    internal TweenCallback? onKill;

    private protected Tween()
    {
        TweenManager.Add(this);
    }

    /// <summary>The object this tween animates (set by shortcuts or <c>SetTarget</c>); used by <see cref="Tweens.Kill"/>.</summary>
    public object? Target { get; internal set; }

    /// <summary>An optional identifier set with <c>SetId</c>; <see cref="Tweens.Kill"/> also matches it.</summary>
    public object? Id { get; internal set; }

    /// <summary>True until the tween is killed (by a call, by auto-kill after completion, or by an engine reset).</summary>
    public bool IsActive() => active;

    /// <summary>True while the tween is alive, not paused and not complete.</summary>
    public bool IsPlaying() => active && playing && !complete;

    /// <summary>True once the tween reached its end (it may still be active when auto-kill is off).</summary>
    public bool IsComplete() => complete;

    /// <summary>Length of one loop, or of all loops (infinite for endless loops); the delay is not included.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Seconds played (after the delay), in this loop or since the start.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? FullPosition : position;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops() => completedLoops;

    internal float FullPosition => (completedLoops * duration) + position;

    internal float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (firing completion).</summary>
    public void Kill(bool complete = false)
    {
        if (!active)
        {
            return;
        }

        if (sequenceParent is not null)
        {
            Log.Warning(TweenManager.NestedControlIgnored);
            return;
        }

        if (complete)
        {
            Complete();
            if (!active)
            {
                return;
            }
        }

        KillInternal(fireCallback: true);
    }

    /// <summary>Jumps to the end of the tween (its last loop; the current loop for endless loops), firing completion.</summary>
    public void Complete()
    {
        if (!active || complete)
        {
            return;
        }

        if (sequenceParent is not null)
        {
            Log.Warning(TweenManager.NestedControlIgnored);
            return;
        }

        delayComplete = true;
        if (loops < 0)
        {
            loops = completedLoops + 1;
        }

        Guarded(() => GotoFull(FullDuration));
    }

    /// <summary>Stops advancing; the tween keeps its position and stays active.</summary>
    public void Pause()
    {
        if (active && sequenceParent is null)
        {
            playing = false;
        }
    }

    /// <summary>Resumes a paused tween; does nothing to a complete one.</summary>
    public void Play()
    {
        if (active && sequenceParent is null)
        {
            playing = true;
        }
    }

    /// <summary>Pauses a playing tween or plays a paused one.</summary>
    public void TogglePause()
    {
        if (playing)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    /// <summary>Goes back to the start (start values are kept from the first start) and plays again, delay included.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!active || sequenceParent is not null)
        {
            return;
        }

        Guarded(() => Seek(0f));
        complete = false;
        if (includeDelay && delay > 0f)
        {
            elapsedDelay = 0f;
            delayComplete = false;
        }

        playing = true;
    }

    /// <summary>Goes back to the start and pauses there.</summary>
    public void Rewind()
    {
        Restart();
        Pause();
    }

    /// <summary>Advances by one frame's time; called by the manager, or by nothing while nested.</summary>
    internal void Advance(float deltaTime)
    {
        if (!active || !playing || complete)
        {
            return;
        }

        if (!delayComplete)
        {
            elapsedDelay += deltaTime;
            if (elapsedDelay < delay)
            {
                return;
            }

            deltaTime = elapsedDelay - delay;
            elapsedDelay = delay;
            delayComplete = true;
        }

        GotoFull(FullPosition + deltaTime);
    }

    /// <summary>
    /// Moves forward to <paramref name="target"/> seconds from the start (all loops), firing callbacks on the way.
    /// A target behind the current position seeks back silently.
    /// </summary>
    internal void GotoFull(float target)
    {
        if (!active)
        {
            return;
        }

        if (!started)
        {
            started = true;
            Startup();
            Invoke(onStart);
            if (!active)
            {
                return;
            }
        }

        var full = FullDuration;
        target = Math.Clamp(target, 0f, full);
        if (target < FullPosition)
        {
            Seek(target);
            complete = false;
            return;
        }

        var reachesEnd = target >= full;
        int targetLoop;
        float local;
        if (duration <= 0f)
        {
            targetLoop = 0;
            local = 0f;
            reachesEnd = true;
        }
        else if (reachesEnd)
        {
            targetLoop = loops - 1;
            local = duration;
        }
        else
        {
            targetLoop = (int)MathF.Floor(target / duration);
            local = Math.Clamp(target - (targetLoop * duration), 0f, duration);
        }

        while (completedLoops < targetLoop)
        {
            Render(duration);
            if (!active)
            {
                return;
            }

            completedLoops++;
            Invoke(onStepComplete);
            if (!active)
            {
                return;
            }

            position = 0f;
            if (loopType == LoopType.Restart)
            {
                RewindLoop();
            }
        }

        Render(duration <= 0f ? 0f : local);
        if (!active)
        {
            return;
        }

        Invoke(onUpdate);
        if (!active || !reachesEnd || complete)
        {
            return;
        }

        complete = true;
        Invoke(onStepComplete);
        if (!active)
        {
            return;
        }

        Invoke(onComplete);
        if (active && autoKill && sequenceParent is null)
        {
            KillInternal(fireCallback: true);
        }
    }

    /// <summary>Jumps silently to a position (no callbacks); used to rewind loops and nested tweens.</summary>
    internal void Seek(float target)
    {
        if (!started)
        {
            return;
        }

        var full = FullDuration;
        target = Math.Clamp(target, 0f, full);
        if (duration <= 0f)
        {
            completedLoops = 0;
            SeekRender(0f);
            complete = target >= full;
            return;
        }

        var loop = target >= full ? loops - 1 : (int)MathF.Floor(target / duration);
        var local = Math.Clamp(target - (loop * duration), 0f, duration);
        completedLoops = loop;
        SeekRender(local);
        complete = target >= full;
    }

    /// <summary>Captures start values; runs once, when the tween first plays after its delay.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the tween at <paramref name="local"/> seconds into the current loop, moving forward.</summary>
    private protected abstract void Render(float local);

    /// <summary>Shows the tween at <paramref name="local"/> seconds into the current loop, in any direction, silently.</summary>
    private protected abstract void SeekRender(float local);

    /// <summary>Prepares a restarting loop (sequences rewind their children).</summary>
    private protected virtual void RewindLoop()
    {
    }

    /// <summary>Normalised time of the current loop, reversed on odd loops of a yoyo.</summary>
    private protected float LoopFraction(float local)
    {
        var t = duration <= 0f ? 1f : local / duration;
        return loopType == LoopType.Yoyo && (completedLoops & 1) == 1 ? 1f - t : t;
    }

    private protected float Eased(float t) =>
        customEase is not null ? (t <= 0f ? 0f : t >= 1f ? 1f : customEase(t)) : EaseFunctions.Evaluate(ease, t);

    internal void KillInternal(bool fireCallback)
    {
        if (!active)
        {
            return;
        }

        active = false;
        playing = false;
        OnKilled();
        if (fireCallback)
        {
            Invoke(onKill);
        }
    }

    private protected virtual void OnKilled()
    {
    }

    internal static void Invoke(TweenCallback? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception exception)
        {
            Scripting.GameCallback.Report(exception, TweenManager.CallbackFailed);
        }
    }

    /// <summary>Runs a step that may reach a getter or setter; a throwing property kills the tween.</summary>
    internal void Guarded(Action step)
    {
        try
        {
            step();
        }
        catch (Exception exception)
        {
            Scripting.GameCallback.Report(exception, TweenManager.PropertyFailed);
            var root = this;
            while (root.sequenceParent is not null)
            {
                root = root.sequenceParent;
            }

            root.KillInternal(fireCallback: false);
        }
    }
}
