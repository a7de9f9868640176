using System.Numerics;
using Engine;
using Engine.Tests.UI;
using Engine.UI;

namespace Shell.Tests.Widgets;

/// <summary>The widget gallery's idle demo over its first seconds: what a player sees must stay in its place.</summary>
public sealed class WidgetGalleryTests : UIFixture
{
    [Fact]
    public void CarouselCardsNeverOverlapAndTheBurstStaysInItsOwnPanel()
    {
        SceneObject.Destroy(CanvasObject);
        var canvas = WidgetGallery.Build();
        var carousel = SceneObject.FindObjectOfType<MagneticView>()!;
        var panel = (RectTransform)canvas.Transform.Find("飞行奖励 Flying rewards")!;
        var effect = SceneObject.FindObjectOfType<FlyingDiamond>()!;
        var sawIcons = false;

        for (var frame = 0; frame < 240; frame++)
        {
            Host.RunFrame();
            var panelBox = Box(panel);
            var cards = carousel.m_content!.GetChildren().Select(c => Box((RectTransform)c)).ToList();
            for (var i = 0; i + 1 < cards.Count; i++)
            {
                Assert.True(cards[i].Max.X <= cards[i + 1].Min.X + 0.5f, "frame " + frame + ": cards " + i + " and " + (i + 1) + " overlap");
            }

            foreach (var icon in effect.Transform.GetChildren().Where(c => c.SceneObject.ActiveInHierarchy))
            {
                sawIcons = true;
                var at = icon.GetChild(0).Position;
                Assert.True(at.X >= panelBox.Min.X && at.X <= panelBox.Max.X && at.Y >= panelBox.Min.Y && at.Y <= panelBox.Max.Y, "frame " + frame + ": an icon left its panel at " + at);
            }
        }

        Assert.True(sawIcons);
    }

    private static (Vector2 Min, Vector2 Max) Box(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)), new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }
}
