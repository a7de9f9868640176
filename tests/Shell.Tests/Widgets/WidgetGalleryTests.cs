/*
 * Builds the complete widget gallery in place of the fixture's own canvas and checks its geometry
 * from world-space boxes. One test steps through the idle demo and examines every frame, so a
 * brief overlap or stray icon fails too; the other resizes the screen and checks how the layout
 * fits. Box turns a rectangle's corners into the minimum and maximum that both compare.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Widgets;

/// <summary>The widget gallery's idle demo over its first seconds: what a player sees must stay in its place.</summary>
public sealed class WidgetGalleryTests : UIFixture
{
    [Fact]
    public void CarouselCardsNeverOverlapAndTheBurstStaysInItsOwnPanel()
    {
        // The gallery brings its own canvas, so the fixture's is removed first.
        SceneObject.Destroy(CanvasObject);
        var canvas = WidgetGallery.Build();
        var carousel = SceneObject.FindObjectOfType<MagneticView>()!;
        var panel = (RectTransform)canvas.Transform.Find(WidgetGallery.FrameName + "/飞行奖励 Flying rewards")!;
        var effect = SceneObject.FindObjectOfType<FlyingDiamond>()!;
        var sawIcons = false;

        for (var frame = 0; frame < 240; frame++)
        {
            Host.RunFrame();
            var panelBox = Box(panel);
            var cards = carousel.m_content!.GetChildren().Select(c => Box((RectTransform)c)).ToList();
            for (var i = 0; i + 1 < cards.Count; i++)
            {
                // Neighbours in child order must also be neighbours from left to right; half a
                // unit is allowed for rounding.
                Assert.True(cards[i].Max.X <= cards[i + 1].Min.X + 0.5f, "frame " + frame + ": cards " + i + " and " + (i + 1) + " overlap");
            }

            // Inactive icons are skipped, since they are not on show.
            foreach (var icon in effect.Transform.GetChildren().Where(c => c.SceneObject.ActiveInHierarchy))
            {
                sawIcons = true;
                // The position is read from the icon's first child, and it is this point, not the
                // icon's full extent, that must stay inside.
                var at = icon.GetChild(0).Position;
                Assert.True(at.X >= panelBox.Min.X && at.X <= panelBox.Max.X && at.Y >= panelBox.Min.Y && at.Y <= panelBox.Max.Y, "frame " + frame + ": an icon left its panel at " + at);
            }
        }

        // Without this the icon check would pass even if no icon had ever flown.
        Assert.True(sawIcons);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    [InlineData(1920, 1080)]
    [InlineData(400, 1200)]
    [InlineData(320, 320)]
    public void EveryPanelStaysOnScreenAndTheLayoutFollowsAResize(int width, int height)
    {
        SceneObject.Destroy(CanvasObject);
        var canvas = WidgetGallery.Build();
        // One frame at the initial size first, so the second one has to adapt an existing layout.
        Host.RunFrame();
        Host.SetScreenSize(width, height);
        Host.RunFrame();

        var frame = (RectTransform)canvas.Transform.Find(WidgetGallery.FrameName)!;
        var (min, max) = Box(frame);
        // Scaled to fit whole: the frame touches two opposite edges of the window and is centred on the other axis.
        var fillsWidth = MathF.Abs(max.X - min.X - width) < 1f;
        var fillsHeight = MathF.Abs(max.Y - min.Y - height) < 1f;
        Assert.True(fillsWidth || fillsHeight, width + "x" + height + ": the layout spans " + min + " to " + max);
        Assert.Equal(width / 2f, (min.X + max.X) / 2f, 0.5f);
        Assert.Equal(height / 2f, (min.Y + max.Y) / 2f, 0.5f);

        // The frame is checked along with its children.
        foreach (var panel in frame.GetChildren().Cast<RectTransform>().Prepend(frame))
        {
            var box = Box(panel);
            Assert.True(box.Min.X >= -0.5f && box.Min.Y >= -0.5f && box.Max.X <= width + 0.5f && box.Max.Y <= height + 0.5f,
                width + "x" + height + ": " + panel.SceneObject.Name + " spans " + box.Min + " to " + box.Max);
        }

        // Unlike the frame, which may leave margins on one axis, the background has to reach both
        // corners of the window.
        var background = Box((RectTransform)canvas.Transform.Find("Background")!);
        Assert.True(Vector2.Distance(background.Min, Vector2.Zero) < 0.5f && Vector2.Distance(background.Max, new Vector2(width, height)) < 0.5f,
            width + "x" + height + ": the background spans " + background.Min + " to " + background.Max);
    }

    private static (Vector2 Min, Vector2 Max) Box(RectTransform rect)
    {
        // Taking extremes over all four corners makes the result independent of their order.
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)), new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }
}
