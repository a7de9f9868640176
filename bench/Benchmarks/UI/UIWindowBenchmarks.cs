using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Benchmarks.UI;

/// <summary>
/// Side by side in one window (run under xvfb-run -a): a frame of the window host (the whole frame loop with the
/// UI's layout pass and the Raylib UI backend) over 2,000 images and 200 Chinese labels, against a plain Raylib
/// loop drawing the same quads (DrawTexturePro) and the same strings (DrawTextEx) in the same font, the engine's
/// WenQuanYi Micro Hei at the same size. Frame rate practically unlimited for both. Target: the window host's
/// frame at most 1.5 times the plain one.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class UIWindowBenchmarks
{
    private const int FontSize = 14;

    private WindowHost host = null!;
    private Raylib_cs.Texture2D plainTexture;
    private Font plainFont;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        // 0 means the default of 60 to the hosts; this high a target leaves the frames unpaced.
        Application.TargetFrameRate = 100_000;
        host = new WindowHost(PlatformBackends.Window(), UIBenchScene.Width, UIBenchScene.Height, "UI benchmark", resizable: false);
        var engineTexture = UIBenchScene.MakeTexture();
        UIBenchScene.Build(engineTexture);
        host.RunFrame();
        plainTexture = ((RaylibTextureHandle)new RaylibTextureUploader().Upload(engineTexture, null)).Texture;
        plainFont = LoadEngineFont();
        for (var i = 0; i < 3; i++)
        {
            host.RunFrame();
            PlainFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadFont(plainFont);
        Raylib.UnloadTexture(plainTexture);
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylibFrame() => PlainFrame();

    [Benchmark]
    public void WindowHostFrame() => host.RunFrame();

    /// <summary>The engine's embedded font as Raylib's font, with every glyph the labels use.</summary>
    private static Font LoadEngineFont()
    {
        using var stream = typeof(Engine.Text.Font).Assembly.GetManifestResourceStream(Engine.Text.Font.DefaultResourceName)!;
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        var face = TrueTypeFace.FromCollection(buffer.ToArray());
        var codepoints = Enumerable.Range(0, UIBenchScene.Labels).SelectMany(i => UIBenchScene.LabelText(i).EnumerateRunes())
            .Select(r => r.Value).Distinct().ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", face, FontSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount != codepoints.Length)
        {
            throw new InvalidOperationException("Raylib did not load the engine's font with the labels' glyphs");
        }

        return font;
    }

    private void PlainFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(24, 24, 32, 255));
        var source = new Rectangle(0, 0, plainTexture.Width, plainTexture.Height);
        for (var i = 0; i < UIBenchScene.Images; i++)
        {
            var (x, y) = UIBenchScene.ImagePosition(i);
            var tint = new RlColor((byte)255, (byte)(255 * (1f - (i % 7 * 0.1f))), (byte)204, (byte)255);
            Raylib.DrawTexturePro(plainTexture, source, new Rectangle(x, UIBenchScene.Height - y - 20, 20, 20), Vector2.Zero, 0f, tint);
        }

        for (var i = 0; i < UIBenchScene.Labels; i++)
        {
            var (x, y) = UIBenchScene.LabelPosition(i);
            Raylib.DrawTextEx(plainFont, UIBenchScene.LabelText(i), new Vector2(x, UIBenchScene.Height - y - 20), FontSize, 1, RlColor.White);
        }

        Raylib.EndDrawing();
    }
}
