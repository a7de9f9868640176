namespace Engine;

/// <summary>
/// Implemented by a behaviour that wants the 2D trigger contacts of colliders on its own object. Each method has an
/// empty default, so a behaviour writes only those it needs. Called on the main thread during a fixed step, only for
/// behaviours that are active and enabled; <c>other</c> is the collider on the other object.
/// </summary>
public interface ITriggerHandler2D
{
    /// <summary>The first step at which the two colliders overlap.</summary>
    void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>Every later step at which they still overlap.</summary>
    void OnTriggerStay2D(Collider2D other)
    {
    }

    /// <summary>The first step at which they no longer overlap, or one of them is disabled or destroyed.</summary>
    void OnTriggerExit2D(Collider2D other)
    {
    }
}
