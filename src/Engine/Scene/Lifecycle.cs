/*
 * Moves behaviours between states using flags stored on each one (Awoken, EnabledState, Started,
 * StartQueued) and lists kept per host in Passes. Activate wakes a behaviour and hands it to
 * Enable, which either puts it straight into the per-frame lists or queues it for RunStartPass,
 * which calls Start and then registers it. Disable and the destroy methods take it out again.
 * Callbacks may re-enter this code, so flags are set before a callback and read again after it,
 * and component and child lists are walked as copies. A callback's exception is logged and the
 * transition carries on.
 */
namespace Engine;

/// <summary>The behaviour state machine: waking, enabling, starting, per-frame passes and destruction.</summary>
internal static class Lifecycle
{
    internal static DispatchList Updates => State.Updates;

    internal static DispatchList LateUpdates => State.LateUpdates;

    internal static DispatchList FixedUpdates => State.FixedUpdates;

    private static List<object> PendingDestroys => State.PendingDestroys;

    /// <summary>
    /// Looked up from the current context on each access, so the lists belong to the current host
    /// and nothing is cached between hosts.
    /// </summary>
    private static Passes State => EngineContext.Current.State<Passes>();

    /// <summary>
    /// Builds a label such as "Door.Start on Gate" from the component's type, the callback and the
    /// object's name.
    /// </summary>
    public static void LogCallbackException(Exception exception, Component component, string callback) =>
        Scripting.GameCallback.Report(exception, component.GetType().Name + "." + callback + " on " + component.SceneObject.Name);

    /// <summary>A behaviour enters the active hierarchy: Awake once, then OnEnable when enabled.</summary>
    public static void Activate(Behaviour behaviour)
    {
        if (!behaviour.Awoken)
        {
            // Set before the call, so an Awake that re-enters or throws is not run a second time.
            behaviour.Awoken = true;
            try
            {
                behaviour.CallAwake();
            }
            catch (Exception exception)
            {
                LogCallbackException(exception, behaviour, "Awake");
            }
        }

        // Everything is read again because Awake may have changed it. If Awake sets Enabled to
        // false, nothing is enabled here; if it toggles Enabled off and on, the setter has already
        // enabled the behaviour and EnabledState prevents a second OnEnable.
        if (behaviour.Enabled && !behaviour.IsDestroyed && behaviour.SceneObject.ActiveInHierarchy && !behaviour.EnabledState)
        {
            Enable(behaviour);
        }
    }

    public static void Enable(Behaviour behaviour)
    {
        if (behaviour.EnabledState)
        {
            return;
        }

        behaviour.EnabledState = true;
        // Start runs only once, so a behaviour that has started rejoins the passes at once;
        // otherwise it must wait for the start pass.
        if (behaviour.Started)
        {
            Register(behaviour);
        }
        else if (!behaviour.StartQueued)
        {
            // Keeps one entry per behaviour: disabling and enabling again before the start pass
            // reuses the entry already waiting.
            behaviour.StartQueued = true;
            State.PendingStarts.Add(behaviour);
        }

        try
        {
            behaviour.CallOnEnable();
        }
        catch (Exception exception)
        {
            LogCallbackException(exception, behaviour, "OnEnable");
        }
    }

    public static void Disable(Behaviour behaviour)
    {
        if (!behaviour.EnabledState)
        {
            return;
        }

        // Cleared before OnDisable so a nested Disable returns early. A waiting start entry stays
        // queued; RunStartPass skips it if the behaviour is still disabled.
        behaviour.EnabledState = false;
        Unregister(behaviour);
        try
        {
            behaviour.CallOnDisable();
        }
        catch (Exception exception)
        {
            LogCallbackException(exception, behaviour, "OnDisable");
        }
    }

    /// <summary>Recomputes an object's place in the active hierarchy and runs the transitions, children included.</summary>
    public static void UpdateActiveInHierarchy(SceneObject obj, bool parentActive)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var active = obj.ActiveSelf && parentActive;
        // With no change here, the children's states cannot change either, so the whole subtree is
        // skipped.
        if (active == obj.ActiveInHierarchy)
        {
            return;
        }

