/*
 * Builds the canvas that the UI benchmarks render, and holds the sizes, positions and texts behind
 * it. The plain Raylib loop reads the same constants and position methods to draw its own copy, so
 * a change here alters both sides of that comparison. Build needs a texture, normally from
 * MakeTexture, and adds the images before the labels; the headless benchmark relies on this when
 * it takes the canvas's first child as an image.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Benchmarks.UI;

/// <summary>The benchmark scene: a canvas with 2,000 sprite images and 200 Chinese text labels spread over a 540 × 960 screen.</summary>
internal static class UIBenchScene
{
    public const int Images = 2000;
    public const int Labels = 200;
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>A label's text: Chinese, as every player-facing text is, with a number that differs per label.</summary>
    public static string LabelText(int i) => "馆长大大 " + i + "号包间 客满";

    /// <summary>
    /// Fifty per row in 40 rows, i / 50 being an integer division. The last image, 1999, sits at
    /// (514.5, 897), so with its size of 20 it still fits the screen.
    /// </summary>
    public static (float X, float Y) ImagePosition(int i) => (i % 50 * 10.5f, i / 50 * 23f);

    /// <summary>
    /// Four columns of 135 fill the width of 540; the last label, 199, starts at y = 931 and ends
    /// at 951.
    /// </summary>
    public static (float X, float Y) LabelPosition(int i) => (i % 4 * 135f, i / 4 * 19f);

    public static Canvas Build(Texture2D texture)
    {
        var canvasObject = new SceneObject("BenchCanvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < Images; i++)
        {
            var (x, y) = ImagePosition(i);
            var image = Make("Image" + i, canvas.RectTransform, x, y, 20, 20).SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
            // Green steps through seven values from 1 down to 0.4, so neighbouring images differ
            // in tint.
            image.Color = new Color(1f, 1f - (i % 7 * 0.1f), 0.8f, 1f);
        }

        for (var i = 0; i < Labels; i++)
        {
            var (x, y) = LabelPosition(i);
            var text = Make("Label" + i, canvas.RectTransform, x, y, 135, 20).SceneObject.AddComponent<Engine.UI.Text>();
            text.Value = LabelText(i);
            text.FontSize = 14;
            text.RaycastTarget = false;
        }

        return canvas;
    }

    public static Texture2D MakeTexture()
    {
        var texture = new Texture2D(32, 32);
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // Dividing by 31, the last index, lets the gradient reach exactly 1 at the far
                // edge.
                texture.SetPixel(x, y, new Color(x / 31f, y / 31f, 0.6f, 1f));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// With anchors and pivot at zero, x and y are the offset of the element's lower left corner
    /// from the parent's; the plain Raylib loop flips y to match.
    /// </summary>
    private static RectTransform Make(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }
}
