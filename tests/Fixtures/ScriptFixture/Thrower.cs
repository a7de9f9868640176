using System.Runtime.CompilerServices;

namespace HotFix_Project;

/// <summary>Throws from hot-fix code, two frames deep, so callers can check the stack trace they receive.</summary>
/// <remarks>Both frames are kept out of the optimiser's reach: in Release it would otherwise fold the outer one away.</remarks>
public static class Thrower
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Fail(string message) => Deeper(message);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Deeper(string message) => throw new InvalidOperationException(message);
}

public class ThrowingConstructor
{
    public ThrowingConstructor() => throw new NotSupportedException("constructor refused");
}
