using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>
/// PNG and JPEG decoding and encoding of RGBA32 pixel arrays (rows bottom first, as textures hold them).
/// Pure functions without engine state: safe to call from any thread, e.g. to decode a download off the main thread.
/// </summary>
public static class ImageCodec
{
    /// <summary>The JPEG quality <see cref="EncodeJpg"/> uses when none is given.</summary>
    public const int DefaultJpgQuality = 75;

    /// <summary>
    /// Decodes a PNG or JPEG image. Returns false with a short reason when the bytes are not a whole, readable image
    /// (a JPEG cut off before its end marker counts as unreadable); the outputs are then empty.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels, out string error)
    {
        width = 0;
        height = 0;
        pixels = [];
        if (data.IsEmpty)
        {
            error = "no data";
            return false;
        }

        var problem = CheckContainer(data);
        if (problem.Length > 0)
        {
            error = problem;
            return false;
        }

        ImageResult? image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            error = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
            return false;
        }

        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null
            || image.Data.Length < image.Width * image.Height * 4)
        {
            error = "unreadable image data";
            return false;
        }

        width = image.Width;
        height = image.Height;
        pixels = new Color32[width * height];
        var source = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, width * height * 4));
        FlipRowsInto(source, pixels, width, height);
        error = string.Empty;
        return true;
    }

    /// <summary>Encodes to PNG with alpha.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        var topDown = ToTopDownBytes(pixels, width, height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Encodes to baseline JPEG; alpha is dropped. <paramref name="quality"/> is clamped to 1..100.</summary>
    public static byte[] EncodeJpg(ReadOnlySpan<Color32> pixels, int width, int height, int quality = DefaultJpgQuality)
    {
        var topDown = ToTopDownBytes(pixels, width, height);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(
            topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    // The decoder loops forever on some JPEG headers cut short, and other formats are not ours to accept; so only
    // PNG and JPEG get through, and a JPEG only with its header segments whole and an end marker after its scan.
    private static string CheckContainer(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.StartsWith(pngSignature))
        {
            return string.Empty;
        }

        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
        {
            return "not a PNG or JPEG image";
        }

        var pos = 2;
        var sawFrame = false;
        while (true)
        {
            if (pos >= data.Length || data[pos] != 0xFF)
            {
                return "damaged JPEG header";
            }

            while (pos < data.Length && data[pos] == 0xFF)
            {
                pos++;
            }

            if (pos >= data.Length)
            {
                return "truncated JPEG header";
            }

            var marker = data[pos++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                continue;
            }

            if (marker is 0xD8 or 0xD9)
            {
                return "JPEG without image data";
            }

            if (pos + 2 > data.Length)
            {
                return "truncated JPEG header";
            }

            var length = (data[pos] << 8) | data[pos + 1];
            if (length < 2 || pos + length > data.Length)
            {
                return "truncated JPEG header";
            }

            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                sawFrame = true;
            }

            pos += length;
            if (marker == 0xDA)
            {
                if (!sawFrame)
                {
                    return "JPEG without a frame header";
                }

                return data[pos..].IndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) >= 0 ? string.Empty : "truncated JPEG (no end marker)";
            }
        }
    }

    private static byte[] ToTopDownBytes(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
        {
            throw new ArgumentException($"Pixel data does not hold {width}x{height} pixels.", nameof(pixels));
        }

        var bytes = new byte[width * height * 4];
        FlipRowsInto(pixels, MemoryMarshal.Cast<byte, Color32>(bytes.AsSpan()), width, height);
        return bytes;
    }

    private static void FlipRowsInto(ReadOnlySpan<Color32> source, Span<Color32> destination, int width, int height)
    {
        for (var row = 0; row < height; row++)
        {
            source.Slice(row * width, width).CopyTo(destination.Slice((height - 1 - row) * width, width));
        }
    }
}
