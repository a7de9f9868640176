/*
 * Places all the coins on the source at once, then gives each its own tween sequence that waits,
 * scatters, flies to the counter and finally destroys the coin.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using static HotFix_Project.UiKit;

namespace HotFix_Project;

/// <summary>A burst of coins (or gems) that spread from a source and fly into a counter, which pops when they land.</summary>
internal static class Flyer
{
    public const float FLY_SECONDS = 0.7f;

    public static void Burst(RectTransform layer, RectTransform from, RectTransform to, Color colour, string glyph, int count)
    {
        var start = from.Position;
        // Read once, so coins in flight don't follow a counter that moves.
        var end = to.Position;
        var random = new Random(Environment.TickCount);
        for (var i = 0; i < count; i++)
        {
            var coin = Rect("Fly" + glyph, layer, Centre, Vector2.Zero, V(60, 60));
            Image(coin, UISprites.Circle(60), colour);
            Label(Stretch("Glyph", coin), glyph, 30, Plum, style: Engine.Text.FontStyle.Bold);
            coin.Position = start;
            // Scatters up to 130 units sideways and 40 to 200 upwards.
            var spread = start + new Vector3((random.NextSingle() - 0.5f) * 260f, (random.NextSingle() * 160f) + 40f, 0f);
            // Staggers the landings: the tenth coin waits 0.45 s and lands after 0.45 + 0.25 + 0.7
            // = 1.4 s.
            var delay = i * 0.05f;
            var sequence = DOTween.Sequence();
            sequence.AppendInterval(delay);
            sequence.Append(coin.DOMove(spread, 0.25f).SetEase(Ease.OutQuad));
            sequence.Append(coin.DOMove(end, FLY_SECONDS).SetEase(Ease.InQuad));
            sequence.OnComplete(() =>
            {
                SceneObject.Destroy(coin.SceneObject);
                // The counter may be destroyed while coins are still flying.
                if (SceneObject.IsAlive(to))
                {
                    // Landings 0.05 s apart overlap the 0.16 s pop, which could otherwise start
                    // from, and return to, an enlarged scale.
                    to.LocalScale = Vector3.One;
                    to.DOScale(1.25f, 0.08f).SetLoops(2, LoopType.Yoyo);
                }
            });
        }
    }
}
