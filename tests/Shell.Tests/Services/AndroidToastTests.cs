/*
 * Checks that a toast shows its whole text and stays on screen, by laying the text out again at
 * the label's final size and then measuring the toast's corners.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Services;

public sealed class AndroidToastTests : IDisposable
{
    private readonly SdkTestContext context = new();

    public void Dispose() => context.Dispose();

    // A short word, a Chinese sentence and a build error long enough to wrap over several lines.
    [Theory]
    [InlineData("已保存")]
    [InlineData("馆长大大，今天的刮刮卡已经刮过了，明天再来吧！")]
    [InlineData("游戏代码编译失败，旧代码继续运行：UI/ShopScreen.cs(212,17): error CS0103: The name 'Inkk' does not exist in the current context")]
    public void TheToastGrowsToShowItsWholeTextAboveTheBottomOfTheScreen(string text)
    {
        var toast = AndroidToastView.Show(text, 3f);
        // The frame must run before the label's size is read.
        context.Frames(1);

        var label = toast.Label;
        var drawn = Engine.Text.TextGenerator.LayOut(text, label.GetGenerationSettings(label.RectTransform.Size));
        // Whitespace is left out of the expected count; a smaller drawn count means text was cut
        // off.
        Assert.Equal(text.Count(c => !char.IsWhiteSpace(c)), drawn.CharacterCountVisible);

        var corners = new Vector3[4];
        ((RectTransform)toast.Transform).GetWorldCorners(corners);
        // Corner 0 is bottom left, 1 top left and 2 top right; one pixel of rounding is tolerated.
        Assert.True(corners[0].Y >= (Screen.Height * AndroidToastView.BOTTOM) - 1f, "bottom at " + corners[0].Y);
        Assert.True(corners[0].X >= 0f && corners[2].X <= Screen.Width && corners[1].Y <= Screen.Height);
        Assert.True(toast.SceneObject.GetComponent<Image>()!.Color.A >= 0.95f);
    }
}
