using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>Shows any texture (render textures included) over the rectangle, through <see cref="UVRect"/>.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;
    private Rect uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture shown; none draws the colour alone. Not owned: the caller disposes it.</summary>
    [SerializeField]
    public Texture? Texture
    {
        get => texture;
        set
        {
            if (ReferenceEquals(texture, value))
            {
                return;
            }

            texture = value;
            SetAllDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (default the whole texture).</summary>
    [SerializeField]
    public Rect UVRect
    {
        get => uvRect;
        set
        {
            uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <inheritdoc/>
    public override Texture? MainTexture => texture;

    /// <inheritdoc/>
    public override float PreferredWidth => texture is null ? 0f : texture.Width * uvRect.Width;

    /// <inheritdoc/>
    public override float PreferredHeight => texture is null ? 0f : texture.Height * uvRect.Height;

    /// <summary>Sets the rectangle to the shown part's pixel size.</summary>
    public void SetNativeSize()
    {
        if (texture is null)
        {
            return;
        }

        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(List<UIVertex> vertices)
    {
        var r = RectTransform.Rect;
        AddQuad(vertices, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), Color, uvRect.Min, uvRect.Max);
    }
}
