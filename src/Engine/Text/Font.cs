using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Engine.Text;

/// <summary>
/// One face of a TrueType (.ttf) or TrueType-collection (.ttc) font. Glyphs are rasterised lazily, at first use,
/// into a growing atlas per pixel size (<see cref="GetAtlas"/>), so any text can be drawn without declaring its
/// characters first. A font lives as long as it is referenced; its data stays in native memory until then.
/// Main thread only.
/// </summary>
public sealed unsafe class Font
{
    /// <summary>Start of the one error line a failed load writes; the font's name and the reason follow.</summary>
    public const string LoadFailedLog = "Font: cannot load font ";

    /// <summary>Manifest name of the embedded default font (WenQuanYi Micro Hei).</summary>
    public const string DefaultResourceName = "Engine.Resources.Fonts.wqy-microhei.ttc";

    // The rasterizer trusts glyph outlines; zeros after the data keep a malformed last glyph from reading past it.
    private const int SafetyPadding = 512 * 1024;

    private static readonly Lazy<Font> DefaultFont = new(LoadDefault);

    private readonly byte* data;
    private readonly bool ownsData;
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly Dictionary<int, (int Glyph, int Advance)> metrics = [];
    private readonly Dictionary<(int, int), int> kerning = [];
    private readonly Dictionary<(int Size, bool Bold), FontAtlas> atlases = [];
    private readonly int ascent;
    private readonly int descent;
    private readonly int lineGap;

    private Font(byte* data, bool ownsData, StbTrueType.stbtt_fontinfo info, string name, int faceIndex, int faceCount)
    {
        this.data = data;
        this.ownsData = ownsData;
        this.info = info;
        Name = name;
        FaceIndex = faceIndex;
        FaceCount = faceCount;
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a;
        descent = d;
        lineGap = g;
    }

    ~Font()
    {
        if (ownsData)
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>
    /// Raised after an atlas of some font changed size or was cleared: texture coordinates of meshes built before
    /// are stale, so texts of that font should lay out again.
    /// </summary>
    public static event Action<Font>? TextureRebuilt;

    /// <summary>WenQuanYi Micro Hei (Chinese and Latin), embedded in the engine. Loaded on first use.</summary>
    public static Font Default => DefaultFont.Value;

    public string Name { get; }

    /// <summary>Which face of a collection this is (0 for a single font).</summary>
    public int FaceIndex { get; }

    /// <summary>How many faces the data held.</summary>
    public int FaceCount { get; }

    internal StbTrueType.stbtt_fontinfo Info => info;

    /// <summary>True when the font reads its data where it lies (the engine's own font) rather than from a copy.</summary>
    internal bool ReadsInPlace => !ownsData;

    /// <summary>
    /// Loads face <paramref name="faceIndex"/> of TrueType or collection bytes. On bad data writes one error line
    /// (<see cref="LoadFailedLog"/> + name + reason) and returns none. The bytes are copied.
    /// </summary>
    public static Font? Load(ReadOnlySpan<byte> bytes, int faceIndex = 0, string name = "")
    {
        if (Validate(bytes, faceIndex, name) is not var (offset, faces))
        {
            return null;
        }

        var copy = (byte*)NativeMemory.AllocZeroed((nuint)(bytes.Length + SafetyPadding));
        bytes.CopyTo(new Span<byte>(copy, bytes.Length));
        return Create(copy, ownsData: true, offset, faceIndex, faces, name);
    }

    /// <summary>The face's offset and the number of faces, or none (after the error line) for bad data.</summary>
    private static (int Offset, int Faces)? Validate(ReadOnlySpan<byte> bytes, int faceIndex, string name)
    {
        var label = string.IsNullOrEmpty(name) ? "(unnamed)" : name;
        var faces = TrueTypeValidator.CountFaces(bytes);
        if (faces == 0)
        {
            Log.Error(LoadFailedLog + label + ": not a TrueType font or collection");
            return null;
        }

        var offset = TrueTypeValidator.FaceOffset(bytes, faceIndex);
        if (offset < 0)
        {
            Log.Error(LoadFailedLog + label + $": no face {faceIndex} (the data holds {faces})");
            return null;
        }

        var problem = TrueTypeValidator.Check(bytes, offset);
        if (problem.Length > 0)
        {
            Log.Error(LoadFailedLog + label + ": " + problem);
            return null;
        }

        return (offset, faces);
    }

    private static Font? Create(byte* data, bool ownsData, int offset, int faceIndex, int faces, string name)
    {
        var fontInfo = new StbTrueType.stbtt_fontinfo();
        if (StbTrueType.stbtt_InitFont(fontInfo, data, offset) == 0)
        {
            if (ownsData)
            {
                NativeMemory.Free(data);
            }

            Log.Error(LoadFailedLog + (string.IsNullOrEmpty(name) ? "(unnamed)" : name) + ": the rasterizer rejected the face");
            return null;
        }

        return new Font(data, ownsData, fontInfo, string.IsNullOrEmpty(name) ? "Font" : name, faceIndex, faces);
    }

    /// <summary>Reads and loads a font file; a missing or unreadable file is logged like bad data and gives none.</summary>
    public static Font? LoadFile(string path, int faceIndex = 0)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(LoadFailedLog + path + ": " + e.Message);
            return null;
        }

