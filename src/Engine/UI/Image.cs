using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Shows a sprite (or plain colour when there is none) over the rectangle: stretched, 9-sliced by the sprite's
/// border, or partly filled by <see cref="FillAmount"/>. Main thread only.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type;
    private FillMethodKind fillMethod = FillMethodKind.Horizontal;
    private int fillOrigin;
    private float fillAmount = 1f;
    private bool preserveAspect;
    private bool fillCenter = true;
    private float pixelsPerUnitMultiplier = 1f;

    /// <summary>How the sprite covers the rectangle.</summary>
    public enum ImageType
    {
        /// <summary>Stretched over the whole rectangle.</summary>
        Simple,

        /// <summary>Corners kept at their pixel size, edges and centre stretched (needs a sprite border).</summary>
        Sliced,

        /// <summary>Only a part shown, by <see cref="FillAmount"/>.</summary>
        Filled,
    }

    /// <summary>Direction of a filled image.</summary>
    public enum FillMethodKind
    {
        /// <summary>Fills along x; origin 0 = from the left, 1 = from the right.</summary>
        Horizontal,

        /// <summary>Fills along y; origin 0 = from the bottom, 1 = from the top.</summary>
        Vertical,
    }

    /// <summary>The sprite shown; none draws the colour alone.</summary>
    [SerializeField]
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value))
            {
                return;
            }

            sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>How the sprite covers the rectangle.</summary>
    [SerializeField]
    public ImageType Type
    {
        get => type;
        set
        {
            type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Fill direction for <see cref="ImageType.Filled"/>.</summary>
    [SerializeField]
    public FillMethodKind FillMethod
    {
        get => fillMethod;
        set
        {
            fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Which end the fill starts from (0 left/bottom, 1 right/top).</summary>
    [SerializeField]
    public int FillOrigin
    {
        get => fillOrigin;
        set
        {
            fillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Share shown of a filled image, clamped to 0 … 1.</summary>
    [SerializeField]
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            var clamped = UIMath.Clamp01(value);
            if (clamped == fillAmount)
            {
                return;
            }

            fillAmount = clamped;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a simple or filled image keeps the sprite's aspect ratio inside the rectangle.</summary>
    [SerializeField]
    public bool PreserveAspect
    {
        get => preserveAspect;
        set
        {
            preserveAspect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a sliced image draws its centre cell.</summary>
    [SerializeField]
    public bool FillCenter
    {
        get => fillCenter;
        set
        {
            fillCenter = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Divides the sprite's border (in pixels) to get canvas units; 2 halves the corners.</summary>
    [SerializeField]
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set
        {
            pixelsPerUnitMultiplier = MathF.Max(0.01f, value);
            SetVerticesDirty();
        }
    }

    /// <inheritdoc/>
    public override Texture? MainTexture => sprite?.Texture;

    /// <inheritdoc/>
    public override float PreferredWidth => sprite is null ? 0f : sprite.Rect.Width;

    /// <inheritdoc/>
    public override float PreferredHeight => sprite is null ? 0f : sprite.Rect.Height;

    /// <summary>Sets the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null)
        {
            return;
        }

        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(List<UIVertex> vertices)
    {
        var r = RectTransform.Rect;
        var min = new Vector2(r.XMin, r.YMin);
        var max = new Vector2(r.XMax, r.YMax);
        var uv = sprite?.OuterUV ?? new Vector4(0f, 0f, 1f, 1f);
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        if (type == ImageType.Sliced && sprite is { HasBorder: true })
        {
            AddSliced(vertices, min, max);
            return;
        }

        if (preserveAspect && sprite is not null && type != ImageType.Sliced)
        {
            PreserveSpriteAspect(ref min, ref max, sprite.Rect.Width / sprite.Rect.Height);
        }

        if (type == ImageType.Filled)
        {
            if (fillAmount <= 0f)
            {
                return;
            }

            var axis = fillMethod == FillMethodKind.Horizontal ? 0 : 1;
            var fromEnd = fillOrigin == 1;
            var lo = UIMath.Get(min, axis);
            var hi = UIMath.Get(max, axis);
            var uvLo = UIMath.Get(uvMin, axis);
            var uvHi = UIMath.Get(uvMax, axis);
            if (fromEnd)
            {
                min = UIMath.With(min, axis, hi - ((hi - lo) * fillAmount));
                uvMin = UIMath.With(uvMin, axis, uvHi - ((uvHi - uvLo) * fillAmount));
            }
            else
            {
                max = UIMath.With(max, axis, lo + ((hi - lo) * fillAmount));
                uvMax = UIMath.With(uvMax, axis, uvLo + ((uvHi - uvLo) * fillAmount));
            }
        }

        AddQuad(vertices, min, max, Color, uvMin, uvMax);
    }

    private void PreserveSpriteAspect(ref Vector2 min, ref Vector2 max, float spriteRatio)
    {
        var size = max - min;
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        var pivot = RectTransform.Pivot;
        if (spriteRatio > size.X / size.Y)
        {
            var height = size.X / spriteRatio;
            min.Y += (size.Y - height) * pivot.Y;
            max.Y = min.Y + height;
        }
        else
        {
            var width = size.Y * spriteRatio;
            min.X += (size.X - width) * pivot.X;
            max.X = min.X + width;
        }
    }

    private void AddSliced(List<UIVertex> vertices, Vector2 min, Vector2 max)
    {
        var s = sprite!;
        var outer = s.OuterUV;
        var inner = s.InnerUV;
        var border = s.Border / pixelsPerUnitMultiplier;
        var size = max - min;

        // Borders that do not fit are shrunk in proportion, so opposite corners meet instead of overlapping.
        var horizontal = border.X + border.Z;
        if (horizontal > size.X && horizontal > 0f)
        {
            var f = size.X / horizontal;
            border.X *= f;
            border.Z *= f;
        }

        var vertical = border.Y + border.W;
        if (vertical > size.Y && vertical > 0f)
        {
            var f = size.Y / vertical;
            border.Y *= f;
            border.W *= f;
        }

        Span<float> xs = [min.X, min.X + border.X, max.X - border.Z, max.X];
        Span<float> ys = [min.Y, min.Y + border.Y, max.Y - border.W, max.Y];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1)
                {
                    continue;
                }

                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }

                AddQuad(vertices, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), Color, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }
}
