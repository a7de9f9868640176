/*
 * Compares the changeable static fields that EngineStaticsSweep finds in the engine assembly with
 * the names in Allowed, in both directions. A field that is found but not listed fails the test,
 * and so does a listed name that is no longer found, which keeps the list exact. The sweep itself
 * is checked by a second test, which runs it over this test assembly and keeps only the names
 * under the nested classes Changeable and Unchangeable. Those two hold one sample for each rule of
 * the sweep, so a change to its rules needs a matching sample here.
 */
namespace Engine.Tests.Context;

/// <summary>Engine state lives in the host's context: a static that can change is either a fact of the whole process or named here as not moved yet.</summary>
public sealed class EngineStaticsTests
{
    /// <summary>Statics that may hold what can change, by "Type.member", and why.</summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        // Facts of the whole process, or what holds none.
        ["Engine.Application.ProductName"] = "process-wide: the product's name, from the build",
        ["Engine.Application.Version"] = "process-wide: the product's version, from the build",
        ["Engine.Backends.ButtonPressHook.installed"] = "process-wide: a hook into the native library, installed once per process",
        ["Engine.Backends.SoundSystemMessages.quieted"] = "process-wide: a hook into the native library, installed once per process",
        ["Engine.ConsoleLogSink.ShowDebug"] = "process-wide: the process has one console",
        ["Engine.Content.AssetCodecs.Codecs"] = "process-wide: codecs registered by kind, the same for every host",
        ["Engine.Content.AssetKinds.ByExtension"] = "a fixed table, filled by its initializer and only read",
        ["Engine.Content.BundleSceneLoader.Instance"] = "holds no state: one stateless instance or fixed options",
        ["Engine.Content.Templates.JsonNodes.DoubleInfo"] = "holds no state: one stateless instance or fixed options",
        ["Engine.Content.Templates.JsonNodes.FloatInfo"] = "holds no state: one stateless instance or fixed options",
        ["Engine.Content.Templates.JsonNodes.Floating"] = "holds no state: one stateless instance or fixed options",
        ["Engine.Content.Templates.JsonNodes.Numbers"] = "holds no state: one stateless instance or fixed options",
        ["Engine.Content.Templates.SerializedMember.CandidateCache"] = "cache of what types declare: the same for every host",
        ["Engine.Content.Templates.SerializedMember.StopTypes"] = "a fixed table, filled by its initializer and only read",
        ["Engine.Content.Templates.SerializedMember.StoredCache"] = "cache of what types declare: the same for every host",
        ["Engine.Content.Templates.StorageCheck.Cache"] = "cache of what types declare: the same for every host",
        ["Engine.Content.Templates.TypeResolver.Cache"] = "cache of what types declare: the same for every host",
        ["Engine.Content.Templates.ValueShape.Cache"] = "cache of what types declare: the same for every host",
        ["Engine.Diagnostics.ProcessFigures.ProcessStatm"] = "process-wide: the handle the process reads its own figures through",
        ["Engine.EngineContext.Live"] = "process-wide: resolves the current context",
        ["Engine.EngineContext.detached"] = "process-wide: resolves the current context",
        ["Engine.EngineContext.onlyLive"] = "process-wide: resolves the current context",
        ["Engine.EngineContext.stateKinds"] = "process-wide: numbers the kinds of state, the same for every context",
        ["Engine.EngineReset.Resets"] = "process-wide: the resets systems registered once, per type",
        ["Engine.FrameHooks.hooks"] = "process-wide: the systems' per-frame ticks, registered once per type",
        ["Engine.GarbagePacing.PacedCollections"] = "process-wide: the process has one garbage collector, paced for all hosts",
        ["Engine.GarbagePacing.QuietReleaseSeconds"] = "process-wide: the process has one garbage collector, paced for all hosts",
        ["Engine.GarbagePacing.QuietReleases"] = "process-wide: the process has one garbage collector, paced for all hosts",
        ["Engine.GarbagePacing.YoungBudgetBytes"] = "process-wide: the process has one garbage collector, paced for all hosts",
        ["Engine.GarbagePacing.lastAllocatedBytes"] = "process-wide: the process has one garbage collector, paced for all hosts",
        ["Engine.GarbagePacing.lastCollectionCount"] = "process-wide: the process has one garbage collector, paced for all hosts",
        ["Engine.GarbagePacing.quietSince"] = "process-wide: the process has one garbage collector, paced for all hosts",
        ["Engine.GarbagePacing.windowBytes"] = "process-wide: the process has one garbage collector, paced for all hosts",
        ["Engine.GarbagePacing.windowStart"] = "process-wide: the process has one garbage collector, paced for all hosts",
        ["Engine.Json.JsonMapper.Options"] = "cache of what types declare: the same for every host",
        ["Engine.Json.JsonUtility.Compact"] = "holds no state: one stateless instance or fixed options",
        ["Engine.Json.JsonUtility.Indented"] = "holds no state: one stateless instance or fixed options",
        ["Engine.LifecycleOverrides.Cache"] = "cache of what types declare: the same for every host",
        ["Engine.MappedFilePages.Ranges"] = "process-wide: the process's mapped files whose read pages a memory release drops",
        ["Engine.MemoryRelease.pagingOut"] = "process-wide: whether the one worker paging out the process's mapped files still runs",
        ["Engine.MemoryRelease.MainThreadBytesAtRelease"] = "process-wide: the process's heap as of its last release to the system",
        ["Engine.Networking.HttpClients.PerHandler"] = "process-wide: the process's shared connections, one pool per certificate handler and route",
        ["Engine.Networking.HttpClients.Standard"] = "process-wide: the process's shared connections, one pool per set of trusted roots and route",
        ["Engine.Rendering.ShaderContext.NoParameters"] = "holds no state: one stateless instance or fixed options",
        ["Engine.Rendering.Texture.Dropped"] = "process-wide: GPU copies of collected textures, found on the finalizer thread, which runs for no host",
        ["Engine.Rendering.Texture.Orphans"] = "process-wide: GPU copies of collected textures, found on the finalizer thread, which runs for no host",
        ["Engine.Rendering.Texture.nextId"] = "process-wide: texture identifiers stay unique across hosts",
        ["Engine.SceneManager.lastHandle"] = "process-wide: scene handles stay unique across hosts, so a stale one never matches",
        ["Engine.Scripting.InvokerCompiler.CoerceArgumentMethod"] = "cache of what types declare: the same for every host",
        ["Engine.Scripting.InvokerCompiler.RejectInstanceMethod"] = "cache of what types declare: the same for every host",
        ["Engine.Scripting.PortablePdbReaderProvider.Instance"] = "holds no state: one stateless instance or fixed options",
        ["Engine.Scripting.ScriptReferences.FieldsOfType"] = "cache of what types declare: the same for every host",
        ["Engine.SystemUrlLauncher.Instance"] = "holds no state: one stateless instance or fixed options",
        ["Engine.Text.Font.DefaultFont"] = "cache of the built-in font file, the same for every host",
        ["Engine.Text.Font.TextureRebuilt"] = "process-wide: the built-in font is one for all hosts, so all its users hear when its atlas changes",
        ["Engine.UI.PathComparer.Instance"] = "holds no state: one stateless instance or fixed options",

    };

    /// <summary>
    /// Only the keys of Allowed are compared; the values are reasons for the reader. A key must
    /// match the sweep's spelling exactly, including case: namespace, type, then member, with a dot
    /// before a nested type.
    /// </summary>
    [Fact]
    public void EveryChangeableStaticIsAProcessWideFactOrNamedAsNotMovedYet()
    {
        // GameHost serves only to reach the engine assembly. The sweep looks at declarations
        // through reflection and reads no field's value, so state left by other tests cannot
        // change the result.
        var found = EngineStaticsSweep.MutableStatics(typeof(GameHost).Assembly);
        var unlisted = found.Where(name => !Allowed.ContainsKey(name)).ToList();
        // Catches entries whose field was removed, renamed, made constant or otherwise stopped
        // counting as changeable.
        var gone = Allowed.Keys.Where(name => !found.Contains(name)).Order(StringComparer.Ordinal).ToList();

        // Checked first, so a renamed field is reported here under its new name; its old name
        // shows up in the next assertion only once the new one is listed.
        Assert.True(unlisted.Count == 0, "Keep these in the host's context (or name them, with the reason, in the allow-list):\n" + string.Join("\n", unlisted));
        Assert.True(gone.Count == 0, "No longer statics; take them off the allow-list:\n" + string.Join("\n", gone));
    }

    /// <summary>
    /// The expected names form one comma-joined string in the sweep's ordinal order, where capitals
    /// sort before small letters; that is why counter comes last.
    /// </summary>
    [Theory]
    [InlineData(typeof(Changeable), "Names,Raised,Settable,counter")]
    [InlineData(typeof(Unchangeable), "")]
    public void TheSweepFindsWhatCanChangeAndOnlyThat(Type type, string expected)
    {
        // Reflection writes a nested type with a plus sign and the sweep with a dot, so the same
        // replacement is needed here. The final dot stops the prefix from matching a longer type
        // name that begins alike.
        var prefix = type.FullName!.Replace('+', '.') + ".";
        // This sweeps the test assembly, not the engine, so the statics of other test classes are
        // found too and have to be filtered out.
        var found = EngineStaticsSweep.MutableStatics(type.Assembly)
            .Where(name => name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(name => name[prefix.Length..]);
        // Splitting an empty string gives one empty entry; removing it turns the Unchangeable case
        // into an empty list, which is what the sweep should yield.
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), found);
    }

    private static class Changeable
    {
        /// <summary>
        /// Read-only, but that fixes only the reference: a List can still be filled, and its type
        /// is not among those the sweep accepts.
        /// </summary>
        public static readonly List<string> Names = [];
        /// <summary>
        /// Without readonly a field is reported whatever its type, even a value type such as int.
        /// </summary>
        private static int counter;

        /// <summary>
        /// An event without accessors of its own is backed by a static field of the same name. That
        /// field is not read-only, so its delegate type does not excuse it.
        /// </summary>
        public static event Action? Raised;

        /// <summary>
        /// Stored in a generated backing field, which the sweep reports under the property's name
        /// by cutting off the bracket and the suffix.
        /// </summary>
        public static string? Settable { get; set; }

        // A forwarder holds nothing of its own.
        public static int Forwarded
        {
            get => counter;
            set => counter = value;
        }

        /// <summary>
        /// Methods add nothing to the sweep, which looks at fields only. The null check covers an
        /// event that has no subscribers.
        /// </summary>
        public static void Touch() => Raised?.Invoke();
    }

    /// <summary>
    /// Each member is passed over by a different rule, so one that appears in the results points to
    /// the rule that broke.
    /// </summary>
    private static class Unchangeable
    {
        /// <summary>
        /// A constant is a literal field, which the sweep dismisses before it looks at the type.
        /// </summary>
        public const int Limit = 3;
        public static readonly string Name = "fixed";
        /// <summary>
        /// Accepted because the sweep takes a read-only array for a table of constants and does not
        /// look at its elements.
        /// </summary>
        public static readonly int[] Table = [1, 2];
        /// <summary>
        /// Recognised by the namespace of its type, which covers the frozen collections without
        /// naming each one.
        /// </summary>
        public static readonly System.Collections.Frozen.FrozenSet<string> Set = System.Collections.Frozen.FrozenSet.ToFrozenSet(["a"]);
        /// <summary>
        /// Accepted as a delegate. The lambda also brings a generated nested type with statics of
        /// its own, which would appear under this prefix if the sweep did not skip generated types.
        /// </summary>
        public static readonly Func<int, int> Twice = x => x * 2;

        /// <summary>
        /// Accepted only while it is readonly: a replaceable AsyncLocal field would be reported.
        /// </summary>
        public static readonly AsyncLocal<string> PerFlow = new();

        /// <summary>
        /// Changeable and not read-only, yet skipped, because the attribute is checked before
        /// anything else about the field is weighed.
        /// </summary>
        [ThreadStatic]
        private static int perThread;

        /// <summary>
        /// Without a setter the backing field is read-only, and its type is string; adding a setter
        /// would get it reported, as Settable is.
        /// </summary>
        public static string Only { get; } = "once";

        public static int Touch() => perThread++;
    }
}
