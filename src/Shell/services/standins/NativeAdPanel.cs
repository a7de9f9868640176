using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The in-window native ad of the ad stand-in, placed in the view's pixel rectangle (from the top-left). As a real
/// ad's view does, its body opens the advertiser's page (here a toast says so) and its close button takes it away.
/// </summary>
public sealed class NativeAdPanel : Behaviour
{
    internal const string LANDING_TOAST = "正在打开广告详情（桌面演示）";

    // The headline's height in screen pixels: the view's text size, or more in a tall view, never over half its height.
    private const float HeadlineShare = 0.28f;

    // The close button's side in screen pixels: a share of the view's height, within what a pointer or finger hits.
    private const float CloseShare = 0.4f;
    private const float MinClosePixels = 28f;
    private const float MaxClosePixels = 48f;

    public Button ClickArea { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    private NativeItemProperty pixels = null!;
    private RectTransform rect = null!;
    private Text headline = null!;
    private float appliedScale = float.NaN;

    /// <summary>The panel's rectangle in canvas units: top-left corner (y down from the top) and size.</summary>
    public Vector4 CanvasRect { get; private set; }

    /// <summary>The pixel rectangle (from the top-left) the view asked for.</summary>
    public (int X, int Y, int Width, int Height) PixelRect => (pixels.x, pixels.y, pixels.width, pixels.height);

    internal static NativeAdPanel Create(NativeAdView view, Action onClick, Action onClose)
    {
        var parentProperty = view.Config.parentProperty ?? new NativeItemProperty(0, 0, 0, 0, "#000000", "#000000", 17, true);
        var background = Color.TryParseHtml(parentProperty.backgroundColor, out var parsed) ? parsed : Color.Black;

        var rect = StandInUi.Panel(StandInUi.TopCanvas().Transform, "NativeAdPanel", background, new Vector2(0f, 1f), new Vector2(0f, 1f));
        rect.Pivot = new Vector2(0f, 1f);
        var panel = rect.SceneObject.AddComponent<NativeAdPanel>();
        panel.pixels = parentProperty;
        panel.rect = rect;
        var image = StandInUi.Panel(rect, "MainImage", StandInUi.Rgb(0x1E5E4A), new Vector2(0.03f, 0.08f), new Vector2(0.97f, 0.92f), raycast: false);
        panel.headline = StandInUi.Label(image, "Text", "原生广告 · 剧本杀新店开业福利", 14, Color.White);
        panel.ClickArea = rect.SceneObject.AddComponent<Button>();
        panel.ClickArea.TargetGraphic = rect.SceneObject.GetComponent<Image>();
        panel.ClickArea.OnClick.AddListener(onClick);
        panel.ClickArea.OnClick.AddListener(() => AndroidToastView.Show(LANDING_TOAST, 2f));
        panel.CloseButton = StandInUi.Button(rect, "Close", "✕", 14, StandInUi.Rgb(0x444444, 0.9f), Color.White,
            new Vector2(1f, 1f), Vector2.Zero, new Vector2(24f, 24f), onClose);
        ((RectTransform)panel.CloseButton.Transform).Pivot = new Vector2(1f, 1f);
        panel.Place();
        return panel;
    }

    // The canvas may get its scale after the panel was made (a canvas made in the same frame) or a new one when the
    // window changes size: the pixel rectangle is what the view asked for, so it is kept whatever the scale.
    protected override void LateUpdate() => Place();

    private void Place()
    {
        var scale = StandInUi.TopCanvas().ScaleFactor;
        if (scale == appliedScale)
        {
            return;
        }

        appliedScale = scale;
        var topLeft = AdMediationStandIn.PixelsToCanvas(pixels.x, pixels.y);
        var size = AdMediationStandIn.PixelsToCanvas(pixels.width, pixels.height);
        rect.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        rect.SizeDelta = size;
        CanvasRect = new Vector4(topLeft.X, topLeft.Y, size.X, size.Y);
        var headlinePixels = Math.Min(Math.Max(pixels.textSize, pixels.height * HeadlineShare), pixels.height * 0.5f);
        headline.FontSize = Math.Max(1, (int)MathF.Round(headlinePixels / scale));

        // The close button in the top-right corner, a tap target of its own whatever the view's height.
        if (CloseButton is { } close)
        {
            var side = Math.Clamp(pixels.height * CloseShare, MinClosePixels, MaxClosePixels) / scale;
            var closeRect = (RectTransform)close.Transform;
            closeRect.SizeDelta = new Vector2(side, side);
            if (close.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } mark)
            {
                mark.FontSize = Math.Max(1, (int)MathF.Round(side * 0.6f));
            }
        }
    }
}
