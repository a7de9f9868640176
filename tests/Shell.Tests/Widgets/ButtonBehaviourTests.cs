/*
 * Drives buttons and small pointer behaviours with a simulated mouse, then compares event logs,
 * transforms and log entries. A typical test builds rectangles with the UIFixture helpers, adds
 * the behaviour, moves or presses the pointer, and lets Host run frames so that timed effects can
 * play out. MakeRepeat and MakeTab assemble the two widgets that need more wiring. The constructor
 * fixes the frame time at 0.02 s, so frame counts convert directly to time: 30 frames are 0.6 s.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Main;

namespace Shell.Tests.Widgets;

/// <summary>Buttons and small behaviours at a 50 Hz frame and fixed step (0.02 s).</summary>
public sealed class ButtonBehaviourTests : UIFixture
{
    /// <summary>
    /// A 100 × 100 rectangle placed at (220, 430) has its middle here, since 220 + 50 = 270 and 430
    /// + 50 = 480, so pointer actions at this point hit it.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    public ButtonBehaviourTests()
        : base(frameTime: 0.02f)
    {
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RepeatButtonRepeatsEveryFixedStepAfterTheInterval(bool invokeOnce)
    {
        var button = MakeRepeat(invokeOnce, out var log);
        Press(Centre);
        // The log stamps events with the same fixed clock, so subtracting this gives the delay
        // since the press.
        var pressedAt = Time.FixedTime;
        Host.RunFrames(49);
        Release(Centre);

        Assert.Equal(1, log.Count(e => e.Name == "down"));
        Assert.Equal(1, log.Count(e => e.Name == "release"));
        var repeats = log.Where(e => e.Name == "pressed").Select(e => e.Time - pressedAt).ToList();
        if (invokeOnce)
        {
            Assert.Single(repeats);
        }
        else
        {
            // From just after 0.3 s to the release after 1 s, once per fixed step.
            Assert.InRange(repeats.Count, 34, 36);
            // Even spacing shows that no fixed step is skipped or fires twice. Comparing to four
            // decimals absorbs floating-point error.
            for (var i = 1; i < repeats.Count; i++)
            {
                Assert.Equal(0.02, repeats[i] - repeats[i - 1], 4);
            }
        }

        // In both modes the first repeat comes on the first fixed step past 0.3 s, so it may be up
        // to one step (0.02 s) late; 1e-4 allows for rounding.
        Assert.InRange(repeats[0], 0.3, 0.32 + 1e-4);
        Assert.False(button.isPointerDown);
    }

    [Fact]
    public void SlidingOffARepeatButtonEndsTheRepeatsWithoutARelease()
    {
        MakeRepeat(false, out var log);
        Press(Centre);
        Host.RunFrames(20);
        MoveTo(new Vector2(20, 20));
        // Counted after the move, because repeats may still fire until the pointer has left the
        // button.
        var count = log.Count(e => e.Name == "pressed");
        Host.RunFrames(20);

        // Guards against an empty pass: 20 frames are 0.4 s, beyond the 0.3 s interval, so repeats
        // must have begun before the slide.
        Assert.True(count > 0);
        Assert.Equal(count, log.Count(e => e.Name == "pressed"));
        Assert.DoesNotContain(log, e => e.Name == "release");
        Release(new Vector2(20, 20));
    }

    /// <summary>
    /// With five stars each covers 0.2 of the range. A value of 0.5 is 2.5 stars, giving 1, 1, 0.5,
    /// 0, 0, and 0.1 is half of the first star. Values outside 0 to 1 are clamped first, so 1.2
    /// fills all five and -0.3 none.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 1f, 1f, 0.5f, 0f, 0f }, true)]
    [InlineData(1.2f, new[] { 1f, 1f, 1f, 1f, 1f }, true)]
    [InlineData(-0.3f, new[] { 0f, 0f, 0f, 0f, 0f }, true)]
    [InlineData(0.1f, new[] { 0.5f, 0f, 0f, 0f, 0f }, true)]
    [InlineData(0.5f, new[] { 1f, 1f, 0.5f, 0f, 0f }, false)] // stars set as a template sets them, without AddStar
    [InlineData(0.1f, new[] { 0.5f, 0f, 0f, 0f, 0f }, false)]
    public void StarsFillInOrder(float value, float[] expected, bool added)
    {
        var bar = new SceneObject("Stars", typeof(RectTransform)).AddComponent<StarProgress>();
        var stars = Enumerable.Range(0, 5).Select(i => AddImage(Rect("Star" + i, i * 50, 0, 40, 40))).ToList();
        if (added)
        {
            stars.ForEach(bar.AddStar);
        }
        else
        {
            // Assigning the list bypasses AddStar, so lengthPerStar has to come out as 1 / 5
            // without any call per star.
            bar.stars = stars;
        }

        bar.fillAmount = value;

        Assert.Equal(Math.Clamp(value, 0f, 1f), bar.fillAmount);
        Assert.Equal(0.2f, bar.lengthPerStar, 5);
        Assert.Equal(expected, stars.Select(s => MathF.Round(s.FillAmount, 4)));
    }

    [Fact]
    public void TabsStretchWhenClickedAndLockedTabsIgnoreClicks()
    {
        var tabs = Enumerable.Range(0, 3).Select(i => MakeTab(i)).ToList();
        foreach (var tab in tabs)
        {
            // The tabs share one list, and each tab finds itself in its own m_others, so code that
            // walks the list has to cope with meeting the tab it runs on.
            tab.m_others = tabs;
        }

        Click(TabCentre(1));
        // 0.6 s is three times the 0.2 s duration set in MakeTab, so the stretch has settled
        // before the scale is read.
        Host.RunFrames(30);
        Assert.Equal([false, true, false], tabs.Select(t => t.IsSelected));
        Assert.Equal(1.4f, tabs[1].Transform.LocalScale.X, 3);
        Assert.Equal(1f, tabs[1].Transform.LocalScale.Y, 3);
        Assert.True(tabs[1].m_selected!.SceneObject.ActiveSelf);

        // A second click on the selected tab must leave it selected; selection is not a toggle.
        Click(TabCentre(1));
        Host.RunFrames(30);
        Assert.Equal([false, true, false], tabs.Select(t => t.IsSelected));

        tabs[2].Lock();
        Click(TabCentre(2));
        Host.RunFrames(30);
        Assert.Equal([false, true, false], tabs.Select(t => t.IsSelected));

        tabs[2].Unlock();
        Click(TabCentre(2));
        Host.RunFrames(30);
        Assert.Equal([false, false, true], tabs.Select(t => t.IsSelected));
        Assert.Equal(1f, tabs[1].Transform.LocalScale.X, 3);
        // With the pivot on the middle of the left edge, a tab grows to the right while its left
        // edge stays put.
        Assert.Equal(new Vector2(0f, 0.5f), ((RectTransform)tabs[0].Transform).Pivot);
    }

    [Fact]
    public void MouseEnterWithScaleOneOnlyReturnsToOneOnExit()
    {
        var rect = Rect("Hover", 220, 430, 100, 100);
        AddImage(rect);
        var anim = rect.SceneObject.AddComponent<MouseEnterAnim>();
        MoveTo(Centre);
        Host.RunFrames(20);
        // The scale setting is left at its default, and entering then starts no animation at all.
        Assert.Null(anim.anim);

        // Set by hand so that leaving has something to undo; otherwise the scale would be one
        // whether or not the exit did anything.
        rect.LocalScale = new Vector3(2f, 2f, 2f);
        MoveTo(new Vector2(10, 10));
        Host.RunFrames(20);
        Assert.Equal(Vector3.One, rect.LocalScale);
    }

    [Fact]
    public void MovableMapKeepsTheBandCovered()
    {
        var rect = Rect("Map", 270, 480, 540, 2000, new Vector2(0.5f, 0.5f));
        AddImage(rect);
        var map = rect.SceneObject.AddComponent<MovableMap>();
        Host.RunFrame();
        var x = rect.LocalPosition.X;

        // The map reaches 1000 either side of its middle and the band 480, so the middle may move
        // between -520 and 520. Dragging up by 700 stops at 520, where the lower edge is 520 -
        // 1000 = -480. The sideways 30 is ignored.
        map.OnDrag(new PointerEventData(EventSystem.Current) { Delta = new Vector2(30f, 700f) });

        Assert.Equal(480f, map.moveDistance);
        Assert.Equal(-480f, rect.LocalPosition.Y + rect.Rect.YMin, 3);
        Assert.Equal(x, rect.LocalPosition.X);
        Assert.True(Sink.Contains("image.transform.localPosition.y 520, "));

        // From 520, a drag of -2000 would end at -1480; it stops at -520, where the upper edge is
        // -520 + 1000 = 480.
        map.OnDrag(new PointerEventData(EventSystem.Current) { Delta = new Vector2(0f, -2000f) });
        Assert.Equal(480f, rect.LocalPosition.Y + rect.Rect.YMax, 3);
    }

    [Fact]
    public void ClickSoundAndPressFeedback()
    {
        var played = new List<(string, string, bool)>();
        var previous = ButtonClickSound.PlaySound;
        // PlaySound is static, so the finally block puts the previous delegate back; otherwise
        // later tests would write to this list.
        ButtonClickSound.PlaySound = (a, p, l) => played.Add((a, p, l));
        try
        {
            var rect = Rect("Sound", 220, 430, 100, 100);
            AddImage(rect);
            rect.SceneObject.AddComponent<Button>();
            rect.SceneObject.AddComponent<ButtonClickSound>();
            var anim = rect.SceneObject.AddComponent<ButtonClickAnim>();
            // Adding ButtonClickAnim switches off the button's own transition, leaving the scale
            // change as the press feedback.
            Assert.Equal(Selectable.TransitionKind.None, rect.SceneObject.GetComponent<Button>()!.Transition);

            Press(Centre);
            Host.RunFrames(10);
            Assert.Equal(new Vector3(0.95f, 0.95f, 1f), rect.LocalScale);
            Release(Centre);
            Host.RunFrames(10);
            Assert.Equal(Vector3.One, rect.LocalScale);
            Assert.Equal([("assets/res/audios/clips", "click", false)], played);
        }
        finally
        {
            ButtonClickSound.PlaySound = previous;
        }
    }

    [Fact]
    public void AClickWithoutItsSoundIsSilentAndWarnsOnce()
    {
        // The audio service as shipped, with no clip to find (a first start before the update).
        var rect = Rect("Silent", 220, 430, 100, 100);
        AddImage(rect);
        var clicks = 0;
        rect.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        rect.SceneObject.AddComponent<ButtonClickSound>();

        // Several clicks are needed to tell a warning given once from one given on each click.
        // They must all still reach the listener.
        for (var i = 0; i < 3; i++)
        {
            Press(Centre);
            Host.RunFrames(2);
            Release(Centre);
            Host.RunFrames(2);
        }

        Assert.Equal(3, clicks);
        Assert.Equal(1, Sink.Entries.Count(e => e.Message.StartsWith(ButtonClickSound.NO_CLICK_SOUND_LOG, StringComparison.Ordinal)));
        Assert.DoesNotContain(Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void SpinnerTurnsAtItsSpeedAndRayIgnoreLetsPointersThrough()
    {
        var spinner = Rect("Spinner", 0, 0, 50, 50).SceneObject.AddComponent<UIRotate>();
        Host.RunFrames(50);
        // One second of turning gives roughly -80 degrees. Euler angles wrap into 0 to 360, so
        // that reads as about 280, inside the range of 279 to 282.
        Assert.InRange(spinner.Transform.LocalEulerAngles.Z, 360f - 81f, 360f - 78f);

        var below = Rect("Below", 220, 430, 100, 100);
        AddImage(below);
        var clicks = 0;
        below.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Cover has the same rectangle as Below and is created after it, so the click reaches the
        // button only if DUIRayIgnore lets it pass.
        var cover = Rect("Cover", 220, 430, 100, 100);
        AddImage(cover);
        cover.SceneObject.AddComponent<DUIRayIgnore>();
        Click(Centre);
        Assert.Equal(1, clicks);
    }

    private static Vector2 TabCentre(int i) => new(60 + (i * 150), 680); // the pivot moves to the left edge's middle

    private ButtonStratchAnim MakeTab(int i)
    {
        // Built inactive and activated last, so the scale, duration and both child rectangles are
        // set before the tab comes to life.
        var rect = Rect("Tab" + i, 10 + (i * 150), 680, 100, 40, active: false);
        AddImage(rect);
        rect.SceneObject.AddComponent<Button>();
        var tab = rect.SceneObject.AddComponent<ButtonStratchAnim>();
        tab.targetScale = 1.4f;
        tab.duration = 0.2f;
        tab.m_selected = Rect("On", rect, 0, 0, 10, 10);
        tab.m_unSelected = Rect("Off", rect, 0, 0, 10, 10);
        rect.SceneObject.SetActive(true);
        return tab;
    }

    private RepeatButton MakeRepeat(bool invokeOnce, out List<(string Name, double Time)> log)
    {
        var rect = Rect("Repeat", 220, 430, 100, 100);
        AddImage(rect);
        var button = rect.SceneObject.AddComponent<RepeatButton>();
        button.invokeOnce = invokeOnce;
        // A lambda cannot capture an out parameter, so the listeners write to this local list. The
        // caller receives the same list and sees later events appear in it.
        var events = new List<(string Name, double Time)>();
        button.onClickDown.AddListener(() => events.Add(("down", Time.FixedTime)));
        button.onPressd.AddListener(() => events.Add(("pressed", Time.FixedTime)));
        button.onRelease.AddListener(() => events.Add(("release", Time.FixedTime)));
        log = events;
        return button;
    }
}
