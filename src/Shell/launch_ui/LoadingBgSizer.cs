/*
 * Recomputes the background's height on each enabling, leaving its width as set.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Keeps the loading background's aspect ratio at the full screen width.</summary>
public class LoadingBgSizer : Behaviour
{
    public Image? bg;

    protected override void OnEnable()
    {
        if (bg?.Sprite?.Texture is not { Width: > 0 } texture || UIRoot.go is not { } root)
        {
            return;
        }

        var scaleY = root.Transform.LossyScale.Y;
        if (scaleY <= 0f)
        {
            return;
        }

        var rect = bg.RectTransform;
        // Dividing by the root's scale turns pixels into canvas units: 1080 pixels at scale 0.5
        // are 2160 units, so a 1000 by 500 texture gets height 1080.
        var height = Screen.Width / scaleY / texture.Width * texture.Height;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }
}
