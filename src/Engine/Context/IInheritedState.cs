namespace Engine;

/// <summary>
/// State a new context starts from a copy of: a host takes it from the context current where the host is created,
/// a fresh detached context from the one it replaces. For configuration the entry point (or a test) sets before
/// any host exists, such as where the log goes.
/// </summary>
internal interface IInheritedState
{
    /// <summary>The copy the new context keeps; later changes on either side do not reach the other.</summary>
    object CopyForNewContext();
}
