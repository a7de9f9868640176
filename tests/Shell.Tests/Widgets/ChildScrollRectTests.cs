using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Widgets;

/// <summary>An inner scroll view inside an outer one that scrolls the other way, dragged with the simulated mouse.</summary>
public sealed class ChildScrollRectTests : UIFixture
{
    private static readonly Vector2 Centre = new(270, 480);

    [Theory]
    [InlineData(false, 120f, 30f, true)] // sideways drag moves the horizontal inner view
    [InlineData(false, 30f, 120f, false)] // upward drag moves the vertical outer view
    [InlineData(false, 30f, -120f, false)] // downward too
    [InlineData(true, 30f, 120f, true)] // YAxis: the inner view is the vertical one
    [InlineData(true, 120f, -30f, false)]
    public void TheDragDirectionPicksTheViewThatMoves(bool yAxis, float dx, float dy, bool innerMoves)
    {
        var child = Build(yAxis, out var outer, out var inner);
        var outerStart = outer.Content!.AnchoredPosition;
        var innerStart = inner.Content!.AnchoredPosition;

        Press(Centre);
        for (var i = 1; i <= 6; i++)
        {
            MoveTo(Centre + new Vector2(dx, dy) * (i / 6f));
        }

        // Mid-drag only the chosen view is enabled.
        Assert.Equal(innerMoves, inner.Enabled);
        Assert.Equal(!innerMoves, outer.Enabled);
        Release(Centre + new Vector2(dx, dy));

        var outerMoved = outer.Content.AnchoredPosition - outerStart;
        var innerMoved = inner.Content.AnchoredPosition - innerStart;
        var moving = innerMoves ? innerMoved : outerMoved;
        var still = innerMoves ? outerMoved : innerMoved;
        var along = innerMoves == yAxis ? dy : dx;

        // The movement before the drag threshold is not part of the drag; the rest is.
        Assert.InRange(MathF.Abs(moving.X + moving.Y), MathF.Abs(along) * 0.7f, MathF.Abs(along) + 0.01f);
        Assert.Equal(MathF.Sign(along), MathF.Sign(moving.X + moving.Y));
        Assert.Equal(Vector2.Zero, still);
        Assert.True(inner.Enabled && outer.Enabled);
        Assert.Same(outer, child.anotherScrollRect);
    }

    [Fact]
    public void TheOuterViewIsFoundAgainAtBeginDragWhenItWasMissing()
    {
        var child = Build(false, out var outer, out var inner, parentLater: true);
        Assert.Null(child.anotherScrollRect);
        Assert.Same(inner, child.thisScrollRect);

        var innerView = (RectTransform)inner.Transform;
        innerView.SetParent(outer.Content!, false);
        innerView.AnchoredPosition = new Vector2(200, 1000);
        Host.RunFrame();
        var start = outer.Content!.AnchoredPosition;
        Drag(Centre, Centre + new Vector2(0, 100));

        Assert.Same(outer, child.anotherScrollRect);
        Assert.True(outer.Content.AnchoredPosition.Y > start.Y + 50f);
    }

    [Fact]
    public void WithoutAnOuterViewTheInnerViewStillScrolls()
    {
        var child = Build(false, out _, out var inner, parentLater: true);
        var start = inner.Content!.AnchoredPosition;
        Drag(Centre, Centre + new Vector2(-100, 0));

        Assert.Null(child.anotherScrollRect);
        Assert.True(inner.Content.AnchoredPosition.X < start.X - 50f);
        Assert.True(inner.Enabled);
    }

    /// <summary>
    /// A 400 × 600 outer view centred on the screen with tall (or, with <paramref name="yAxis"/>, wide) content;
    /// a 300 × 200 inner view centred in it, whose content runs the other way.
    /// </summary>
    private ChildScrollRect Build(bool yAxis, out ScrollRect outer, out ScrollRect inner, bool parentLater = false)
    {
        var outerView = Rect("Outer", 270, 480, 400, 600, new Vector2(0.5f, 0.5f));
        AddImage(outerView);
        outer = Scroll(outerView, horizontal: yAxis);
        var outerContent = Rect("OuterContent", outerView, 200, 300, yAxis ? 2000 : 400, yAxis ? 600 : 2000, new Vector2(0.5f, 0.5f));
        outer.Content = outerContent;

        // Centred in the outer view: the content's middle is the view's middle.
        var innerView = parentLater
            ? Rect("Inner", 270, 480, 300, 200, new Vector2(0.5f, 0.5f))
            : Rect("Inner", outerContent, yAxis ? 1000 : 200, yAxis ? 300 : 1000, 300, 200, new Vector2(0.5f, 0.5f));
        AddImage(innerView);
        inner = Scroll(innerView, horizontal: !yAxis);
        inner.Content = Rect("InnerContent", innerView, 150, 100, yAxis ? 300 : 1000, yAxis ? 1000 : 200, new Vector2(0.5f, 0.5f));
        var child = innerView.SceneObject.AddComponent<ChildScrollRect>();
        child.YAxis = yAxis;
        Host.RunFrame();
        return child;
    }

    private static ScrollRect Scroll(RectTransform view, bool horizontal)
    {
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        scroll.Inertia = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        return scroll;
    }
}