        return Load(bytes, faceIndex, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Faces in TrueType or collection bytes: 1 for a .ttf, n for a .ttc, 0 when neither.</summary>
    public static int GetFaceCount(ReadOnlySpan<byte> bytes) => TrueTypeValidator.CountFaces(bytes);

    /// <summary>True when the face has its own glyph for the code point (false means the fallback box is drawn).</summary>
    public bool HasCharacter(int codePoint) => GetMetrics(codePoint).Glyph != 0;

    /// <summary>Pixels per font unit at an em size of <paramref name="pixelSize"/>.</summary>
    public float GetScale(float pixelSize) => StbTrueType.stbtt_ScaleForMappingEmToPixels(info, pixelSize);

    /// <summary>Height above the baseline, in pixels at that size.</summary>
    public float GetAscent(float pixelSize) => ascent * GetScale(pixelSize);

    /// <summary>Depth below the baseline (a positive number), in pixels at that size.</summary>
    public float GetDescent(float pixelSize) => -descent * GetScale(pixelSize);

    /// <summary>Distance between the baselines of two lines at line spacing 1, in pixels at that size.</summary>
    public float GetLineHeight(float pixelSize) => (ascent - descent + lineGap) * GetScale(pixelSize);

    /// <summary>Horizontal advance of a code point, in pixels at that size (without synthetic bold).</summary>
    public float GetAdvance(int codePoint, float pixelSize) => GetMetrics(codePoint).Advance * GetScale(pixelSize);

    /// <summary>The glyph atlas for one rasterised pixel size (and synthetic bold or not); made on first request.</summary>
    public FontAtlas GetAtlas(int pixelSize, bool bold = false)
    {
        pixelSize = Math.Clamp(pixelSize, 1, FontAtlas.MaxGlyphPixelSize);
        if (!atlases.TryGetValue((pixelSize, bold), out var atlas))
        {
            atlas = new FontAtlas(this, pixelSize, bold);
            atlases[(pixelSize, bold)] = atlas;
        }

        return atlas;
    }

    public override string ToString() => $"Font \"{Name}\" face {FaceIndex}";

    /// <summary>Glyph index (0 = missing, the face's .notdef) and advance in font units.</summary>
    internal (int Glyph, int Advance) GetMetrics(int codePoint)
    {
        if (!metrics.TryGetValue(codePoint, out var entry))
        {
            var glyph = StbTrueType.stbtt_FindGlyphIndex(info, codePoint);
            int advance, bearing;
            StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
            entry = (glyph, advance);
            metrics[codePoint] = entry;
        }

        return entry;
    }

    /// <summary>The kerning adjustment between two glyphs, in font units (0 when the face has none for the pair).</summary>
    internal int GetKerning(int glyph1, int glyph2)
    {
        if (glyph1 == 0 || glyph2 == 0)
        {
            return 0;
        }

        if (!kerning.TryGetValue((glyph1, glyph2), out var value))
        {
            value = StbTrueType.stbtt_GetGlyphKernAdvance(info, glyph1, glyph2);
            kerning[(glyph1, glyph2)] = value;
        }

        return value;
    }

    internal void RaiseTextureRebuilt() => TextureRebuilt?.Invoke(this);

    private static Font LoadDefault()
    {
        const string Name = "WenQuanYi Micro Hei";
        var stream = typeof(Font).Assembly.GetManifestResourceStream(DefaultResourceName)
            ?? throw new InvalidOperationException($"The engine was built without its default font ({DefaultResourceName}).");
        if (stream is UnmanagedMemoryStream mapped && mapped.Length <= int.MaxValue)
        {
            // The engine's own font sits in the mapped engine assembly for as long as the process runs: read it in
            // place, so only the pages of glyphs in use come into memory, instead of a 5 MB copy.
            var bytes = new ReadOnlySpan<byte>(mapped.PositionPointer, (int)mapped.Length);
            if (Validate(bytes, 0, Name) is var (faceOffset, faceCount)
                && Create(mapped.PositionPointer, ownsData: false, faceOffset, 0, faceCount, Name) is { } inPlace)
            {
                // The glyphs read so far leave the working set at each memory release (see MappedFilePages).
                MappedFilePages.Add(mapped.PositionPointer, mapped.Length);
                return inPlace;
            }
        }

        using var owned = stream;
        using var buffer = new MemoryStream((int)stream.Length);
        stream.CopyTo(buffer);
        return Load(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), 0, Name)
            ?? throw new InvalidOperationException("The embedded default font does not load.");
    }
}
