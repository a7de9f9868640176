/*
 * Build makes one layer per reward kind under the shop's root, each holding an effect component
 * and the icon template it copies, and has to run before Fly has anything to show. Fly raises
 * those layers, hands the two positions to the matching effect, plays the coin sound and leaves
 * Pop to the coroutine runner. The layers are found again by name, so the names in Build and Fly
 * must agree.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using static HotFix_Project.UiKit;

namespace HotFix_Project;

/// <summary>
/// The three flying-reward effects of the shop (money, diamonds, strength): each a fixed icon template on its own
/// layer above the screen, flown by the shell's <c>FlyingMoney</c> family. The counter the icons land on pops.
/// </summary>
internal static class RewardFlights
{
    /// <summary>
    /// Shared by the effects' total duration and the pop's delay, so that changing it keeps the two
    /// in step.
    /// </summary>
    public const float FLIGHT_SECONDS = 0.9f;

    public static void Build(RectTransform root)
    {
        Make<FlyingMoney>(root, "FlyingMoney", "coin", Gold, "金");
        Make<FlyingDiamond>(root, "FlyingDiamond", "diamond", Diamond, "钻");
        Make<FlyingStrength>(root, "FlyingStrength", "strength", UiKit.Strength, "体");
    }

    /// <summary>Flies <paramref name="count"/> icons of <paramref name="kind"/> from one rectangle to another and pops the target when they land.</summary>
    public static void Fly(Kind kind, RectTransform from, RectTransform to, int count)
    {
        // Zero or less means no icons, and also no sound and no pop.
        if (count <= 0)
        {
            return;
        }

        // Read as plain values now, so a panel that closes or moves during the flight does not
        // bend the path.
        var start = from.Position;
        var end = to.Position;

        // Above any panel opened since the layers were made.
        foreach (var layer in new[] { "FlyingMoney", "FlyingDiamond", "FlyingStrength" })
        {
            Game.Screen?.Root.Transform.Find(layer)?.SetAsLastSibling();
        }

        switch (kind)
        {
            case Kind.Money:
                FlyingMoney.Fly(start, end, count);
                break;
            case Kind.Diamonds:
                FlyingDiamond.Fly(start, end, count);
                break;
            default:
                FlyingStrength.Fly(start, end, count);
                break;
        }

        GameArt.PlaySound(GameArt.COIN_SOUND);
        if (CoroutineMgr.Instance is { } runner)
        {
            // 1.2 seconds in all, the 0.9 of the flight and 0.3 of margin. Without a runner the
            // icons still fly, only the pop is left out.
            runner.DoCoroutine(Pop(to, FLIGHT_SECONDS + 0.3f));
        }
    }

    public enum Kind
    {
        Money,
        Diamonds,
        Strength,
    }

    private static System.Collections.IEnumerator Pop(RectTransform target, float delay)
    {
        yield return new WaitForSeconds(delay);
        // The target may have been destroyed during the delay, for instance with its screen.
        if (SceneObject.IsAlive(target))
        {
            // Starting from one keeps overlapping pops from adding up: the scale goes 1 to 1.25 in
            // 0.08 seconds and back in another 0.08.
            target.LocalScale = Vector3.One;
            target.TweenScale(1.25f, 0.08f).SetLoops(2, LoopType.Yoyo);
        }
    }

    private static void Make<T>(RectTransform root, string name, string icon, Color colour, string glyph)
        where T : Behaviour
    {
        var layer = Stretch(name, root);
        // Kept inactive until the effect has its template, curve and duration, so that it does not
        // come alive half configured; the last line of the method switches it on.
        layer.SceneObject.SetActive(false);
        var effect = layer.SceneObject.AddComponent<T>();
        var template = SceneObject.Create<RectTransform>(name + "Icon");
        template.SetActive(false);
        var templateRect = (RectTransform)template.Transform;
        templateRect.SetParent(layer, false);
        templateRect.SizeDelta = V(20, 20);
        var visual = Rect("Visual", templateRect, Centre, Vector2.Zero, V(76, 76));
        if (GameArt.Icon(icon) is { } sprite)
        {
            Image(visual, sprite);
        }
        else
        {
            Image(visual, UISprites.Circle(76), colour);
            Label(Stretch("Glyph", visual), glyph, 36, Plum, style: Engine.Text.FontStyle.Bold);
        }

        // T is known here only as a Behaviour, while Configure needs the concrete effect to infer
        // TSelf. A new effect needs its own case, or it gets no template.
        switch (effect)
        {
            case FlyingMoney money:
                Configure(money, template);
                break;
            case FlyingDiamond diamond:
                Configure(diamond, template);
                break;
            case FlyingStrength strength:
                Configure(strength, template);
                break;
        }

        layer.SceneObject.SetActive(true);
    }

    private static void Configure<TSelf>(FlyingEffect<TSelf> effect, SceneObject template)
        where TSelf : FlyingEffect<TSelf>
    {
        effect._flyMoneyTemplate = template;
        // A straight rise from 0 to 0.45, so halfway along it gives 0.225.
        effect._spawnCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.45f);
        effect._totalDuration = FLIGHT_SECONDS;
    }
}
