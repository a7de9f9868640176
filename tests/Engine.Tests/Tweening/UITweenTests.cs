/*
 * Runs UI tweens on a headless host and reads back what they write to images and canvas groups.
 * Each test builds components through Add, starts tweens of one second, steps the host with
 * RunFrames and then checks the properties. The constructor sets the log sink before it creates
 * the host, and Dispose ends that host.
 */
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public sealed class UITweenTests : IDisposable
{
    private readonly HeadlessHost host;

    public UITweenTests()
    {
        Log.SetSinks(new CapturingLogSink());
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    private static T Add<T>(string name)
        where T : Component => SceneObject.Create<RectTransform>(name).AddComponent<T>()!;

    [Fact]
    public void Colour_fade_and_fill_reach_their_ends_and_pass_the_midpoint_on_the_way()
    {
        var image = Add<Image>("image");
        image.Color = new Color(1, 0, 0, 1);
        var faded = Add<Image>("faded");
        var group = Add<CanvasGroup>("group");

        image.TweenColor(new Color(0, 0, 1, 0.5f), 1f).SetEase(Ease.Linear);
        faded.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        group.TweenAlpha(0.2f, 1f).SetEase(Ease.Linear);
        image.TweenFill(0.5f, 1f).SetEase(Ease.Linear);

        // Thirty frames are half of each one-second tween, so linear easing lands on the plain
        // midpoint: alpha from 1 to 0.2 reads 0.6.
        host.RunFrames(30);
        Assert.Equal(0.5f, image.Color.R, 2);
        Assert.Equal(0.5f, image.Color.B, 2);
        Assert.Equal(0.5f, faded.Color.A, 2);
        Assert.Equal(1f, faded.Color.R); // fading keeps the colour
        Assert.Equal(0.6f, group.Alpha, 2);
        Assert.Equal(0.75f, image.FillAmount, 2);

        // One frame beyond the 30 that remain, so rounding in summed frame times cannot leave a
        // tween short.
        host.RunFrames(31);
        Assert.Equal(new Color(0, 0, 1, 0.5f), image.Color);
        Assert.Equal(0f, faded.Color.A);
        Assert.Equal(0.2f, group.Alpha, 5);
        Assert.Equal(0.5f, image.FillAmount);
    }

    [Fact]
    public void Tweens_of_a_destroyed_component_end_silently()
    {
        var image = Add<Image>("image");
        var completed = false;
        var tween = image.TweenAlpha(0f, 1f).OnComplete(() => completed = true);
        host.RunFrames(5);

        SceneObject.Destroy(image);
        // Ninety frames outlast the tween's second, so a surviving tween would have completed by
        // now.
        host.RunFrames(90);

        Assert.False(tween.IsActive());
        Assert.False(completed);
    }
}
