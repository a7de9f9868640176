/*
 * Checks which renderers SpriteRenderer.CollectDrawList lists and in what order, using scene
 * objects that Make builds one after another.
 */
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class SpriteRendererTests : CoreTest
{
    [Fact]
    public void DrawListHoldsEnabledRenderersWithASpriteBySortingOrderThenEnablingOrder()
    {
        var texture = new Texture2D(4, 4);
        var sprite = Sprite.Create(texture);
        var back = Make("Back", sprite, 5);
        var front = Make("Front", sprite, 10);
        var firstZero = Make("ZeroA", sprite, 0);
        var secondZero = Make("ZeroB", sprite, 0);
        Make("NoSprite", null, -1);
        var hidden = Make("Hidden", sprite, 1);
        hidden.Enabled = false;

        // The list starts out holding the disabled renderer, so the test also fails if old entries
        // survive. Ties at order 0 keep creation order, ZeroA before ZeroB.
        var list = new List<SpriteRenderer> { hidden };
        SpriteRenderer.CollectDrawList(list);

        Assert.Equal([firstZero, secondZero, back, front], list);
    }

    private static SpriteRenderer Make(string name, Sprite? sprite, int order)
    {
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }
}
