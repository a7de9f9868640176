using System.Collections;
using Engine;
using Engine.Scripting;

/// <summary>
/// Where the SDK facades reach the rest of the shell: the script domain of the hot-fix code and the shell's
/// routine runner. Tests may set <see cref="DomainOverride"/>; a new run starts without one.
/// </summary>
internal static class SdkHost
{
    /// <summary>A domain that replaces the boot driver's; none means the driver's.</summary>
    internal static ScriptDomain? DomainOverride
    {
        get => State.DomainOverride;
        set => State.DomainOverride = value;
    }

    private static SdkHostState State => ShellContext.Current.State<SdkHostState>();

    /// <summary>The script domain holding the hot-fix code, or none before it is loaded.</summary>
    internal static ScriptDomain? Domain => DomainOverride ?? ScriptDomainOfDriver();

    /// <summary>Runs a routine on the shell's routine runner of the run (<see cref="ShellRoutines"/>). Main thread.</summary>
    internal static Coroutine StartRoutine(IEnumerator routine) => ShellRoutines.Start(routine);

    /// <summary>Invokes a static hot-fix method; nothing happens when the domain, type or method is missing.</summary>
    internal static void InvokeHotFix(string typeName, string methodName, params object?[] args)
    {
        if (Domain?.GetType(typeName)?.GetMethod(methodName, args.Length) is { } method)
        {
            GameCallback.Invoke(method, null, args, typeName + "." + methodName);
        }
    }

    private static ScriptDomain? ScriptDomainOfDriver() => HotFixManager.instance?.appDomain;
}

/// <summary>The SDK facades' part of a run's <see cref="ShellContext"/>.</summary>
internal sealed class SdkHostState
{
    public ScriptDomain? DomainOverride { get; set; }
}
