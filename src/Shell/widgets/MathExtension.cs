/*
 * Each overload hands its number and one shared custom format to the framework's ToString, so 3
 * gives 3.00 and 1234.5 gives 1234.50 where the locale's decimal separator is a point.
 */
using System.Globalization;

namespace Extensions;

/// <summary>Fixed two-decimal formatting ("0.00") with the current locale's decimal separator and no grouping.</summary>
public static class MathExtension
{
    private const string FORMAT = "0.00";

    public static string mToFixed2(this int value) => value.ToString(FORMAT, CultureInfo.CurrentCulture);

    public static string mToFixed2(this float value) => value.ToString(FORMAT, CultureInfo.CurrentCulture);

    public static string mToFixed2(this long value) => value.ToString(FORMAT, CultureInfo.CurrentCulture);

    public static string mToFixed2(this decimal value) => value.ToString(FORMAT, CultureInfo.CurrentCulture);
}