        obj.ActiveInHierarchy = active;
        if (active)
        {
            foreach (var component in obj.Components.ToArray())
            {
                // An earlier component's callback may have deactivated the object or destroyed
                // this component, so both are checked on each turn.
                if (component is Behaviour behaviour && !behaviour.IsDestroyed && obj.ActiveInHierarchy)
                {
                    Activate(behaviour);
                }
            }
        }
        else
        {
            foreach (var component in obj.Components.ToArray())
            {
                if (component is Behaviour behaviour)
                {
                    Disable(behaviour);
                    // Needed as well as Disable, which leaves routines running and returns early
                    // for a behaviour that is already disabled.
                    behaviour.StopAllCoroutines();
                }
            }
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            // A callback may have moved the child to another parent, whose state then decides.
            if (child.Parent == obj.Transform)
            {
                // Passes the object's present state, not the local value, since a callback may
                // have switched it meanwhile.
                UpdateActiveInHierarchy(child.SceneObject, obj.ActiveInHierarchy);
            }
        }
    }

    /// <summary>Runs Start for behaviours enabled before this pass; ones enabled during it wait for the next.</summary>
    public static void RunStartPass()
    {
        var state = State;
        if (state.PendingStarts.Count == 0)
        {
            return;
        }

        (state.PendingStarts, state.StartingNow) = (state.StartingNow, state.PendingStarts);
        // After the swap, behaviours enabled by a Start go into the other list, so this loop's
        // list does not change under it.
        foreach (var behaviour in state.StartingNow)
        {
            // Cleared even when the entry is skipped below; otherwise a behaviour disabled while
            // waiting could never be queued again.
            behaviour.StartQueued = false;
            if (behaviour.Started || !behaviour.EnabledState || behaviour.IsDestroyed)
            {
                continue;
            }

            behaviour.Started = true;
            try
            {
                behaviour.CallStart();
            }
            catch (Exception exception)
            {
                LogCallbackException(exception, behaviour, "Start");
            }

            // Start may have disabled or destroyed the behaviour. If only disabled, Enable
            // registers it later because Started is set, even when Start threw.
            if (behaviour.EnabledState && !behaviour.IsDestroyed)
            {
                Register(behaviour);
            }
        }

        state.StartingNow.Clear();
    }

    public static void QueueDestroy(object target) => PendingDestroys.Add(target);

    /// <summary>Destroys what was queued this frame, including what those destructions queue.</summary>
    public static void RunDeferredDestroys()
    {
        var pending = PendingDestroys;
        // Count is read each turn: if destroying the only entry queues another, Count becomes 2
        // and the new one is handled at index 1. A target queued twice is skipped the second time
        // by the IsDestroyed guards.
        for (var i = 0; i < pending.Count; i++)
        {
            switch (pending[i])
            {
                case SceneObject obj when !obj.IsDestroyed:
                    DestroyObject(obj);
                    break;
                case Component component when !component.IsDestroyed:
                    DestroyComponent(component);
                    break;
            }
        }

        pending.Clear();
    }

    /// <summary>Disables the whole hierarchy first, then destroys components and objects, parents before children.</summary>
    public static void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // A separate first walk, so OnDisable runs across the tree before any OnDestroy, while the
        // objects are not yet marked destroyed.
        DisableTree(obj);
        DestroyTree(obj);

        // A destroyed object still answers which scene it was in.
        var scene = obj.Transform.Root.SceneObject.RootScene;
        // The scene is read before this call, while the parent chain still leads to the root that
        // holds it.
        obj.Transform.Detach();
        obj.RootScene ??= scene;
    }

    public static void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Behaviour behaviour)
        {
            Disable(behaviour);
            behaviour.StopAllCoroutines();
            CallOnDestroy(behaviour);
        }

        // Set after OnDestroy, so during that callback the component is still attached and not yet
        // marked destroyed.
        component.IsDestroyed = true;

        component.SceneObject.Components.Remove(component);
        component.OnRemoved();
    }

    private static void DisableTree(SceneObject obj)
    {
        foreach (var component in obj.Components.ToArray())
        {
            if (component is Behaviour behaviour)
            {
                Disable(behaviour);
                behaviour.StopAllCoroutines();
            }
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            DisableTree(child.SceneObject);
        }
    }

    private static void DestroyTree(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Marked before any callback, so destroying the same object again from OnDestroy returns
        // early.
        obj.IsDestroyed = true;
        obj.ActiveInHierarchy = false;
        var components = obj.Components.ToArray();

        // Siblings stay reachable from OnDestroy; they are marked destroyed afterwards.
        foreach (var component in components)
        {
            if (component is Behaviour behaviour)
            {
                // Clears the state directly rather than through Disable, so OnDisable is not
                // called again; this also removes a behaviour that a callback enabled after
                // DisableTree passed it.
                Unregister(behaviour);
                behaviour.EnabledState = false;
                behaviour.StopAllCoroutines();
                CallOnDestroy(behaviour);
            }
        }

        foreach (var component in components)
        {
            component.IsDestroyed = true;
            component.OnRemoved();
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyTree(child.SceneObject);
        }
    }

    private static void CallOnDestroy(Behaviour behaviour)
    {
        if (!behaviour.Awoken)
        {
            return;
        }

        try
        {
            behaviour.CallOnDestroy();
        }
        catch (Exception exception)
        {
            LogCallbackException(exception, behaviour, "OnDestroy");
        }
    }

    private static void Register(Behaviour behaviour)
    {
        var overrides = behaviour.Overrides;
        // Only passes the type overrides get an entry, so a behaviour overriding none is in no
        // list.
        if (overrides.Update)
        {
            Updates.Add(behaviour);
        }

        if (overrides.LateUpdate)
        {
            LateUpdates.Add(behaviour);
        }

        if (overrides.FixedUpdate)
        {
            FixedUpdates.Add(behaviour);
        }
    }

    private static void Unregister(Behaviour behaviour)
    {
        // Also reached for behaviours that were never registered, such as one disabled before its
        // Start, so Remove must accept an absent item.
        Updates.Remove(behaviour);
        LateUpdates.Remove(behaviour);
        FixedUpdates.Remove(behaviour);
    }

    /// <summary>A host's behaviours waiting for their start and in its per-frame passes.</summary>
    private sealed class Passes
    {
        public readonly DispatchList Updates = new(DispatchKind.Update);
        public readonly DispatchList LateUpdates = new(DispatchKind.LateUpdate);
        public readonly DispatchList FixedUpdates = new(DispatchKind.FixedUpdate);
        public readonly List<object> PendingDestroys = [];
        /// <summary>
        /// Not readonly, unlike the lists above, because RunStartPass swaps these two and reuses
        /// both.
        /// </summary>
        public List<Behaviour> PendingStarts = [];
        public List<Behaviour> StartingNow = [];
    }
}
