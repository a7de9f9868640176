namespace HotFix_Project;

/// <summary>Throws from hot-fix code, two frames deep, so callers can check the stack trace they receive.</summary>
public static class Thrower
{
    public static void Fail(string message) => Deeper(message);

    private static void Deeper(string message) => throw new InvalidOperationException(message);
}

public class ThrowingConstructor
{
    public ThrowingConstructor() => throw new NotSupportedException("constructor refused");
}
