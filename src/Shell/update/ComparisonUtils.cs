namespace AB;

/// <summary>The numeric, dot-separated version comparison behind every update decision.</summary>
public static class ComparisonUtils
{
    /// <summary>
    /// 1 when ver1 is newer, 0 when equal, -1 when older. An empty or absent ver1 gives -1 (even against an empty
    /// ver2); otherwise an empty or absent ver2 gives 1. Components compare as whole numbers of any length
    /// ("1.10" &gt; "1.9", "01.2" = "1.2", "1.4294967296" &gt; "1.9"); with all shared components equal, more
    /// components is newer ("1.5.0" &gt; "1.5"). A component that is not a decimal number (empty, as in "1..2",
    /// or holding other characters) ranks below every number; two such components compare by ordinal text.
    /// Blanks around a component are ignored. Never throws.
    /// </summary>
    public static int CompareVersion(string? ver1, string? ver2)
    {
        if (string.IsNullOrEmpty(ver1))
        {
            return -1;
        }

        if (string.IsNullOrEmpty(ver2))
        {
            return 1;
        }

        var parts1 = ver1.Split('.');
        var parts2 = ver2.Split('.');
        var shared = Math.Min(parts1.Length, parts2.Length);
        for (var i = 0; i < shared; i++)
        {
            var order = CompareComponent(parts1[i].Trim(' ', '\t'), parts2[i].Trim(' ', '\t'));
            if (order != 0)
            {
                return order;
            }
        }

        return Math.Sign(parts1.Length - parts2.Length);
    }

    private static int CompareComponent(string a, string b)
    {
        var numberA = IsNumber(a);
        var numberB = IsNumber(b);
        if (numberA != numberB)
        {
            return numberA ? 1 : -1;
        }

        if (!numberA)
        {
            return Math.Sign(string.CompareOrdinal(a, b));
        }

        // Compare digit strings as numbers without converting them, so no length overflows.
        a = a.TrimStart('0');
        b = b.TrimStart('0');
        return a.Length != b.Length ? Math.Sign(a.Length - b.Length) : Math.Sign(string.CompareOrdinal(a, b));
    }

    private static bool IsNumber(string component) => component.Length > 0 && component.All(char.IsAsciiDigit);
}
