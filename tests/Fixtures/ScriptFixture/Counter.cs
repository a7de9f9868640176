/*
 * Small types to create and call from outside: overloaded constructors, a virtual method with an
 * override, an abstract class, a struct and a nested static class.
 */
namespace HotFix_Project;

/// <summary>An instance class as the behaviour bridge binds them: parameterless constructor, Init, Awake.</summary>
public class Counter
{
    public Counter()
    {
    }

    public Counter(int start)
    {
        Value = start;
    }

    public int Value { get; private set; }

    public string? Param { get; private set; }

    /// <summary>
    /// Keeps only the last argument; the first two merely complete the signature.
    /// </summary>
    public void Init(object sceneObject, object instance, string param) => Param = param;

    /// <summary>
    /// Returns the value after the step, so a new counter gives 1 first.
    /// </summary>
    public int Increment() => ++Value;

    public virtual string Kind() => "counter";
}

public sealed class FancyCounter : Counter
{
    public override string Kind() => "fancy";
}

public abstract class AbstractThing
{
}

public struct Point
{
    public int X;
    public int Y;

    public readonly int Sum() => X + Y;
}

public static class Outer
{
    public static class Inner
    {
        public static string Where() => "inner";
    }
}
