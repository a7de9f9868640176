/*
 * Compares the routes into a script method that is already loaded, with a plain delegate call as
 * the baseline. Setup emits a small assembly in memory, loads it into a ScriptDomain and looks up
 * its two static methods; the benchmarks then make a single call per invocation through the
 * handles kept in fields. InvokeByName differs in passing the type and method names on every call.
 * Cleanup unloads the domain, so the cached handles and delegates are of use only between the two.
 */
using System.Reflection;
using System.Reflection.Emit;
using BenchmarkDotNet.Attributes;
using Engine.Scripting;

namespace Benchmarks.Scripting;

/// <summary>
/// Calls into a cached one-argument static hot-fix method, against a direct delegate call to the same method.
/// The hot-fix image is emitted in memory so the benchmark needs no prebuilt fixture.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ScriptInvokeBenchmarks
{
    private ScriptDomain domain = null!;
    private IMethod addOne = null!;
    private IMethod logicUpdate = null!;
    private Func<int, int> direct = null!;
    private Action<float> typedUpdate = null!;
    private MethodInfo reflectionAddOne = null!;
    private object?[] args = null!;
    private object boxedValue = null!;
    private object boxedDelta = null!;

    [GlobalSetup]
    public void Setup()
    {
        domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(EmitHotFixImage()));
        // The type name, method names and argument counts here must match what EmitHotFixImage
        // defines.
        var core = domain.GetType("HotFix_Project.Core")!;
        addOne = core.GetMethod("AddOne", 1)!;
        logicUpdate = core.GetMethod("LogicUpdate", 1)!;
        direct = addOne.CreateDelegate<Func<int, int>>();
        typedUpdate = logicUpdate.CreateDelegate<Action<float>>();
        reflectionAddOne = addOne.ReflectionMethod;
        // Boxed once and kept, so the benchmarks that reuse these objects add no argument box of
        // their own to the allocation figures.
        boxedValue = 41;
        boxedDelta = 1f / 60;
        args = [boxedValue];

        // Compile the invokers outside the measurement.
        domain.Invoke(addOne, null, args);
        logicUpdate.Invoke1(null, boxedDelta);
    }

    [GlobalCleanup]
    public void Cleanup() => domain.Unload();

    [Benchmark(Baseline = true, Description = "direct Func<int,int> delegate")]
    public int DirectDelegate() => direct(41);

    [Benchmark(Description = "domain.Invoke(method, null, cached args)")]
    public object? DomainInvokeCachedArgs() => domain.Invoke(addOne, null, args);

    /// <summary>
    /// The literal is boxed and put in a new array on each call, which is the difference from
    /// DomainInvokeCachedArgs.
    /// </summary>
    [Benchmark(Description = "domain.Invoke(method, null, 41) (params array)")]
    public object? DomainInvokeParams() => domain.Invoke(addOne, null, 41);

    [Benchmark(Description = "method.Invoke1(null, boxed)")]
    public object? Invoke1() => addOne.Invoke1(null, boxedValue);

    [Benchmark(Description = "domain.Invoke(typeName, methodName, ...)")]
    public object? InvokeByName() => domain.Invoke("HotFix_Project.Core", "AddOne", null, args);

    [Benchmark(Description = "forwarder: LogicUpdate.Invoke1(null, boxed delta)")]
    public object? ForwarderInvoke1() => logicUpdate.Invoke1(null, boxedDelta);

    /// <summary>
    /// The float goes in unboxed; compare ForwarderInvoke1, which passes the same 1/60 as an
    /// object.
    /// </summary>
    [Benchmark(Description = "forwarder: typed Action<float>")]
    public void ForwarderTyped() => typedUpdate(1f / 60);

    [Benchmark(Description = "MethodInfo.Invoke (reflection, for scale)")]
    public object? Reflection() => reflectionAddOne.Invoke(null, args);

    internal static byte[] EmitHotFixImage()
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("BenchHotFix"), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule("BenchHotFix");
        // Abstract and sealed together are how a static class looks in metadata.
        var core = module.DefineType("HotFix_Project.Core", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var total = core.DefineField("total", typeof(float), FieldAttributes.Public | FieldAttributes.Static);

        // Returns its argument plus one, so 41 gives 42.
        var il = core.DefineMethod("AddOne", MethodAttributes.Public | MethodAttributes.Static, typeof(int), [typeof(int)]).GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Ret);

        // Adds its argument to the static total and returns nothing, so the body has a side effect
        // but no result to box.
        il = core.DefineMethod("LogicUpdate", MethodAttributes.Public | MethodAttributes.Static, typeof(void), [typeof(float)]).GetILGenerator();
        il.Emit(OpCodes.Ldsfld, total);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Stsfld, total);
        il.Emit(OpCodes.Ret);

        // The type must be completed before the assembly is saved.
        core.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }
}
