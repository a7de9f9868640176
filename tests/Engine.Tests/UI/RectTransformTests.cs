/*
 * Checks how a RectTransform turns anchors, pivot, size delta and offsets into a rectangle, and
 * how a CanvasScaler changes the canvas those rectangles live in. The tests build parent and child
 * objects through the fixture's Rect helper, which starts them with anchors and pivot at the lower
 * left, then override what the case needs. Layout that depends on a changed parent or screen size
 * is read after Host.RunFrame, while a child's own properties are read straight after being set.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : UIFixture
{
    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta, the rect starts at minus pivot
    /// times size, and the pivot lands at the anchor point plus anchoredPosition. In the third row
    /// the 400 × 200 parent gives 400 - 20 = 380 by 200 - 40 = 160, so the rect starts at (-190,
    /// -80).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> PlacementCases => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect (local), pivot position in the parent (bottom-left origin)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), Vector2.Zero, new Rect(-50, -25, 100, 50), new(200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(10, 20), new Rect(0, 0, 100, 50), new(10, 20) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -40), Vector2.Zero, new Rect(-190, -80, 380, 160), new(200, 100) },
        { new(1, 1), new(1, 1), new(1, 1), new(30, 30), new(-5, -5), new Rect(-30, -30, 30, 30), new(395, 195) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 40), new(0, 10), new Rect(-200, 0, 400, 40), new(200, 10) },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void AnchorsPivotAndSizeGiveRectAndPosition(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored, Rect expectedRect, Vector2 expectedPivotInParent)
    {
        var parent = Rect("parent", 0, 0, 400, 200);
        // The 1 × 1 size is only a start value; the case overwrites it below.
        var child = Rect("child", parent, 0, 0, 1, 1);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;

        Assert.Equal(expectedRect, child.Rect);

        // The parent's pivot is its bottom-left corner, so local positions are measured from there.
        Assert.Equal(expectedPivotInParent.X, child.LocalPosition.X, 3);
        Assert.Equal(expectedPivotInParent.Y, child.LocalPosition.Y, 3);
    }

    [Fact]
    public void StretchedChildFollowsParentResizeAndKeepsItsMargins()
    {
        var parent = Rect("parent", 0, 0, 400, 200);
        var child = Rect("child", parent, 0, 0, 1, 1);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        // Growing the parent moves only the far edges: right is 600 - 30 = 570 and top is 300 - 40
        // = 260, while left and bottom stay at 10 and 20.
        parent.SizeDelta = new Vector2(600, 300);
        Host.RunFrame();

        // Corners come in the order bottom left, top left, top right, bottom right.
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(10, 20, 0), corners[0]);
        Assert.Equal(new Vector3(10, 260, 0), corners[1]);
        Assert.Equal(new Vector3(570, 260, 0), corners[2]);
        Assert.Equal(new Vector3(570, 20, 0), corners[3]);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void DirectLocalPositionWriteIsTakenOverAsAnchoredPosition()
    {
        var parent = Rect("parent", 0, 0, 400, 200);
        var child = Rect("child", parent, 0, 0, 50, 50);
        child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
        child.AnchoredPosition = Vector2.Zero;

        // The centred anchors lie at (200, 100) in the parent, so this position is an offset of
        // (50, 20) from them.
        child.LocalPosition = new Vector3(250, 120, 0);

        Assert.Equal(new Vector2(50, 20), child.AnchoredPosition);
        // Halving the parent moves the anchor point to (100, 50); the kept offset then gives (150,
        // 70).
        parent.SizeDelta = new Vector2(200, 100);
        Host.RunFrame();
        Assert.Equal(new Vector3(150, 70, 0), child.LocalPosition);
    }

    [Fact]
    public void SetSizeWithCurrentAnchorsKeepsAnchorsAndSetsSize()
    {
        var parent = Rect("parent", 0, 0, 400, 200);
        var child = Rect("child", parent, 0, 0, 1, 1);
        child.AnchorMin = new Vector2(0.25f, 0);
        child.AnchorMax = new Vector2(0.75f, 1);

        // The anchors span 200 × 200 of the parent, so the size delta must make up the difference:
        // 300 - 200 = 100 across and 50 - 200 = -150 up.
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 50);

        Assert.Equal(new Vector2(300, 50), child.Size);
        Assert.Equal(new Vector2(100, -150), child.SizeDelta);
        Assert.Equal(new Vector2(0.25f, 0), child.AnchorMin);
    }

    /// <summary>
    /// The expected scale is the width ratio to the power (1 - match) times the height ratio to the
    /// power match. For 1080 × 960 the ratios are 1 and 0.5, so a match of 0.5 gives the square
    /// root of 0.5, not the average 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    public void CanvasScalerMatchesWidthOrHeight(int width, int height, float match, float expected)
    {
        var scaler = CanvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;
        Host.SetScreenSize(width, height);
        Host.RunFrame();

        Assert.Equal(expected, Canvas.ScaleFactor, 4);
        // The canvas measures the screen in scaled units, so its size times the scale factor gives
        // back the pixels.
        Assert.Equal(width / expected, Canvas.RectTransform.Size.X, 2);
        Assert.Equal(height / expected, Canvas.RectTransform.Size.Y, 2);
    }

    [Fact]
    public void ResizingTheScreenKeepsAnchoredElementsOnTheirEdges()
    {
        var scaler = CanvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(540, 960);
        var topRight = Rect("badge", 0, 0, 100, 40);
        topRight.AnchorMin = topRight.AnchorMax = Vector2.One;
        topRight.Pivot = Vector2.One;
        topRight.AnchoredPosition = new Vector2(-10, -10);
        // Lays the badge out at the fixture's 540 × 960 first, so the next frame has to react to a
        // real change of size.
        Host.RunFrame();

        Host.SetScreenSize(1080, 1600);
        Host.RunFrame();

        var corners = new Vector3[4];
        topRight.GetWorldCorners(corners);

        // Scale 2 (width match): the badge's top-right corner sits 20 pixels in from the top-right screen corner.
        Assert.Equal(1060, corners[2].X, 2);
        Assert.Equal(1580, corners[2].Y, 2);
        Assert.Equal(200, corners[2].X - corners[0].X, 2);
    }
}
