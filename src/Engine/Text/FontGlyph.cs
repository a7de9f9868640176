namespace Engine.Text;

/// <summary>
/// A glyph placed in a <see cref="FontAtlas"/>, in the atlas's raster pixels. The bitmap's left edge is
/// <see cref="Left"/> right of the pen and its top edge <see cref="Top"/> above the baseline. The atlas region is
/// (<see cref="AtlasX"/>, <see cref="AtlasY"/>) lower-left, <see cref="Width"/> × <see cref="Height"/>; a region of
/// size 0 draws nothing.
/// </summary>
public readonly record struct FontGlyph(
    int CodePoint, int GlyphIndex, bool IsFallback, float Advance, int Left, int Top, int Width, int Height, int AtlasX, int AtlasY);
