using System.Collections;

namespace Engine;

/// <summary>
/// A component with lifecycle callbacks and routines. Override the callbacks you need (protected); only types
/// that override <see cref="Update"/>, <see cref="LateUpdate"/> or <see cref="FixedUpdate"/> are dispatched in
/// those passes. Order: Awake (when first in an active hierarchy), OnEnable, Start (before the first Update; a
/// behaviour added during a frame starts at the next start pass, normally the next frame), Update, LateUpdate,
/// FixedUpdate (zero or more times per frame), OnDisable, OnDestroy (only for woken behaviours). An exception in a
/// callback is logged and affects nothing else. Main thread only.
/// </summary>
public abstract class Behaviour : Component
{
    internal const string InactiveStartLog = "Routine not started: the object is inactive or destroyed: ";

    internal readonly LifecycleOverrides Overrides;
    internal bool Awoken;
    internal bool EnabledState;
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal List<Coroutine>? Routines;
    private bool enabled = true;

    protected Behaviour()
    {
        Overrides = LifecycleOverrides.For(GetType());
    }

    /// <summary>
    /// Enabled behaviours on active objects get updates; switching runs OnEnable/OnDisable when the object is in
    /// the active hierarchy. Disabling does not stop routines (deactivating the object does).
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsDestroyed || !Awoken || !SceneObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                Lifecycle.Enable(this);
            }
            else
            {
                Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>True between OnEnable and OnDisable: enabled, woken and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    /// <summary>
    /// Starts a routine on this behaviour. Its first step runs now, inside this call. Returns the handle, which
    /// other routines may yield to wait for its end. On an inactive or destroyed object nothing runs, an error is
    /// logged and an already finished handle is returned.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(this, routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error(InactiveStartLog + SceneObject.Name);
            coroutine.MarkDone();
            return coroutine;
        }

        RoutineRunner.Start(coroutine);
        return coroutine;
    }

    /// <summary>Stops a routine of this behaviour; routines waiting on it resume in the next frame. Null is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            RoutineRunner.Stop(routine);
        }
    }

    /// <summary>Stops the routine of this behaviour that was started with <paramref name="routine"/>.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null || Routines is null)
        {
            return;
        }

        foreach (var coroutine in Routines.ToArray())
        {
            if (coroutine.Root == routine)
            {
                RoutineRunner.Stop(coroutine);
            }
        }
    }

    /// <summary>Stops every routine running on this behaviour.</summary>
    public void StopAllCoroutines()
    {
        if (Routines is null || Routines.Count == 0)
        {
            return;
        }

        foreach (var coroutine in Routines.ToArray())
        {
            RoutineRunner.Stop(coroutine);
        }
    }

    /// <summary>Once, when the behaviour first sits in an active hierarchy (even if disabled).</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, before the first Update, at the start pass after the behaviour was first enabled.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    /// <summary>Once per fixed step; <see cref="Time.DeltaTime"/> reads the fixed step length meanwhile.</summary>
    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>When the behaviour or its object is destroyed; only for behaviours that were woken.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>True when the window gains focus, false when it loses it. Active, enabled behaviours only.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>True when the application is paused (minimised), false when it resumes.</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Once, when the application quits, before objects are torn down.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallOnApplicationQuit() => OnApplicationQuit();
}
