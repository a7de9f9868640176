namespace Engine.Scripting;

/// <summary>
/// A replacement body for a host method called from hot-fix code: receives the domain, the instance (none for
/// static methods) and the boxed arguments, returns the boxed result. Recorded by
/// <see cref="ScriptDomain.RegisterCLRMethodRedirection"/>; hot-fix calls reach host methods directly, so it is not
/// called at run time.
/// </summary>
public delegate object? CLRRedirectionDelegate(ScriptDomain domain, object? instance, object?[] args);
