using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>The shipped font's bytes, and fresh font instances (each with its own, empty atlases).</summary>
internal static class FontFixtures
{
    private static readonly Lazy<byte[]> DefaultBytes = new(() =>
    {
        using var stream = typeof(Font).Assembly.GetManifestResourceStream(Font.DefaultResourceName)!;
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    });

    public static byte[] WqyBytes => DefaultBytes.Value;

    /// <summary>A font nobody else has used, so its atlases start empty.</summary>
    public static Font FreshFont(int face = 0) => Font.Load(WqyBytes, face, "fresh")!;

    /// <summary>Distinct common CJK ideographs starting at 一 (U+4E00), all present in the font.</summary>
    public static string Ideographs(int count, int skip = 0)
    {
        var chars = new char[count];
        for (var i = 0; i < count; i++)
        {
            chars[i] = (char)(0x4E00 + skip + i);
        }

        return new string(chars);
    }
}
