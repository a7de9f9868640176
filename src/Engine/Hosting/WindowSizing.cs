using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Chooses the window's size on the screen it opens on: the size the player gave it last time when that still fits,
/// otherwise the largest size of the design's aspect that fits the screen's work area. Pure arithmetic plus the small
/// file that remembers the player's size; the window host applies the result.
/// </summary>
public static class WindowSizing
{
    /// <summary>Room kept free for the title bar and frame the window manager adds around the drawing surface.</summary>
    public const int DecorationReserve = 40;

    /// <summary>Below this the layout no longer has room for its buttons; the window is never made or kept smaller.</summary>
    public const int MinimumSide = 240;

    /// <summary>Logged (with the path and the reason) when the remembered size cannot be read or written.</summary>
    public const string SizeFileLog = "[Window] - remembered window size ignored: ";

    /// <summary>
    /// The drawing-surface size for a window of <paramref name="design"/>'s aspect on a work area of
    /// <paramref name="area"/> pixels (zero when unknown: the design size). A remembered size wins when it fits;
    /// one that no longer fits (a smaller screen) is shrunk to fit, keeping its own aspect.
    /// </summary>
    public static (int Width, int Height) Choose((int Width, int Height) design, (int Width, int Height) area, (int Width, int Height)? remembered = null)
    {
        if (design.Width <= 0 || design.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(design), "The design size must be positive.");
        }

        if (area.Width <= 0 || area.Height <= 0)
        {
            return remembered is { Width: >= MinimumSide, Height: >= MinimumSide } known ? known : design;
        }

        var room = (Width: Math.Max(MinimumSide, area.Width), Height: Math.Max(MinimumSide, area.Height - DecorationReserve));
        if (remembered is { Width: >= MinimumSide, Height: >= MinimumSide } given)
        {
            return given.Width <= room.Width && given.Height <= room.Height ? given : FitAspect(given, room);
        }

        return FitAspect(design, room);
    }

    /// <summary>The largest size of <paramref name="aspect"/>'s proportions inside <paramref name="room"/>.</summary>
    public static (int Width, int Height) FitAspect((int Width, int Height) aspect, (int Width, int Height) room)
    {
        var scale = Math.Min((double)room.Width / aspect.Width, (double)room.Height / aspect.Height);
        var width = (int)Math.Floor(aspect.Width * scale);
        var height = (int)Math.Floor(aspect.Height * scale);
        return (Math.Max(MinimumSide, width), Math.Max(MinimumSide, height));
    }

    /// <summary>The size kept in <paramref name="path"/>, or null when there is none or it cannot be read.</summary>
    public static (int Width, int Height)? Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            using var json = JsonDocument.Parse(File.ReadAllText(path));
            var width = Side(json.RootElement, "width");
            var height = Side(json.RootElement, "height");
            if (width is >= MinimumSide and <= 32768 && height is >= MinimumSide and <= 32768)
            {
                return (width.Value, height.Value);
            }

            Log.Warning(SizeFileLog + path + ": not a window size");
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning(SizeFileLog + path + ": " + exception.Message);
            return null;
        }
    }

    private static int? Side(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value)
            && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var side) ? side : null;

    /// <summary>Keeps <paramref name="size"/> in <paramref name="path"/> (written whole or not at all).</summary>
    public static void Save(string path, (int Width, int Height) size)
    {
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(temporary, string.Format(CultureInfo.InvariantCulture, "{{\"width\":{0},\"height\":{1}}}\n", size.Width, size.Height));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning(SizeFileLog + path + ": " + exception.Message);
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the temporary file is never read.
            }
        }
    }
}
