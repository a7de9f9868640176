/*
 * Static entry points with results a caller can predict: two counters that the update methods
 * advance, and small functions that vary in parameter count, types, overloads and out parameters.
 */
namespace HotFix_Project;

/// <summary>The frame entry points the shell forwards to, plus small static methods to invoke.</summary>
public static class Core
{
    public static float TotalTime { get; private set; }

    public static int SecondTicks { get; private set; }

    /// <summary>
    /// The counters are static and outlive a caller, so call this before counting from zero.
    /// </summary>
    public static void Reset()
    {
        TotalTime = 0;
        SecondTicks = 0;
    }

    public static void LogicUpdate(float deltaTime) => TotalTime += deltaTime;

    public static void LogicSecondUpdate() => SecondTicks++;

    public static int AddOne(int value) => value + 1;

    public static int Add(int a, int b) => a + b;

    public static string Join(string a, string b, string c) => a + b + c;

    public static double Half(double value) => value / 2;

    public static string Describe(object? value) => value?.ToString() ?? "none";

    public static string Pick(int value) => "int " + value;

    public static string Pick(string value) => "string " + value;

    /// <summary>
    /// The modulo wraps the week: Saturday is 6, and 7 % 7 gives Sunday, 0.
    /// </summary>
    public static DayOfWeek NextDay(DayOfWeek day) => (DayOfWeek)(((int)day + 1) % 7);

    /// <summary>
    /// The out value is set even on failure: -3 returns false with doubled at -6.
    /// </summary>
    public static bool TryDouble(int value, out int doubled)
    {
        doubled = value * 2;
        return value >= 0;
    }
}
