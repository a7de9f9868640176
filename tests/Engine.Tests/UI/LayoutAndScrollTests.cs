/*
 * Checks where layout groups put their children and how a ScrollRect moves its content. The layout
 * tests build a group, trigger a rebuild and compare positions and widths. The scroll tests share
 * MakeScroll, whose content is 600 wide in a 300-wide view, so the content's x runs from 0 at the
 * start to -300 at the far edge. Simulated drags then move it under different movement types.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutAndScrollTests : UIFixture
{
    /// <summary>
    /// Padding and two gaps leave 400 - 30 - 10 = 360 for the children. In the first case the
    /// preferred widths total 160, and the spare 200 is split into three shares of 66.67, so 50
    /// becomes 116.67. In the last two the children keep their own widths, 170 with gaps: aligned
    /// right they start at 380 - 170 = 210, centred at 10 + (370 - 170) / 2 = 110.
    /// </summary>
    public static TheoryData<bool, bool, TextAnchor, float[], float[]> HorizontalCases => new()
    {
        // control width, force expand, alignment -> child x positions, child widths (group 400 wide, padding 10/20, spacing 5)
        { true, true, TextAnchor.UpperLeft, [10, 131.67f, 283.33f], [116.67f, 146.67f, 96.67f] },
        { true, false, TextAnchor.UpperLeft, [10, 65, 150], [50, 80, 30] },
        { false, false, TextAnchor.UpperRight, [210, 275, 360], [60, 80, 20] },
        { false, false, TextAnchor.MiddleCenter, [110, 175, 260], [60, 80, 20] },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void HorizontalLayoutGroupPlacesChildren(bool control, bool expand, TextAnchor alignment, float[] xs, float[] widths)
    {
        var group = Rect("group", 0, 0, 400, 100);
        var layout = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(10, 20, 5, 5);
        layout.Spacing = 5;
        layout.ChildControlWidth = control;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = expand;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = alignment;
        float[] preferred = [50, 80, 30];
        float[] own = [60, 80, 20];
        var children = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var child = Rect("c" + i, group, 0, 0, own[i], 40);
            child.SceneObject.AddComponent<LayoutElement>().PreferredWidth = preferred[i];
            children.Add(child);
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        var corners = new Vector3[4];
        for (var i = 0; i < 3; i++)
        {
            children[i].GetWorldCorners(corners);
            Assert.Equal(xs[i], corners[0].X, 1);
            // Corners 0 and 2 are diagonally opposite, so the difference in X is the width.
            Assert.Equal(widths[i], corners[2].X - corners[0].X, 1);
        }
    }

    [Fact]
    public void InactiveAndIgnoredChildrenTakeNoSpaceAndFitterSizesTheGroup()
    {
        var group = Rect("group", 0, 0, 10, 100);
        var layout = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildForceExpandWidth = false;
        group.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 4; i++)
        {
            Rect("c" + i, group, 0, 0, 0, 0).SceneObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        }

        // Children 0 and 3 are left to count: 100 + 10 + 100 = 210 for the group, and 110 from one
        // to the other. The rects start 0 wide, so these figures come from the preferred widths.
        group.GetChild(1).SceneObject.SetActive(false);
        group.GetChild(2).SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        Host.RunFrame();

        Assert.Equal(210, group.Size.X, 2);
        Assert.Equal(110, group.GetChild(3).LocalPosition.X - group.GetChild(0).LocalPosition.X, 2);
    }

    [Fact]
    public void ClampedScrollStopsAtTheContentEdge()
    {
        var scroll = MakeScroll(ScrollRect.MovementType.Clamped, out var content);
        // Without inertia the content rests where the drag leaves it, so -75 can be checked
        // exactly: the pointer goes from 125, where the drag began, to 50.
        scroll.Inertia = false;

        // The drag counts from where it began (past the 10-pixel threshold, 25 pixels in), not from the press.
        Drag(new Vector2(150, 50), new Vector2(50, 50), steps: 4);
        Assert.Equal(-75, content.AnchoredPosition.X, 2);
        // This pull goes far beyond the edge, and the content must stop at 300 - 600 = -300, which
        // is normalized position 1.
        Drag(new Vector2(150, 50), new Vector2(-400, 50), steps: 4);
        Host.RunFrames(60);

        Assert.Equal(-300, content.AnchoredPosition.X, 2);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void ElasticScrollOverstretchesLessThanThePullAndSpringsBack()
    {
        var scroll = MakeScroll(ScrollRect.MovementType.Elastic, out var content);

        // The content already sits at its left edge, so pulling right stretches it. The pointer
        // stays down so that the stretch can be read before the spring back starts.
        Drag(new Vector2(50, 50), new Vector2(250, 50), steps: 4, release: false);
        var stretched = content.AnchoredPosition.X;
        Assert.InRange(stretched, 1, 199);
        Release(new Vector2(250, 50));
        Host.RunFrames(90);

        Assert.Equal(0, content.AnchoredPosition.X, 1);
        // An exact zero shows that the movement has finished, not just come close to the edge.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void InertiaKeepsGlidingAndDeceleratesUntilStopMovement()
    {
        // Unrestricted movement keeps an edge from stopping the glide and hiding the effect of
        // inertia.
        var scroll = MakeScroll(ScrollRect.MovementType.Unrestricted, out var content);

        Drag(new Vector2(250, 50), new Vector2(150, 50), steps: 4);
        var atRelease = content.AnchoredPosition.X;
        var speed = scroll.Velocity.X;
        Assert.True(speed < -100, "a fast flick leaves a velocity");
        Host.RunFrames(10);
        Assert.True(content.AnchoredPosition.X < atRelease, "content glides on");
        // The content moves left, so its velocity is negative and slowing down means a larger
        // value.
        Assert.True(scroll.Velocity.X > speed, "and slows down");

        scroll.StopMovement();
        var stopped = content.AnchoredPosition.X;
        Host.RunFrames(5);
        Assert.Equal(stopped, content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void NormalizedPositionMovesTheContentAndRaisesValueChanged()
    {
        var scroll = MakeScroll(ScrollRect.MovementType.Clamped, out var content);
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);

        scroll.HorizontalNormalizedPosition = 0.5f;
        Host.RunFrame();

        // Half of the 300 hidden units gives -150.
        Assert.Equal(-150, content.AnchoredPosition.X, 2);
        Assert.Equal(0.5f, seen[^1].X, 3);
    }

    private ScrollRect MakeScroll(ScrollRect.MovementType movement, out RectTransform content)
    {
        var view = Rect("view", 0, 0, 300, 100);
        AddImage(view);
        view.SceneObject.AddComponent<RectMask2D>();
        content = Rect("content", view, 0, 0, 600, 100);
        AddImage(content);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.Movement = movement;
        Host.RunFrame();
        return scroll;
    }
}
