/*
 * Loads a compiled fixture assembly into ScriptDomain objects and checks the domain's life from
 * load to unload. The tests cover rejected images, optional debug symbols, how streams are read,
 * isolation between domains, and whether an unloaded domain can really be garbage collected. Most
 * of them load ScriptFixtureImage.Image and then call the fixture by type and method name, so the
 * names and results used here must match that fixture. The collection tests do their work in
 * separate helpers that hand back only a weak reference.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class ScriptLoadTests
{
    public enum BadImage
    {
        Empty,
        Text,
        Truncated,
        NativePe,
    }

    [Theory]
    [InlineData(BadImage.Empty, ScriptDomain.EmptyImageMessage)]
    [InlineData(BadImage.Text, ScriptDomain.NotPortableExecutableMessage)]
    [InlineData(BadImage.Truncated, null)]
    [InlineData(BadImage.NativePe, ScriptDomain.NoMetadataMessage)]
    public void AnImageThatIsNotADotNetAssemblyThrowsAndLeavesTheDomainUsable(BadImage kind, string? message)
    {
        using var domain = new ScriptDomain();

        // The same exception type is required for all four kinds, whichever stage of loading finds
        // the problem.
        var e = Assert.Throws<BadImageFormatException>(() => domain.LoadAssembly(new MemoryStream(Make(kind))));

        // Truncated passes null, so for a cut-off image only the exception type is pinned and its
        // wording is left open.
        if (message is not null)
        {
            Assert.Equal(message, e.Message);
        }

        // A failed load must register nothing, and the same domain must then accept a good image.
        Assert.Empty(domain.LoadedTypes);
        domain.LoadAssembly(new MemoryStream(ScriptFixtureImage.Image));
        Assert.NotNull(domain.GetType("HotFix_Project.Core"));
    }

    public enum SymbolKind
    {
        None,
        Empty,
        Matching,
        Garbage,
        OtherAssembly,
    }

    [Theory]
    [InlineData(SymbolKind.None, false, null)]
    [InlineData(SymbolKind.Empty, false, null)]
    [InlineData(SymbolKind.Matching, true, null)]
    [InlineData(SymbolKind.Garbage, false, PortablePdbReaderProvider.NotPortablePdbLog)]
    [InlineData(SymbolKind.OtherAssembly, false, PortablePdbReaderProvider.MismatchedPdbLog)]
    public void SymbolsAddFileAndLineOnlyWhenTheyBelongToTheImage(SymbolKind kind, bool lines, string? warning)
    {
        var sink = new CapturingLogSink();
        // The sink has to be in place before the load, because a warning about symbols is logged
        // while loading.
        Log.SetSinks(sink);
        using var domain = new ScriptDomain();
        // The default arm reads the engine's own symbols, which are well formed but belong to
        // another assembly. It needs Engine.pdb next to the test binaries.
        var symbols = kind switch
        {
            SymbolKind.None => null,
            SymbolKind.Empty => new MemoryStream(),
            SymbolKind.Matching => new MemoryStream(ScriptFixtureImage.Symbols),
            SymbolKind.Garbage => new MemoryStream(Encoding.ASCII.GetBytes("not a pdb at all")),
            _ => new MemoryStream(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Engine.pdb"))),
        };

        domain.LoadAssembly(new MemoryStream(ScriptFixtureImage.Image), symbols);
        var e = Assert.Throws<InvalidOperationException>(() => domain.Invoke("HotFix_Project.Thrower", "Fail", null, "x"));

        // Method names come from the assembly's metadata, so this frame is expected with or
        // without symbols; only the file and line depend on them.
        Assert.Contains("HotFix_Project.Thrower.Deeper", e.StackTrace);
        Assert.Equal(lines, e.StackTrace!.Contains("Thrower.cs:line", StringComparison.Ordinal));
        // Missing and empty symbols are normal and stay silent, while symbols that were supplied
        // but rejected give exactly one warning. In no case does the load itself fail.
        Assert.Equal(warning is null ? 0 : 1, sink.Entries.Count(x => x.Level == LogLevel.Warning));
        if (warning is not null)
        {
            Assert.True(sink.Contains(warning));
        }
    }

    [Fact]
    public void ACustomSymbolProviderDecidesWhatIsLoaded()
    {
        var provider = new RecordingProvider();
        using var domain = new ScriptDomain();

        // The symbols passed are the matching ones, so the missing line numbers below can only
        // come from the provider's null answer.
        domain.LoadAssembly(new MemoryStream(ScriptFixtureImage.Image), new MemoryStream(ScriptFixtureImage.Symbols), provider);
        var e = Assert.Throws<InvalidOperationException>(() => domain.Invoke("HotFix_Project.Thrower", "Fail", null, "x"));

        Assert.Equal(1, provider.Calls);
        Assert.DoesNotContain("Thrower.cs:line", e.StackTrace);
    }

    [Fact]
    public void StreamsAreReadFromTheirPositionAndNotKept()
    {
        using var domain = new ScriptDomain();
        var prefix = new byte[] { 1, 2, 3 };
        // The image starts at offset 3, behind bytes that are not part of it. A loader that
        // rewound the stream to 0 would read 1, 2, 3 in place of the PE header.
        var image = new MemoryStream([.. prefix, .. ScriptFixtureImage.Image]) { Position = prefix.Length };

        domain.LoadAssembly(image);
        // Closed before the first call, so code that went back to the stream later would fail in
        // the Invoke below.
        image.Dispose();

        Assert.Equal(2, domain.Invoke("HotFix_Project.Core", "AddOne", null, 1));
    }

    [Fact]
    public void LoadingTheSameAssemblyTwiceIsRejectedClearly()
    {
        using var domain = ScriptFixtureImage.NewDomain();

        var e = Assert.Throws<InvalidOperationException>(() => domain.LoadAssembly(new MemoryStream(ScriptFixtureImage.Image)));

        Assert.Contains("ScriptFixture", e.Message);
        // The refused second load must not leave a duplicate entry behind.
        Assert.Single(domain.Assemblies);
    }

    [Fact]
    public void DomainsAreIsolatedFromEachOther()
    {
        using var first = ScriptFixtureImage.NewDomain();
        using var second = ScriptFixtureImage.NewDomain();
        // Both totals start from zero, so the 1 and 0 compared below come only from the single
        // update.
        first.Invoke("HotFix_Project.Core", "Reset", null);
        second.Invoke("HotFix_Project.Core", "Reset", null);

        // The null instance makes this a static call, so the total it changes is static state; the
        // second domain must have its own copy of it.
        first.Invoke("HotFix_Project.Core", "LogicUpdate", null, 1f);

        Assert.Equal(1f, first.Invoke("HotFix_Project.Core", "get_TotalTime", null));
        Assert.Equal(0f, second.Invoke("HotFix_Project.Core", "get_TotalTime", null));
    }

    [Fact]
    public void AnUnloadedDomainForgetsItsTypesAndRefusesLoads()
    {
        var domain = ScriptFixtureImage.NewDomain();

        domain.Unload();
        // A second unload must do nothing and must not throw.
        domain.Unload();

        Assert.True(domain.IsUnloaded);
        Assert.Empty(domain.LoadedTypes);
        Assert.Null(domain.GetType("HotFix_Project.Core"));
        // After unloading, lookups and calls quietly give null, while loading throws. Callers that
        // may outlive a domain can count on that difference.
        Assert.Null(domain.Invoke("HotFix_Project.Core", "AddOne", null, 1));
        var e = Assert.Throws<InvalidOperationException>(() => domain.LoadAssembly(new MemoryStream(ScriptFixtureImage.Image)));
        Assert.Equal(ScriptDomain.UnloadedMessage, e.Message);
    }

    [Fact]
    public void UnloadLetsTheAssembliesBeCollectedAfterUse()
    {
        var context = LoadUseAndUnload();

        // Unloading a collectible context only finishes once nothing refers to it and the
        // collector has run, which may take several rounds. The loop stops as soon as the context
        // is gone and gives up after 50.
        for (var i = 0; context.IsAlive && i < 50; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(context.IsAlive);
    }

    [Fact]
    public void UnloadLetsTheAssembliesBeCollectedAfterTheirTypesWentThroughJson()
    {
        // No static state is cleared here: what the JSON layer learnt of the code's types must go with the code.
        var context = LoadMapAndUnload();

        for (var i = 0; context.IsAlive && i < 50; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        // The message is built before the assertion runs. If the context is still alive, it
        // searches the ordinary loaded assemblies, neither collectible nor dynamic, for what holds
        // it; if it is gone, Target is null and so is the message.
        Assert.False(context.IsAlive, context.Target is AssemblyLoadContext alive
            ? "held by: " + string.Join(", ", new ScriptReferences(alive).HeldBy(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsCollectible && !a.IsDynamic)))
            : null);
    }

    /// <summary>
    /// Kept out of line so that the domain and other locals die with this frame; inlined into the
    /// test, they could keep the context alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadMapAndUnload()
    {
        var domain = ScriptFixtureImage.NewDomain();
        Assert.Equal("馆长大大,2,1,again", domain.Invoke("HotFix_Project.JsonUser", "RoundTrip", null));
        var context = new WeakReference(domain.LoadContext);
        domain.Unload();
        return context;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadUseAndUnload()
    {
        var domain = ScriptFixtureImage.NewDomain();
        // Uses the code in several ways before unloading: an instance, a call by name, a method
        // handle and a thrown exception. Any of them could leave a reference behind that blocks
        // collection.
        var counter = domain.Instantiate("HotFix_Project.Counter");
        domain.Invoke("HotFix_Project.Counter", "Increment", counter);
        domain.GetType("HotFix_Project.Core")!.GetMethod("AddOne", 1)!.Invoke1(null, 1);
        Assert.Throws<InvalidOperationException>(() => domain.Invoke("HotFix_Project.Thrower", "Fail", null, "x"));
        var context = new WeakReference(domain.LoadContext);
        domain.Unload();
        return context;
    }

    private static byte[] Make(BadImage kind)
    {
        var image = ScriptFixtureImage.Image;
        switch (kind)
        {
            case BadImage.Empty:
                return [];
            case BadImage.Text:
                return Encoding.UTF8.GetBytes("这不是程序集 / not an assembly");
            case BadImage.Truncated:
                // The first third keeps the start of the file, so it looks like a PE file at first
                // and only fails further in.
                return image[..(image.Length / 3)];
            default:
                // Clear the CLI header directory entry: a valid PE file that carries no .NET metadata.
                var pe = BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(0x3C));
                // The PE signature takes 4 bytes and the COFF header 20; the optional header
                // follows them.
                var optional = pe + 4 + 20;
                var isPe32Plus = BinaryPrimitives.ReadUInt16LittleEndian(image.AsSpan(optional)) == 0x20B;
                // The data directories begin 112 bytes into a PE32+ optional header and 96 into a
                // PE32 one, at 8 bytes each. Entry 14 is the CLI header, so it lies at 112 + 112 =
                // 224 or 96 + 112 = 208.
                var cliEntry = optional + (isPe32Plus ? 112 : 96) + (14 * 8);
                image.AsSpan(cliEntry, 8).Clear();
                return image;
        }
    }

    /// <summary>
    /// Counts how often it is asked and always declines by returning null, even for good symbols.
    /// </summary>
    private sealed class RecordingProvider : ISymbolReaderProvider
    {
        public int Calls { get; private set; }

        public byte[]? ReadSymbols(byte[] image, byte[] symbols)
        {
            Calls++;
            return null;
        }
    }
}
