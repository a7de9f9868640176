using Engine.Tests.Core;

namespace Engine.Tests;

/// <summary>Entry for the probes a test runs in a process of its own; the test runner loads the assembly without it.</summary>
internal static class Program
{
    public static int Main(string[] args) => args switch
    {
        [NativeHeapTests.ProbeArgument, var mode] => NativeHeapTests.Probe(mode),
        [MemoryReleaseTests.ProbeArgument, var mode] => MemoryReleaseTests.Probe(mode),
        _ => 64,
    };
}
