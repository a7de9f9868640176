using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object from the screen size, every layout pass, so that a layout
/// made for <see cref="ReferenceResolution"/> fits any window size. Main thread only.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>How the scale factor is chosen.</summary>
    public enum ScaleMode
    {
        /// <summary>A fixed <see cref="ScaleFactor"/>.</summary>
        ConstantPixelSize,

        /// <summary>Scaled from <see cref="ReferenceResolution"/> to the screen size.</summary>
        ScaleWithScreenSize,
    }

    /// <summary>How width and height are weighed when the screen's aspect differs from the reference.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Blend the width and height ratios logarithmically by <see cref="MatchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight,

        /// <summary>The smaller ratio: the whole reference area stays visible.</summary>
        Expand,

        /// <summary>The larger ratio: the reference area fills the screen (and may be cut).</summary>
        Shrink,
    }

    /// <summary>The scaling mode; scaling with the screen size by default.</summary>
    [SerializeField]
    public ScaleMode UIScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The layout's design size in canvas units (portrait 1080 × 1920 by default).</summary>
    [SerializeField]
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>How to match the screen.</summary>
    [SerializeField]
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend.</summary>
    [SerializeField]
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    [SerializeField]
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per unit of sprites at native size.</summary>
    [SerializeField]
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for a screen of the given size under these settings.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UIScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ScaleFactor;
        }

        var reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        var widthRatio = screenWidth / reference.X;
        var heightRatio = screenHeight / reference.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(widthRatio, heightRatio),
            ScreenMatchMode.Shrink => MathF.Max(widthRatio, heightRatio),
            _ => MathF.Pow(2f, UIMath.Lerp(MathF.Log2(widthRatio), MathF.Log2(heightRatio), MatchWidthOrHeight)),
        };
    }

    /// <summary>Applies the scale factor to the canvas on this object.</summary>
    internal void Apply(Canvas canvas, int screenWidth, int screenHeight) =>
        canvas.ScaleFactor = ComputeScaleFactor(screenWidth, screenHeight);
}
