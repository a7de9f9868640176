using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Engine.Text;

namespace Benchmarks.Media;

/// <summary>
/// First layout of 1,000 Chinese characters none of which was drawn before: every iteration uses a font instance
/// whose atlases are empty, so the time covers glyph lookup, rasterisation, atlas packing (and growth) and the mesh.
/// Target: under 50 ms.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
[MemoryDiagnoser]
public class FirstChineseTextBenchmark
{
    private byte[] fontBytes = [];
    private Font font = null!;
    private string text = string.Empty;
    private TextSettings settings = null!;

    [Params(24)]
    public int FontSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        using var stream = typeof(Font).Assembly.GetManifestResourceStream(Font.DefaultResourceName)!;
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        fontBytes = buffer.ToArray();

        // 1,000 distinct common ideographs (from U+4E00 on, one in three, to spread over the block).
        text = new string(Enumerable.Range(0, 1000).Select(i => (char)(0x4E00 + (i * 3))).ToArray());
    }

    [IterationSetup]
    public void FreshFont()
    {
        font = Font.Load(fontBytes, 0, "bench")!;
        settings = new TextSettings { Font = font, FontSize = FontSize, Extents = new Vector2(540, 2000), Pivot = Vector2.Zero };
    }

    [Benchmark]
    public int LayOutAndRasterise() => TextGenerator.LayOut(text, settings).VertexCount;
}

/// <summary>The scratch brush over a 600 × 400 card, once per drag step.</summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ScratchBrushBenchmark
{
    private RenderTexture paint = null!;
    private Material brush = null!;

    [GlobalSetup]
    public void Setup()
    {
        paint = new RenderTexture(600, 400);
        paint.Clear(Color32.White);
        brush = new Material(Shader.Find(Shader.ScratchBrushName));
        brush.SetFloat("_TextureAspect", 1.5f);
        brush.SetFloat("_BrushSize", 5);
        brush.SetVector("_UV", new Vector4(0.5f, 0.5f, 0, 0));
    }

    [Benchmark]
    public void BrushStep() => Graphics.Blit(paint, paint, brush);
}
