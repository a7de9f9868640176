using System.Collections.Concurrent;

namespace HotFix_Project;

/// <summary>What the shell called, for the tests to read through the script domain.</summary>
public static class Recorder
{
    private static readonly ConcurrentQueue<string> Calls = new();

    public static void Add(string call) => Calls.Enqueue(call);

    public static int Count(string call) => Calls.Count(c => c == call);

    public static string[] All() => Calls.ToArray();

    /// <summary>When set, the named call throws, to test that the shell survives it.</summary>
    public static string? ThrowOn;

    internal static void Record(string call)
    {
        Add(call);
        if (ThrowOn == call)
        {
            throw new InvalidOperationException("test failure in " + call);
        }
    }
}
