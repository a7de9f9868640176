/*
 * Checks how tweens are wired into the engine's frame loop. Unlike tests that call
 * TweenManager.Update directly, these go through Frame and Frames, which set the scaled and
 * unscaled delta times and run the Update hooks. They cover time scale, engine reset and tweens
 * created during an update.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenFrameLoopTests : TweenTestBase
{
    [Fact]
    public void Frame_hook_advances_tweens_by_scaled_time_and_time_scale_zero_freezes_them()
    {
        var scaled = new Box();
        var unscaled = new Box();
        scaled.To(1f, 1f).SetEase(Ease.Linear);
        unscaled.To(1f, 1f).SetEase(Ease.Linear).SetUpdate(true);

        Frames(15, 1f / 60f);
        Assert.Equal(0.25f, scaled.Value, 3);

        Time.TimeScale = 0f;
        // 30 frames add 0.5 s to the unscaled tween only.
        Frames(30, 1f / 60f);
        Assert.Equal(0.25f, scaled.Value, 3);
        Assert.Equal(0.75f, unscaled.Value, 3);

        Time.TimeScale = 2f;
        // At double speed 15 frames count as 0.5 s, so the scaled tween resumes from 0.25 and
        // reaches 0.75.
        Frames(15, 1f / 60f);
        Assert.Equal(0.75f, scaled.Value, 3);
    }

    [Fact]
    public void Engine_reset_kills_every_tween_without_callbacks()
    {
        var box = new Box();
        var callbacks = 0;
        var tween = box.To(1f, 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++);
        var sequence = Tweens.Sequence().AppendInterval(1f).AppendCallback(() => callbacks++);
        Frame();

        EngineReset.ResetAll();
        // Two seconds would carry both past their 1 s ends, so any surviving callback would show
        // up in the count.
        Frames(120);

        Assert.False(tween.IsActive());
        Assert.False(sequence.IsActive());
        Assert.Equal(0, callbacks);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void Tween_created_by_a_callback_first_moves_on_the_next_frame()
    {
        var box = new Box();
        var later = new Box();
        box.To(1f, 0.01f).OnComplete(() => later.To(1f, 1f).SetEase(Ease.Linear));
        // The short tween ends early in this 0.5 s frame, but the leftover time is not handed to
        // the tween its callback creates.
        Frame(0.5f);
        Assert.Equal(0f, later.Value);
        Frame(0.5f);
        Assert.Equal(0.5f, later.Value, 4);
    }
}
