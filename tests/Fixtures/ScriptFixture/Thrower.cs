namespace HotFix_Project;

/// <summary>Throws from hot-fix code, two frames deep, so callers can check the stack trace they receive.</summary>
public static class Thrower
{
    // Neither inlined nor a tail call, so a Release build keeps both frames in the trace the tests read.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void Fail(string message)
    {
        Deeper(message);
        GC.KeepAlive(message);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Deeper(string message) => throw new InvalidOperationException(message);
}

public class ThrowingConstructor
{
    public ThrowingConstructor() => throw new NotSupportedException("constructor refused");
}
