/*
 * Follows bursts of icons from launch to landing, reuse and destruction. MakeEffect puts an effect
 * component on a holder object and gives it a template, the static Fly call reaches that component
 * through its type's instance, and RunSeconds steps frames to the moment under test. Landed icons
 * become inactive and wait in _flyObjects for later bursts. They stay children of the holder, so
 * its child count tells how many icons were ever made.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Shell.Tests.Widgets;

/// <summary>Bursts of flying icons at 60 frames per second with the default curve (linear) and flight time (1.4 s).</summary>
public sealed class FlyingEffectTests : UIFixture
{
    private static readonly Vector3 From = new(100, 100, 0);
    private static readonly Vector3 To = new(400, 900, 0);

    [Fact]
    public void IconsSpawnAlongTheCurveFlyToTheTargetAndReturnToThePool()
    {
        var effect = MakeEffect<FlyingDiamond>(out var holder);
        FlyingDiamond.Fly(From, To, 5);
        // One sequence for each icon plus one for the burst as a whole, which is why a burst of
        // zero icons still has a single sequence.
        Assert.Equal(6, effect._activeSequences.Count);

        // Delays 0, 0.2, 0.4, 0.6, 0.8 s: at 0.3 s two icons are out, at 0.9 s all five.
        RunSeconds(0.3f);
        Assert.Equal(2, ActiveIcons(holder));
        var first = holder.Transform.GetChild(0);
        // The icon's child carries a sideways offset during the flight, and this bounds it. After
        // landing the offset must be back at zero, or a reused icon would start displaced.
        Assert.InRange(first.GetChild(0).LocalPosition.Length(), 0f, 250f);
        RunSeconds(0.6f);
        Assert.Equal(5, ActiveIcons(holder));

        // 2.5 s have now passed in all. The last icon leaves at 0.8 s and flies for 1.4 s, so it
        // lands at 2.2 s.
        RunSeconds(1.6f);
        Assert.Equal(0, ActiveIcons(holder));
        Assert.Equal(5, holder.Transform.ChildCount);
        Assert.Equal(5, effect._flyObjects.Count);
        Assert.All(effect._flyObjects, icon =>
        {
            Assert.False(icon.ActiveSelf);
            Assert.True(Vector3.Distance(To, icon.Transform.Position) < 0.01f);
            Assert.Equal(0.5f, icon.Transform.LocalScale.X, 3);
            Assert.Equal(Vector3.Zero, icon.Transform.GetChild(0).LocalPosition);
        });
    }

    [Fact]
    public void OverlappingBurstsShareOnePool()
    {
        var effect = MakeEffect<FlyingMoney>(out var holder);
        FlyingMoney.Fly(From, To, 3);
        RunSeconds(2.2f);
        Assert.Equal(3, effect._flyObjects.Count);

        FlyingMoney.Fly(From, To, 2);
        // Both icons of the second burst are out by now (delays 0 and 0.2 s), leaving one idle in
        // the pool when the third burst begins.
        RunSeconds(0.5f);
        FlyingMoney.Fly(From, To, 3);
        RunSeconds(3f);

        // Two reused icons out plus three more at the busiest moment: never more than five were made.
        Assert.InRange(holder.Transform.ChildCount, 3, 5);
        // Each icon made is back in the pool, so none was lost between the overlapping bursts.
        Assert.Equal(holder.Transform.ChildCount, effect._flyObjects.Count);
    }

    [Fact]
    public void ABurstOfNothingOnlyWaits()
    {
        var effect = MakeEffect<FlyingStrength>(out var holder);
        FlyingStrength.Fly(From, To, 0);
        Assert.Single(effect._activeSequences);
        RunSeconds(2f);
        Assert.Equal(0, holder.Transform.ChildCount);
    }

    [Fact]
    public void DestroyingMidFlightEndsEveryFlightAndRemovesTheIcons()
    {
        var effect = MakeEffect<SceneFlyingDiamond>(out var holder);
        SceneFlyingDiamond.Fly(From, To, 4);
        RunSeconds(0.5f);
        var icons = holder.Transform.GetChildren().Select(t => t.SceneObject).ToList();
        // Delays of 0, 0.2 and 0.4 s have passed but 0.6 s has not, so the destruction meets three
        // icons in flight and one still waiting to spawn.
        Assert.Equal(3, icons.Count);

        SceneObject.Destroy(effect);
        Host.RunFrame();

        Assert.All(icons, icon => Assert.True(icon.IsDestroyed));
        Assert.Empty(effect._flyObjects);
        // The waiting fourth icon must be cancelled as well, since a surviving tween would act on
        // objects that are gone.
        Assert.Equal(0, Tweens.TotalActiveTweens());

        // The instance is gone: another call does nothing.
        SceneFlyingDiamond.Fly(From, To, 3);
        RunSeconds(1f);
        Assert.Equal(0, holder.Transform.ChildCount);
    }

    [Fact]
    public void EachMemberHasItsOwnInstance()
    {
        var diamond = MakeEffect<FlyingDiamond>(out _);
        var money = MakeEffect<SceneFlyingMoney>(out _);
        var strength = MakeEffect<SceneFlyingStrength>(out _);

        // If the effects shared one static instance, a later one would replace the earlier ones
        // and these checks would fail.
        Assert.Same(diamond, FlyingDiamond.instance);
        Assert.Same(money, SceneFlyingMoney.instance);
        Assert.Same(strength, SceneFlyingStrength.instance);
    }

    [Fact]
    public void FlyAnythingKeepsTheFirstTemplateOfAName()
    {
        var holder = new SceneObject("FlyAnything");
        var effect = holder.AddComponent<FlyAnything>();
        var coin = Icon("Coin");
        var gem = Icon("Gem");

        FlyAnything.Fly("reward", coin, From, To, 2);
        RunSeconds(2.5f);
        FlyAnything.Fly("reward", gem, From, To, 3);
        RunSeconds(0.1f);

        // The second call passes gem under a name already registered, so the stored template stays
        // coin and the new icons are coins too.
        Assert.Same(coin, FlyAnything._flyTemplateDic["reward"]);
        Assert.All(holder.Transform.GetChildren(), t => Assert.StartsWith("Coin", t.SceneObject.Name));
        RunSeconds(3f);
        // The first burst made two icons; the second reuses both and makes one more.
        Assert.Equal(3, effect._flyObjects["reward"].Count);
    }

    private static SceneObject Icon(string name)
    {
        // The template needs a child because the effect offsets the child separately from the
        // icon, and it is inactive so that it does not itself count as a flying icon.
        var icon = new SceneObject(name);
        var visual = new SceneObject("Visual");
        visual.Transform.SetParent(icon.Transform, false);
        icon.SetActive(false);
        return icon;
    }

    private static int ActiveIcons(SceneObject holder) => holder.Transform.GetChildren().Count(t => t.SceneObject.ActiveSelf);

    private T MakeEffect<T>(out SceneObject holder)
        where T : FlyingEffect<T>
    {
        holder = new SceneObject(typeof(T).Name);
        var effect = holder.AddComponent<T>();
        effect._flyMoneyTemplate = Icon(typeof(T).Name + "Icon");
        return effect;
    }

    /// <summary>
    /// Rounding matters because a product such as 0.3f * 60f need not be exactly 18, and a plain
    /// cast could drop a frame.
    /// </summary>
    private void RunSeconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds * 60f));
}
