using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Backends;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Benchmarks.UI;

/// <summary>
/// Side by side in one window (run under xvfb-run -a): a frame of the UI (layout pass and the Raylib UI backend) of
/// 2,000 images and 200 labels, against a plain Raylib loop drawing the same quads (DrawTexturePro) and strings
/// (DrawTextEx, Raylib's default font). Frame rate unlimited. Target: UI frame at most 1.5 times the plain one.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class UIWindowBenchmarks
{
    private HeadlessHost host = null!;
    private Raylib_cs.Texture2D plainTexture;
    private Engine.Rendering.Texture2D engineTexture = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        host = new HeadlessHost();
        host.SetScreenSize(UIBenchScene.Width, UIBenchScene.Height);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(UIBenchScene.Width, UIBenchScene.Height, "UI benchmark");
        Raylib.SetTargetFPS(0);
        engineTexture = UIBenchScene.MakeTexture();
        var uploader = new RaylibTextureUploader();
        Engine.Rendering.Texture.Uploader = uploader;
        plainTexture = ((RaylibTextureHandle)uploader.Upload(engineTexture, null)).Texture;
        UISystem.Backend = new RaylibUIRenderBackend();
        UIBenchScene.Build(engineTexture);
        for (var i = 0; i < 3; i++)
        {
            UIFrame();
            PlainFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.CloseWindow();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylibFrame() => PlainFrame();

    [Benchmark]
    public void EngineUIFrame() => UIFrame();

    private static void UIFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(24, 24, 32, 255));
        UISystem.UpdateLayout();
        UISystem.Render();
        Raylib.EndDrawing();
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

        var font = Raylib.GetFontDefault();
        for (var i = 0; i < UIBenchScene.Labels; i++)
        {
            var (x, y) = UIBenchScene.LabelPosition(i);
            Raylib.DrawTextEx(font, UIBenchScene.LabelText(i), new Vector2(x, UIBenchScene.Height - y - 20), 14, 1, RlColor.White);
        }

        Raylib.EndDrawing();
    }
}
