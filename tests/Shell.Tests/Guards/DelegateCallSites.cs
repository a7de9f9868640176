using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Shell.Tests.Guards;

/// <summary>
/// Every place a compiled assembly calls out to code it does not own: a delegate (a call to a delegate type's Invoke,
/// which is what both <c>callback(x)</c> and <c>callback?.Invoke(x)</c> compile to), a script-domain method or a
/// reflected method, outside a catch that reports through the guard. Each is named by the method a reader sees in the source:
/// lambdas, local functions and iterators are folded into the method that declares them.
/// </summary>
internal static class DelegateCallSites
{
    /// <summary>One call site: "Type.Method -> DelegateType" and the source file it sits in (relative to src/).</summary>
    internal sealed record Site(string Key, string File);

    public static IReadOnlyList<Site> In(string assemblyPath)
    {
        using var module = ModuleDefinition.ReadModule(assemblyPath, new ReaderParameters { ReadSymbols = true });
        var sites = new List<Site>();
        foreach (var type in module.GetTypes())
        {
            foreach (var method in type.Methods.Where(m => m.HasBody))
            {
                foreach (var instruction in method.Body.Instructions)
                {
                    if ((instruction.OpCode.Code is Code.Call or Code.Callvirt) && instruction.Operand is MethodReference { Name: "Invoke" } called
                        && CallsOut(called.DeclaringType) && !ReportsThroughTheGuard(method.Body, instruction))
                    {
                        sites.Add(new Site(SourceName(method) + " -> " + DelegateName(called.DeclaringType), FileOf(method, instruction)));
                    }
                }
            }
        }

        return sites.Distinct().OrderBy(s => s.Key, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Whether the call sits in a try block whose catch hands the exception to <c>GameCallback.Report</c>: the guard's
    /// own way of logging, used where a loop over listeners must catch per listener.
    /// </summary>
    private static bool ReportsThroughTheGuard(MethodBody body, Instruction call) =>
        body.ExceptionHandlers.Any(h => h.HandlerType == ExceptionHandlerType.Catch
            && call.Offset >= h.TryStart.Offset && (h.TryEnd is null || call.Offset < h.TryEnd.Offset)
            && Range(h.HandlerStart, h.HandlerEnd).Any(i => i.Operand is MethodReference { Name: "Report", DeclaringType.FullName: "Engine.Scripting.GameCallback" }));

    private static IEnumerable<Instruction> Range(Instruction start, Instruction? end)
    {
        for (var i = start; i is not null && i != end; i = i.Next)
        {
            yield return i;
        }
    }

    /// <summary>Types whose Invoke runs code the caller does not own: delegates, the script domain's methods, reflection.</summary>
    private static bool CallsOut(TypeReference type) =>
        type.FullName is "Engine.Scripting.ScriptDomain" or "Engine.Scripting.IMethod" or "Engine.Scripting.ScriptMethod"
            or "System.Reflection.MethodBase" or "System.Reflection.MethodInfo" or "System.Reflection.ConstructorInfo"
        || IsDelegate(type);

    private static bool IsDelegate(TypeReference type)
    {
        try
        {
            return type.Resolve()?.BaseType?.FullName == "System.MulticastDelegate";
        }
        catch (AssemblyResolutionException)
        {
            return type.Namespace == "System" && (type.Name.StartsWith("Action", StringComparison.Ordinal) || type.Name.StartsWith("Func", StringComparison.Ordinal));
        }
    }

    private static string DelegateName(TypeReference type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }

    /// <summary>"Type.Method" of the user's code: compiler-made names ("&lt;Method&gt;b__3_0", "&lt;&gt;c__DisplayClass") lead back to it.</summary>
    private static string SourceName(MethodDefinition method)
    {
        var type = method.DeclaringType;
        var name = method.Name;
        while (type.IsNested && type.Name.StartsWith('<'))
        {
            // An iterator or async state machine is named after its method; a closure class after nothing useful.
            var made = UserPart(type.Name);
            if (made.Length > 0 && (name is "MoveNext" || !name.StartsWith('<')))
            {
                name = made;
            }

            type = type.DeclaringType;
        }

        if (name.StartsWith('<'))
        {
            name = UserPart(name);
        }

        return type.FullName.Replace('/', '.') + "." + name;
    }

    private static string UserPart(string compilerName)
    {
        var close = compilerName.IndexOf('>', StringComparison.Ordinal);
        return close > 1 ? compilerName[1..close] : string.Empty;
    }

    private static string FileOf(MethodDefinition method, Instruction instruction)
    {
        var points = method.DebugInformation.SequencePoints;
        var point = points.LastOrDefault(p => p.Offset <= instruction.Offset && !p.IsHidden) ?? points.FirstOrDefault(p => !p.IsHidden);
        if (point is null)
        {
            return string.Empty;
        }

        var path = point.Document.Url.Replace('\\', '/');
        var at = path.LastIndexOf("/src/", StringComparison.Ordinal);
        return at < 0 ? path : path[(at + 5)..];
    }
}
