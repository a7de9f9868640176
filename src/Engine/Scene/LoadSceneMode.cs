namespace Engine;

/// <summary>How a loaded scene joins the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene except the persistent one, and becomes active.</summary>
    Single,

    /// <summary>The new scene is loaded beside the others; the active scene does not change.</summary>
    Additive,
}
