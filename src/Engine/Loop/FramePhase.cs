namespace Engine;

/// <summary>Points in a frame at which engine systems (tweens, UI, audio) are ticked, in this order.</summary>
public enum FramePhase
{
    /// <summary>After the clock, the main-thread queue and input; before behaviours start or update.</summary>
    Early,

    /// <summary>After behaviour updates and routines (tweens run here).</summary>
    Update,

    /// <summary>After late updates: layout.</summary>
    LateUpdate,

    /// <summary>Drawing.</summary>
    Render,

    /// <summary>After drawing and end-of-frame routines, before deferred destruction.</summary>
    EndOfFrame,
}
