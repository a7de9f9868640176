/*
 * Runs Graphics.Blit with the scratch brush and copy shaders and with a program registered by the
 * test itself. A Material made from Shader.Find carries named parameters, the blit hands them to
 * the shader's program, and the tests read the resulting pixels from a RenderTexture. The brush
 * tests blit a target onto itself, so each stroke adds to what earlier ones cleared.
 * RenderTexture.Active is static and is set only around the read-back.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    // Brush centred on a 200 × 100 texture, radius 10 (hundredths of the height: 10 px).
    [Theory]
    [InlineData(2f, 9, 0, true)]
    [InlineData(2f, 11, 0, false)]
    [InlineData(2f, 0, 9, true)]
    [InlineData(2f, 0, 11, false)]
    [InlineData(2f, -9, 0, true)]
    [InlineData(2f, 8, 7, false)]
    [InlineData(2f, 6, 6, true)]

    // Without the aspect the circle is stretched across the wide texture: 15 px to the side is then inside.
    [InlineData(1f, 15, 0, true)]
    [InlineData(1f, 0, 11, false)]
    public void ScratchBrushClearsAlphaInsideARoundBrushAndKeepsEverythingElse(float aspect, int dx, int dy, bool cleared)
    {
        var cover = ImageCodecTests.RandomTexture(200, 100, seed: 2);
        var paint = new RenderTexture(200, 100);
        Graphics.Blit(cover, paint);
        var brush = new Material(Shader.Find(Shader.ScratchBrushName));
        // The aspect turns horizontal distance into units of height. At aspect 2, 9 px aside is 9
        // / 200 × 2 = 0.09, inside the 0.10 radius; at aspect 1, 15 px is only 15 / 200 = 0.075.
        brush.SetFloat("_TextureAspect", aspect);
        brush.SetFloat("_BrushSize", 10);
        // The half texel puts the brush on the centre of texel (100, 50), so dx and dy are exact
        // distances: (6, 6) is about 8.5 px away and inside, (8, 7) about 10.6 and outside.
        brush.SetVector("_UV", new Vector4(100.5f / 200f, 50.5f / 100f, 0, 0));

        Graphics.Blit(paint, paint, brush);

        var before = cover.GetPixel32(100 + dx, 50 + dy);
        var after = paint.GetPixel32(100 + dx, 50 + dy);
        // A cleared pixel loses only its alpha; its random colour must survive. The centre and the
        // far corner are checked for every row as fixed points inside and outside the brush.
        Assert.Equal(cleared ? before with { A = 0 } : before, after);
        Assert.Equal(0, paint.GetPixel32(100, 50).A);
        Assert.Equal(cover.GetPixel32(0, 0), paint.GetPixel32(0, 0));
    }

    [Fact]
    public void BrushStrokeReadBackCountsAboutACircleOfClearedPixels()
    {
        // Large enough that the blit runs its rows in parallel.
        var cover = new Texture2D(600, 400);
        cover.Fill(Color32.White);
        var paint = RenderTexture.GetTemporary(600, 400);
        Graphics.Blit(cover, paint);
        var brush = new Material(Shader.Find(Shader.ScratchBrushName));
        brush.SetFloat("_TextureAspect", 600f / 400f);
        brush.SetFloat("_BrushSize", 5);
        // Taken after the setup blit, so the later difference of 3 counts the brush strokes alone.
        var version = paint.Version;

        foreach (var u in new[] { 0.2f, 0.5f, 0.8f })
        {
            // The centres fall at 120, 300 and 480 px. With a radius of 20 px the circles do not
            // touch, so their areas simply add up.
            brush.SetVector("_UV", new Vector4(u, 0.5f, 0, 0));
            Graphics.Blit(paint, paint, brush);
        }

        // ReadPixels copies from the active target, so this must be set first. The pixels then
        // belong to readBack, and the temporary can be released before they are counted.
        RenderTexture.Active = paint;
        var readBack = new Texture2D(600, 400, TextureFormat.ARGB32, false);
        readBack.ReadPixels(new Rect(0, 0, 600, 400), 0, 0);
        readBack.Apply();
        RenderTexture.Active = null;
        RenderTexture.ReleaseTemporary(paint);

        var clearedCount = readBack.GetPixels32().Count(p => p.A == 0);
        // Brush size 5 is 5 hundredths of the 400 px height, so the radius is 20 px. Three circles
        // cover about 3770 pixels; the 5 % margin allows for rim pixels that count whole or not at
        // all.
        var circle = MathF.PI * 20 * 20;
        Assert.InRange(clearedCount, 3 * circle * 0.95f, 3 * circle * 1.05f);
        Assert.Equal(version + 3, paint.Version);
        Assert.All(readBack.GetPixels32(), p => Assert.Equal((255, 255, 255), (p.R, p.G, p.B)));
    }

    [Fact]
    public void BlitWithoutMaterialCopiesAndRescalesByNearestTexel()
    {
        var source = ImageCodecTests.RandomTexture(4, 2, seed: 4);
        var same = new RenderTexture(4, 2);
        var doubled = new RenderTexture(8, 4);

        Graphics.Blit(source, same);
        Graphics.Blit(source, doubled, new Material(Shader.Find(Shader.CopyName)));

        Assert.Equal(source.GetPixels32(), same.GetPixels32());
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Integer division maps each 2 × 2 block of the target to one source texel: (5, 3)
                // reads (2, 1).
                Assert.Equal(source.GetPixel32(x / 2, y / 2), doubled.GetPixel32(x, y));
            }
        }
    }

    [Fact]
    public void RegisteredProgramsReadMaterialParametersOncePerBlit()
    {
        var reads = 0;
        // The outer lambda runs once per blit and reads the parameters into locals; the function
        // it returns runs per pixel. Moving the reads inside would raise the count to 2 for this
        // two-pixel target.
        Shader.Register("Test/Tint", context =>
        {
            reads++;
            var tint = context.Material.GetColor("_Tint");
            var fade = context.Material.GetFloat("_Fade");
            return (source, uv) => new Color(tint.R, tint.G, uv.X, fade);
        });
        var material = new Material(Shader.Find("Test/Tint"));
        material.SetColor("_Tint", new Color(1, 0.5f, 0));
        material.SetFloat("_Fade", 1);
        var target = new RenderTexture(2, 1);

        Graphics.Blit(new Texture2D(2, 1), target, material);

        Assert.Equal(1, reads);
        // Half of 255 is 127.5, rounded to 128. The pixel centres of a target 2 wide lie at u =
        // 0.25 and 0.75, giving blue 63.75 → 64 and 191.25 → 191.
        Assert.Equal(new Color32(255, 128, 64, 255), target.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 128, 191, 255), target.GetPixel32(1, 0));
    }

    [Fact]
    public void UnsetParametersReadAsNeutralAndCopiesAreIndependent()
    {
        var material = new Material(Shader.Find(Shader.DefaultUIName));
        Assert.Equal(0f, material.GetFloat("_Missing"));
        Assert.Equal(Vector4.Zero, material.GetVector("_Missing"));
        Assert.Null(material.GetTexture("_Missing"));
        Assert.Equal(Color.White, material.Color);
        Assert.Null(Shader.Find("No/Such/Shader"));

        material.SetFloat("_BrushSize", 3);
        // The copy shares the shader instance but holds its own parameters, so writing 8 to it
        // must leave the 3 in the original.
        var copy = new Material(material);
        copy.SetFloat("_BrushSize", 8);

        Assert.Equal(3f, material.GetFloat("_BrushSize"));
        Assert.Equal(8f, copy.GetFloat("_BrushSize"));
        Assert.Same(material.Shader, copy.Shader);
    }
}
