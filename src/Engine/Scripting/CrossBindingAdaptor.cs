namespace Engine.Scripting;

/// <summary>
/// Describes how hot-fix classes may implement or extend a host type (an interface such as
/// <see cref="System.Collections.IEnumerator"/> or an abstract class). Hot-fix code runs natively, so its classes
/// implement host types directly; an adaptor is recorded by <see cref="ScriptDomain.RegisterCrossBindingAdaptor"/>
/// and can be queried, but nothing calls it at run time.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The host type hot-fix classes implement or extend.</summary>
    public abstract Type BaseCLRType { get; }

    /// <summary>Further host types covered by the same adaptor; empty by default.</summary>
    public virtual IReadOnlyList<Type> BaseCLRTypes => [];

    /// <summary>The host-side class that stood in for a hot-fix instance in an interpreter; informational here.</summary>
    public abstract Type AdaptorType { get; }
}
