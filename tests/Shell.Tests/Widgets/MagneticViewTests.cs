/*
 * Drives a horizontal snapping carousel frame by frame and checks where its content comes to rest,
 * how its items are scaled and how often an arrival is reported. The constructor builds a
 * five-item view, hooks the arrival callback to a shared list and measures the item interval, so
 * each test starts from a measured view; two of them also build a second view of their own. Moves
 * come from direct calls, a simulated drag or the wheel, and the host's frames advance the glide.
 * Tests that place the view first and then count arrivals clear the list in between, because that
 * placement reports too.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Widgets;

/// <summary>
/// A 500-wide carousel centred on screen (view local x 0), five 100-wide items with padding 10 and spacing 20
/// (interval 120, first item at content x 60), and the marker at the view's centre. The marker sits 250 from the
/// view's left edge, so the template offset -260 cancels offset and padding and item k rests on the marker.
/// </summary>
public sealed class MagneticViewTests : UIFixture
{
    /// <summary>
    /// Item width 100 plus spacing 20, the distance between neighbouring item centres.
    /// </summary>
    private const float Interval = 120f;
    private const float Offset = -260f;
    private readonly MagneticView view;
    private readonly RectTransform content;
    private readonly RectTransform marker;
    /// <summary>
    /// Item indices in the order the view reported them; comparing the whole list catches a wrong
    /// index and a repeated report alike.
    /// </summary>
    private readonly List<int> arrivals = [];

    public MagneticViewTests()
    {
        // Build has already run a frame when it returns, so the layout group has placed the items
        // before InitInterval measures them.
        view = Build(5, out content, out marker);
        view.onLocateTarget = arrivals.Add;
        view.InitInterval();
        Host.RunFrame();
    }

    [Fact]
    public void MeasuresTheIntervalAndTheRamps()
    {
        Assert.Equal(Interval, view.HorizontalInterval, 3);
        // With the numbers below the width is 80 × (0.28125 + 0.25) = 42.5, so the left ramp runs
        // from 148.75 to 191.25. The right one mirrors it about the marker, 2 × (270 - 170) = 200
        // further on, from 348.75 to 391.25.
        var (ll, lr, rl, rr, width) = view.Ramps;

        // Ramp rectangle 80 wide at world x 170, marker at 270; screen 540 × 960: factor 540/960/2 + 960/1920/2.
        var expectedWidth = 80f * ((540f / 960f * 0.5f) + (960f / 1920f * 0.5f));
        Assert.Equal(expectedWidth, width, 3);
        Assert.Equal(170f - (expectedWidth / 2f), ll, 3);
        Assert.Equal(170f + (expectedWidth / 2f), lr, 3);
        Assert.Equal(200f + 170f - (expectedWidth / 2f), rl, 3);
        Assert.Equal(200f + 170f + (expectedWidth / 2f), rr, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(-3)]
    public void LocateToItemPutsTheClampedItemOnTheMarkerAndReportsOnce(int index)
    {
        view.LocateToItem(index);

        // Out-of-range requests land on the nearest end: 9 becomes item 4 and -3 becomes item 0.
        var k = Math.Clamp(index, 0, 4);
        Assert.Equal(k, view.curIndex);
        // The fixed terms add up to -60, so item k needs -120k - 60: item 2 gives -300, which
        // cancels its centre at content x 300 and puts it at the view's middle.
        Assert.Equal((-k * Interval) + (0f - 60f) + 250f + 10f + Offset, content.LocalPosition.X, 3);
        Assert.Equal(marker.Position.X, content.GetChild(k).Position.X, 3);
        // No frame has run since the call, so the report must come from within LocateToItem.
        Assert.Equal([k], arrivals);
    }

    [Fact]
    public void ItemsAreScaledOnTheRamps()
    {
        var (ll, _, _, rr, width) = view.Ramps;
        view.LocateToItem(2);
        Host.RunFrame();

        Assert.Equal(1.5f, content.GetChild(2).LocalScale.X, 3);
        // The samples cover every branch: outside on both sides (1), a quarter into a ramp
        // (1.125), halfway (1.25), the plateau at the marker (1.5) and the right end itself, where
        // the scale is back at 1.
        foreach (var x in new[] { ll - 1f, ll + (width / 4f), ll + (width / 2f), 270f, rr - (width / 4f), rr, rr + 5f })
        {
            var expected = x < ll ? 1f
                : x < ll + width ? 1f + ((x - ll) * 0.5f / width)
                : x < rr - width ? 1.5f
                : x < rr ? 1f + ((rr - x) * 0.5f / width)
                : 1f;
            Assert.Equal(expected, view.ScaleAt(x), 4);
        }

        // Neighbours at 150 and 390 lie on the ramps; the outer items beyond them keep scale 1.
        Assert.Equal(view.ScaleAt(150f), content.GetChild(1).LocalScale.X, 3);
        // With item 2 at 270, the outer items stand at 30 and 510, beyond 148.75 and 391.25.
        Assert.Equal(1f, content.GetChild(0).LocalScale.X, 3);
        Assert.Equal(1f, content.GetChild(4).LocalScale.X, 3);
    }

    [Fact]
    public void AGlideCoversAFixedShareOfTheRestPerFrameAndReportsOncePastTheThreshold()
    {
        view.LocateToItem(0);
        arrivals.Clear();
        // Sets the report threshold as a share of the whole distance. Items 0 and 2 are 240 apart,
        // so the arrival is due once a step is shorter than 7.2.
        view.locateProgress = 0.03f;
        view.LocateToItemWithAnim(2);
        var start = content.LocalPosition.X;
        var end = view.GlideTarget;
        var whole = MathF.Abs(end - start);

        var frame = 0;
        int? reportedAt = null;
        // The frame cap turns a glide that never settles into a failed assertion instead of an
        // endless loop.
        while (view.IsGliding && frame < 1000)
        {
            var before = content.LocalPosition.X;
            Host.RunFrame();
            // A twentieth of what is left, so steps shrink by a factor of 0.95 per frame. It is
            // subtracted below because this glide runs left, from -60 to -300.
            var step = MathF.Abs(before - end) * 0.05f;
            Assert.Equal(before - step, content.LocalPosition.X, 2);
            if (reportedAt is null && arrivals.Count == 1)
            {
                reportedAt = frame;
                Assert.True(step < whole * 0.03f);
                // Dividing by 0.95 recovers the previous frame's step, which must not have been
                // under the threshold yet; together with the line above this pins the report to
                // the first frame that qualifies.
                Assert.False(step / 0.95f < whole * 0.03f);
            }

            frame++;
        }

        Assert.False(view.IsGliding);
        Assert.True(view.LastStep < 0.05f);
        // Step n is 12 × 0.95^n, counting from 0: step 9 is about 7.56 and step 10 about 7.18, the
        // first below 7.2.
        Assert.Equal(10, reportedAt);
        Assert.Equal([2], arrivals);
        AssertWithinOneUnit(end, content.LocalPosition.X);
        AssertWithinOneUnit(marker.Position.X, content.GetChild(2).Position.X);
    }

    [Fact]
    public void NextPastTheLastItemRepeatsItAndPreviousFromTheStartGoesToItemZero()
    {
        // The bool overload moves by one item: true goes to the next, false to the previous.
        view.LocateToItemWithAnim(false);
        Assert.Equal(0, view.curIndex);
        Assert.Equal(-1, view.lastIndex);
        Host.RunFrames(200);
        AssertWithinOneUnit(marker.Position.X, content.GetChild(0).Position.X);

        view.LocateToItem(4);
        view.LocateToItemWithAnim(true);
        Assert.Equal(4, view.curIndex);
        Assert.Equal(4, view.lastIndex);
        // Last and current index are both 4 here, so the move counts as a repeat and the content
        // has to stay aligned with item 4 through the following frames.
        Assert.True(view.IsMoveReapted());
        Host.RunFrames(20);
        Assert.Equal(marker.Position.X, content.GetChild(4).Position.X, 2);
    }

    [Fact]
    public void DraggingAndLettingGoGlidesToTheNearestItemAndReportsOnce()
    {
        view.LocateToItem(0);
        arrivals.Clear();

        // Drag the row about 160 to the left (the first 10 px go to the drag threshold): item 1 is nearest.
        Drag(new Vector2(400, 480), new Vector2(230, 480), steps: 6);
        // From -60 the content is dragged to about -220. Item 1 rests at -180, 40 away, and item 2
        // at -300, 80 away, so the glide must pick item 1.
        Assert.True(view.IsGliding);
        Host.RunFrames(300);

        Assert.False(view.IsGliding);
        Assert.Equal(1, view.curIndex);
        AssertWithinOneUnit(marker.Position.X, content.GetChild(1).Position.X);
        Assert.Equal([1], arrivals);
    }

    [Theory]
    [InlineData(0f, -1f, 2)] // wheel down: the next item
    [InlineData(0f, 1f, 0)] // wheel up: the previous one
    [InlineData(1f, 0f, 2)] // a sideways wheel to the right
    public void EachWheelNotchGlidesOneItem(float x, float y, int expected)
    {
        view.LocateToItem(1);
        arrivals.Clear();

        // The pointer has to be over the view, whose centre is at (270, 480), before the wheel is
        // turned.
        MoveTo(new Vector2(270, 480));
        Host.Input.Scroll(new Vector2(x, y));
        Host.RunFrames(300);

        Assert.Equal(expected, view.curIndex);
        AssertWithinOneUnit(marker.Position.X, content.GetChild(expected).Position.X);
        Assert.Equal([expected], arrivals);
    }

    [Fact]
    public void LettingGoWithinOneUnitOfAlignmentDoesNotGlide()
    {
        view.LocateToItem(1);
        // Calling the handlers directly leaves out the drag threshold and pointer movement, so the
        // content is off by exactly the amount set here.
        view.OnBeginDrag(new PointerEventData(EventSystem.Current));
        // The remainder keeps the dividend's sign: 0.6 short of item 1 leaves remainder -0.6.
        content.LocalPosition += new Vector3(-0.6f, 0f, 0f);
        view.OnEndDrag(new PointerEventData(EventSystem.Current));

        Assert.False(view.IsGliding);
    }

    [Fact]
    public void WithoutARampRectangleEveryItemKeepsScaleOne()
    {
        var plain = Build(5, out var plainContent, out _, ramps: false);
        plain.InitInterval();
        plain.LocateToItem(2);
        Host.RunFrame();

        Assert.Equal((0f, 0f, 0f, 0f, 0f), plain.Ramps);
        for (var i = 0; i < plainContent.ChildCount; i++)
        {
            Assert.Equal(Vector3.One, plainContent.GetChild(i).LocalScale);
        }
    }

    [Fact]
    public void InjectedItemsAreTheOnlyOnesScaledUntilAnEmptyArray()
    {
        // From here on the injected array replaces the view's own choice of items; the empty array
        // further down restores it.
        view.InjectScaledItem([content.GetChild(4)]);
        view.LocateToItem(2);
        Assert.Equal(Vector3.One, content.GetChild(2).LocalScale);

        view.InjectScaledItem([]);
        view.LocateToItem(2);
        Assert.Equal(1.5f, content.GetChild(2).LocalScale.X, 3);
    }

    [Fact]
    public void TooFewChildrenAndMovesBeforeMeasuringLogAndStayPut()
    {
        var single = Build(1, out var singleContent, out _);
        single.InitInterval();
        // An interval needs two neighbours, so with one child it stays 0 and the later move is
        // refused with a log. The index still becomes 0 although the content does not move.
        Assert.True(Sink.Contains(MagneticView.TOO_FEW_CHILDREN_LOG));

        var before = singleContent.LocalPosition;
        single.LocateToItem(0);
        Assert.True(Sink.Contains(MagneticView.NO_FIRST_CHILD_LOG));
        Assert.Equal(before, singleContent.LocalPosition);
        Assert.Equal(0, single.curIndex);
        Assert.Equal(0, single.HorizontalInterval);
    }

    // A glide ends once its step drops below 0.05, i.e. within 1 unit (0.05 / inertance) of its target.
    private static void AssertWithinOneUnit(float expected, float actual) => Assert.InRange(MathF.Abs(expected - actual), 0f, 1f);

    private MagneticView Build(int items, out RectTransform contentRect, out RectTransform markerRect, bool ramps = true)
    {
        var root = Rect("Carousel", 270, 480, 540, 960, new Vector2(0.5f, 0.5f));
        // Kept inactive until its fields are assigned at the end, so that the component does not
        // wake up with them unset.
        var viewRect = Rect("View", root, 270, 480, 500, 200, new Vector2(0.5f, 0.5f), active: false);
        AddImage(viewRect);
        var scroll = viewRect.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;

        contentRect = Rect("Content", viewRect, 0, 0, 0, 200, new Vector2(0f, 0.5f));
        // Anchoring and pivoting at the left edge makes anchored position zero put the content's
        // left edge on the view's, at view local x -250.
        contentRect.AnchorMin = new Vector2(0f, 0.5f);
        contentRect.AnchorMax = new Vector2(0f, 0.5f);
        contentRect.AnchoredPosition = Vector2.Zero;
        var layout = contentRect.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(10, 10, 0, 0);
        layout.Spacing = 20;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        for (var i = 0; i < items; i++)
        {
            var item = Rect("Item" + i, contentRect, 0, 0, 100, 150, new Vector2(0.5f, 0.5f));
            // The items do not take pointer hits, which leaves drags and the wheel to the view's
            // own image.
            AddImage(item).RaycastTarget = false;
        }

        scroll.Content = contentRect;
        markerRect = Rect("Marker", root, 270, 480, 10, 10, new Vector2(0.5f, 0.5f));
        var magnetic = viewRect.SceneObject.AddComponent<MagneticView>();
        magnetic.m_targetPos = markerRect;
        magnetic.m_content = contentRect;
        magnetic.m_scrollRect = scroll;
        magnetic.xLocateOffset = Offset;
        if (ramps)
        {
            // Only the left rectangle is supplied; the view derives the right ramp by mirroring it
            // about the marker.
            magnetic.m_scaleRectLeft = Rect("RampLeft", root, 170, 480, 80, 10, new Vector2(0.5f, 0.5f));
        }

        viewRect.SceneObject.SetActive(true);
        // Lets the layout group position the items; callers may call InitInterval straight after.
        Host.RunFrame();
        return magnetic;
    }
}
