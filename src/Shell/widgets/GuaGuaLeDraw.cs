using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A scratch-off card: a cover picture on a raw image that drags rub away through a brush material. At the end of
/// every drag the cleared share of the judging rectangle is measured; the first time it exceeds
/// <see cref="paintOverRate"/> the card reports <see cref="OnPaintOver"/>. Settings must be in place before the
/// behaviour is created (build the object inactive and activate it). Main thread only.
/// </summary>
public class GuaGuaLeDraw : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Called once when the card counts as scratched, with the sibling index of this object.</summary>
    public Action<int>? OnPaintOver;

    /// <summary>Called at the start of every drag.</summary>
    public Action? OnStartScratch;

    public RawImage? paintPanel;
    public Texture? sourceTexture;
    public Material? paintMat;
    public Shader? paintShader;
    public RenderTexture? paintBuffer;
    public float brushSize = 3f;
    public Vector2 uv;
    public Vector3 screenCenter;
    public Vector2 offset;
    public float paintOverRate = 0.1f;
    public bool isScratched;
    public bool isScratchable;
    public Vector3 judgeRectLeftBottom;
    public Vector2Int judgeRectSize;
    public Texture2D? tempTexture2D;

    /// <summary>Cleared pixels found by the last end of drag (inside the clamped judging rectangle).</summary>
    internal int LastClearedCount { get; private set; }

    /// <summary>Switches painting on or off.</summary>
    public void SetScratchable(bool scratch) => isScratchable = scratch;

    /// <summary>Restores the cover and locks the card until <see cref="SetScratchable"/>(true).</summary>
    public void Revert()
    {
        if (sourceTexture is not null && paintBuffer is not null)
        {
            Graphics.Blit(sourceTexture, paintBuffer);
        }

        isScratched = false;
        isScratchable = false;
    }

    public void OnBeginDrag(PointerEventData eventData) => GameCallback.Invoke(OnStartScratch, nameof(OnStartScratch));

    public void OnDrag(PointerEventData eventData)
    {
        if (!isScratchable || paintPanel is null || paintBuffer is null || paintMat is null || sourceTexture is null)
        {
            return;
        }

        var panel = paintPanel.RectTransform;
        var p = panel.Position - (screenCenter - new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f));

        // Screen pixels are the panel's own units only on an unscaled canvas; a window of any other size scales the
        // canvas, so the pointer's distance from the panel is taken back into the panel's units first.
        var scale = panel.LossyScale;
        var fromPanel = (eventData.Position - new Vector2(p.X, p.Y)) / new Vector2(scale.X > 0f ? scale.X : 1f, scale.Y > 0f ? scale.Y : 1f);
        var q = fromPanel - offset + (panel.Rect.Size * 0.5f);
        uv = new Vector2(q.X / sourceTexture.Width, q.Y / sourceTexture.Height);
        paintMat.SetVector("_UV", new Vector4(uv.X, uv.Y, 0f, 0f));
        Graphics.Blit(paintBuffer, paintBuffer, paintMat);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (paintBuffer is null || tempTexture2D is null)
        {
            return;
        }

        var height = tempTexture2D.Height;
        var widthPixels = tempTexture2D.Width;
        var y0 = Math.Clamp((int)MathF.Abs(judgeRectLeftBottom.Y), 0, height);
        var y1 = Math.Clamp(y0 + judgeRectSize.y, 0, height);
        var x0 = Math.Clamp((int)judgeRectLeftBottom.X, 0, widthPixels);
        var x1 = Math.Clamp(x0 + judgeRectSize.x, 0, widthPixels);

        var previous = RenderTexture.Active;
        RenderTexture.Active = paintBuffer;
        tempTexture2D.ReadPixels(new Rect(0, 0, widthPixels, height), 0, 0);
        tempTexture2D.Apply();

        var pixels = tempTexture2D.PixelSpan;
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            var row = y * widthPixels;
            for (var x = x0; x < x1; x++)
            {
                if (pixels[row + x].A == 0)
                {
                    count++;
                }
            }
        }

        LastClearedCount = count;
        var area = (float)judgeRectSize.x * judgeRectSize.y;
        if (area > 0f && count / area > paintOverRate && !isScratched)
        {
            isScratched = true;
            GameCallback.Invoke(OnPaintOver, Transform.SiblingIndex, nameof(OnPaintOver));
        }

        // Hand the render target back rather than wiping it: the buffer holds the scratched cover.
        RenderTexture.Active = previous == paintBuffer ? null : previous;
    }

    protected override void Awake()
    {
        paintPanel ??= GetComponent<RawImage>();
        var size = paintPanel?.RectTransform.Rect.Size ?? Vector2.Zero;
        if (sourceTexture is not null)
        {
            paintBuffer = RenderTexture.GetTemporary(sourceTexture.Width, sourceTexture.Height);
            if (paintPanel is not null)
            {
                paintPanel.Texture = paintBuffer;
            }

            Graphics.Blit(sourceTexture, paintBuffer);
        }

        tempTexture2D = new Texture2D(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y), TextureFormat.ARGB32, false);

        var contentRoot = SceneObject.Find("UIRoot")?.Transform.Find("contentRoot");

        // Without a UI root the screen-space canvas centre stands in: world units are screen pixels there.
        screenCenter = contentRoot is not null ? contentRoot.Position : new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);

        paintMat = new Material(paintShader ?? Shader.Find(Shader.ScratchBrushName));
        paintMat.SetFloat("_TextureAspect", size.Y > 0f ? size.X / size.Y : 1f);
        paintMat.SetFloat("_BrushSize", brushSize);
    }

    protected override void OnDestroy()
    {
        RenderTexture.ReleaseTemporary(paintBuffer);
        tempTexture2D?.Dispose();
    }
}
