/*
 * Checks the bulletin window on a started shell whose server is down: which callback a button
 * runs, when the window hides, and how long text scrolls. Each test starts its own
 * LaunchScreenWorld, opens bulletins through BulletinUI.ShowBulletinUI and clicks by invoking
 * OnClick directly.
 */
using Engine;

namespace Shell.Tests.Screens;

public sealed class BulletinTests
{
    public static TheoryData<bool, bool> Clicks => new()
    {
        { true, true },
        { true, false },
        { false, true },
        { false, false },
    };

    /// <param name="onFirst">Click a button of the first bulletin (else of the second).</param>
    /// <param name="close">Click the close button (else confirm).</param>
    [Theory]
    [MemberData(nameof(Clicks))]
    public async Task EitherBulletinsButtonsRunTheSecondsCallbackThenHideTheClickedOne(bool onFirst, bool close)
    {
        await using var world = await LaunchScreenWorld.StartAsync();
        var calls = new List<string>();
        var first = BulletinUI.ShowBulletinUI("第一条公告", () => calls.Add("first"))!;
        var second = BulletinUI.ShowBulletinUI("第二条公告", () => calls.Add("second"))!;
        var clicked = onFirst ? first : second;
        var other = onFirst ? second : first;
        var hiddenWhenCalled = new List<bool>();
        // Replaces the callback given at creation with one that also notes whether the clicked
        // window is already hidden. It is set on the second bulletin, whose callback runs
        // whichever window is clicked.
        second.callback = () =>
        {
            hiddenWhenCalled.Add(!clicked.SceneObject.ActiveSelf);
            calls.Add("second");
        };

        (close ? clicked.closeBtn! : clicked.confirmBtn!).OnClick.Invoke();

        // Exactly one call, and the single false below it shows that the clicked window was still
        // active during that call, so hiding comes after the callback.
        Assert.Equal(["second"], calls);
        Assert.Equal([false], hiddenWhenCalled);
        Assert.False(clicked.SceneObject.ActiveSelf);
        Assert.True(other.SceneObject.ActiveSelf);
        Assert.True(SceneObject.IsAlive(clicked.SceneObject));
    }

    [Fact]
    public async Task BulletinShowsItsTextInAScrollViewTallEnoughForIt()
    {
        await using var world = await LaunchScreenWorld.StartAsync();
        var text = string.Join("\n", Enumerable.Range(1, 60).Select(i => "第" + i + "行公告内容"));

        var bulletin = BulletinUI.ShowBulletinUI(text, null)!;
        // One frame lets the layout size the text before the heights are read.
        world.Host.RunFrame();

        Assert.Same(bulletin, BulletinUI.Instance);
        Assert.Equal(text, bulletin.content!.Value);
        var scrolled = (Engine.UI.RectTransform)bulletin.content.Transform.Parent!;
        var view = (Engine.UI.RectTransform)scrolled.Parent!;
        Assert.True(scrolled.Size.Y > view.Size.Y * 2, "sixty lines need more than two screens of the view");
        Assert.True(scrolled.Size.Y >= bulletin.content.PreferredHeight);
        Assert.NotNull(bulletin.SceneObject.GetComponentInChildren<Engine.UI.ScrollRect>()?.Content);
    }

    [Fact]
    public async Task ClickWithoutAnyCallbackOnlyHides()
    {
        await using var world = await LaunchScreenWorld.StartAsync();
        var bulletin = BulletinUI.ShowBulletinUI("公告", null)!;

        bulletin.confirmBtn!.OnClick.Invoke();

        Assert.False(bulletin.SceneObject.ActiveSelf);
        // A null callback must be skipped quietly, without a "UIEvent" message in the log.
        Assert.DoesNotContain(world.Logs.Entries, e => e.Message.Contains("UIEvent", StringComparison.Ordinal));
    }
}
