using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Shell.Tests.Widgets;

/// <summary>A 100 × 100 cover on a 100 × 100 panel centred at (270, 480); the judging rectangle is the whole card.</summary>
public sealed class GuaGuaLeDrawTests : UIFixture
{
    private readonly List<int> reports = [];
    private int starts;

    /// <summary>
    /// The threshold is strict: 1000 of 10000 pixels is exactly 0.1 and is not reported, 1001 is.
    /// </summary>
    [Theory]
    [InlineData(1000, false)]
    [InlineData(1001, true)]
    public void ReportsOnlyAboveTheThreshold(int cleared, bool reported)
    {
        var card = Build(Cover(cleared));
        EndDrag(card);

        Assert.Equal(cleared, card.LastClearedCount);
        Assert.Equal(reported, card.isScratched);
        // The callback receives the card's sibling index, so the list shows both whether and for
        // which card it was called.
        Assert.Equal(reported ? [card.Transform.SiblingIndex] : [], reports);
    }

    [Theory]
    [InlineData(50f, -50f, 2500)] // |y| = 50: rows 50 … 99; columns 50 … 99 (the rest lies outside the image).
    [InlineData(-30f, 0f, 10000)] // x below 0 starts at column 0, and x1 = 0 + 100.
    [InlineData(0f, 0f, 10000)]
    [InlineData(200f, 0f, 0)]
    public void TheJudgingRectangleIsClampedToTheImageButTheAreaIsNot(float x, float y, int expectedCount)
    {
        var card = Build(Cover(100 * 100), judge: new Vector3(x, y, 0f));
        EndDrag(card);

        Assert.Equal(expectedCount, card.LastClearedCount);
        // The divisor stays the full 100 × 100 judging size even when part of it lies outside the
        // image: 2500 / 10000 = 0.25 for the first case.
        Assert.Equal(expectedCount / 10000f > 0.1f, card.isScratched);
    }

    [Fact]
    public void RubbingClearsTheCoverUnderThePointerAndReportsOnceUntilReverted()
    {
        var card = Build(Cover(0), brush: 8f);
        card.SetScratchable(true);

        // Rub along the middle row of the card, from its left quarter to its right quarter.
        Drag(new Vector2(230, 480), new Vector2(310, 480), steps: 16);
        var pixels = card.paintBuffer!.GetPixels32();
        Assert.Equal(0, pixels[(50 * 100) + 50].A);
        Assert.Equal(0, pixels[(50 * 100) + 25].A);
        Assert.Equal(255, pixels[(5 * 100) + 50].A);
        Assert.Equal(255, pixels[(95 * 100) + 95].A);
        Assert.Equal(1, starts);
        Assert.True(card.isScratched);
        Assert.Single(reports);

        // A second rub counts as a new start, but the card is already scratched and does not
        // report again.
        Drag(new Vector2(240, 470), new Vector2(300, 470), steps: 6);
        Assert.Single(reports);
        Assert.Equal(2, starts);

        // Reverting restores the cover and also locks the card, so SetScratchable(true) would be
        // needed before it could be rubbed again.
        card.Revert();
        Assert.False(card.isScratched);
        Assert.False(card.isScratchable);
        Assert.All(card.paintBuffer.GetPixels32(), p => Assert.Equal(255, p.A));

        // Locked: a drag paints nothing but still measures.
        Drag(new Vector2(230, 480), new Vector2(310, 480), steps: 6);
        Assert.All(card.paintBuffer.GetPixels32(), p => Assert.Equal(255, p.A));
        Assert.Single(reports);
    }

    [Fact]
    public void OnAScaledCanvasTheBrushFollowsThePointerAcrossTheWholeCard()
    {
        // A window of another size than the design scales the canvas: here half a pixel per unit, the card 50 pixels wide.
        Canvas.ScaleFactor = 0.5f;
        var card = Build(Cover(0), brush: 8f);
        card.SetScratchable(true);

        // From the middle to 30 pixels right of it, past the card's right edge (a drag goes on outside it).
        Drag(new Vector2(135, 240), new Vector2(165, 240), steps: 15);

        var pixels = card.paintBuffer!.GetPixels32();
        Assert.Equal(0, pixels[(50 * 100) + 75].A);
        Assert.Equal(0, pixels[(50 * 100) + 95].A);
        Assert.Equal(255, pixels[(10 * 100) + 50].A);
    }

    [Fact]
    public void DestroyingTheCardReleasesItsBuffer()
    {
        var card = Build(Cover(0));
        // Keeps its own reference to the buffer, because its release is checked after the card is
        // gone.
        var buffer = card.paintBuffer!;
        Assert.True(buffer.IsTemporary);

        SceneObject.DestroyImmediate(card.SceneObject);

        Assert.False(buffer.IsTemporary);
    }

    /// <summary>
    /// Clears pixels in index order from the first row, so 1000 cleared pixels are ten full rows.
    /// </summary>
    private static Texture2D Cover(int cleared)
    {
        var pixels = new Color32[100 * 100];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = i < cleared ? Color32.Clear : new Color32(200, 180, 90, 255);
        }

        return Texture2D.FromPixels(100, 100, pixels);
    }

    /// <summary>
    /// Calls the end-of-drag handler directly, so the card measures its cover without any painting
    /// before it.
    /// </summary>
    private static void EndDrag(GuaGuaLeDraw card) =>
        ExecuteEvents.Execute(card.SceneObject, new PointerEventData(EventSystem.Current), ExecuteEvents.EndDragHandler);

    private GuaGuaLeDraw Build(Texture2D cover, Vector3? judge = null, float brush = 3f)
    {
        // The card stays inactive until its texture, shader, brush and callbacks are set, so that
        // its start-up sees them. The frame after activation lets that start-up finish before a
        // test touches the card.
        var rect = Rect("Card", 270, 480, 100, 100, new Vector2(0.5f, 0.5f), active: false);
        rect.SceneObject.AddComponent<RawImage>();
        var card = rect.SceneObject.AddComponent<GuaGuaLeDraw>();
        card.sourceTexture = cover;
        card.paintShader = Shader.Find(Shader.ScratchBrushName);
        card.brushSize = brush;
        card.judgeRectLeftBottom = judge ?? Vector3.Zero;
        card.judgeRectSize = new Vector2Int(100, 100);
        card.OnPaintOver = reports.Add;
        card.OnStartScratch = () => starts++;
        rect.SceneObject.SetActive(true);
        Host.RunFrame();
        return card;
    }
}
