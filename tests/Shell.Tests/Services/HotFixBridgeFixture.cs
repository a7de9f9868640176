/*
 * Builds a small script assembly in memory and records what is called in it. CreateDomain emits
 * static methods that push their own name and argument and call BridgeRecorder.Record, saves the
 * assembly to a stream and loads it into a new ScriptDomain. The recorder's list is static and
 * shared by the tests, and CreateDomain empties it, so a test must create its domain before it
 * causes any calls.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine.Scripting;

namespace Shell.Tests.Services;

/// <summary>What the emitted hot-fix bridge received, in order.</summary>
public static class BridgeRecorder
{
    public static List<(string Method, string? Argument)> Calls { get; } = [];

    public static void Record(string method, string? argument) => Calls.Add((method, argument));
}

/// <summary>
/// A tiny hot-fix assembly made at test time: "HotFix_Project.AndroidBridge" with the three message methods and
/// ForceDestroyNativeAd, each reporting to <see cref="BridgeRecorder"/>. Loaded into a fresh script domain.
/// </summary>
internal static class HotFixBridgeFixture
{
    public static ScriptDomain CreateDomain(bool withBridge = true)
    {
        BridgeRecorder.Calls.Clear();
        // Eight random hex digits keep assembly names apart when several tests build one in the
        // same process.
        var name = "HotFixBridgeFixture" + Guid.NewGuid().ToString("N")[..8];
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(name);
        // Without the bridge the type gets another name, so the assembly loads normally but a
        // lookup of the bridge type finds nothing. Abstract together with sealed is how a C#
        // static class is represented.
        var type = module.DefineType(withBridge ? "HotFix_Project.AndroidBridge" : "HotFix_Project.Other",
            TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        var record = typeof(BridgeRecorder).GetMethod(nameof(BridgeRecorder.Record))!;
        foreach (var method in new[] { "ShowMessage", "DoWeiXinLogin", "GetPhoneNumber" })
        {
            var builder = type.DefineMethod(method, MethodAttributes.Public | MethodAttributes.Static, typeof(void), [typeof(string)]);
            var il = builder.GetILGenerator();
            // Arguments are pushed in the order of Record's parameters: the method name first,
            // then argument 0, which is the text because the method is static.
            il.Emit(OpCodes.Ldstr, method);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, record);
            il.Emit(OpCodes.Ret);
        }

        var destroy = type.DefineMethod("ForceDestroyNativeAd", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        var dil = destroy.GetILGenerator();
        dil.Emit(OpCodes.Ldstr, "ForceDestroyNativeAd");
        dil.Emit(OpCodes.Ldnull);
        dil.Emit(OpCodes.Call, record);
        dil.Emit(OpCodes.Ret);
        // The type must be completed before the assembly can be saved.
        type.CreateType();

        using var image = new MemoryStream();
        assembly.Save(image);
        // Saving leaves the position at the end, so without rewinding the loader would read no
        // bytes.
        image.Position = 0;
        var domain = new ScriptDomain("SdkTests");
        domain.LoadAssembly(image);
        return domain;
    }
}
