using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The per-frame work of the UI: after late updates it scales the canvases to the screen, runs the layout groups,
/// places every rectangle from its anchors, rebuilds dirty meshes and collects the draw list; in the render phase it
/// hands the draw list to <see cref="Backend"/>. Hit tests read the same draw list. Main thread only.
/// </summary>
public static class UISystem
{
    static UISystem()
    {
        FrameHooks.Add(FramePhase.LateUpdate, () => UpdateLayout(), 0);
        FrameHooks.Add(FramePhase.Render, Render, 0);
    }

    /// <summary>Where the UI is drawn: the renderer of the host's platform, or one set here (null: draws nothing).</summary>
    public static IUIRenderBackend Backend
    {
        get => State.Backend;
        set => State.Backend = value ?? new HeadlessUIRenderBackend();
    }

    /// <summary>Enabled canvases, in no particular order.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => State.Canvases;

    /// <summary>Draw calls the last rendered frame gave the backend.</summary>
    public static int LastFrameDrawCalls => State.LastFrameDrawCalls;

    /// <summary>Layout passes run since start (tools and tests read it).</summary>
    public static int LayoutPasses => State.LayoutPasses;

    private static Drawing State => EngineContext.Current.State<Drawing>();

    /// <summary>Runs a layout pass now when anything changed since the last one in this frame.</summary>
    public static void EnsureLayout()
    {
        if (State.Dirty || State.LastLayoutFrame != Time.FrameCount)
        {
            UpdateLayout();
        }
    }

    /// <summary>Runs the whole layout pass now: scaling, layout groups, placement, meshes and draw lists.</summary>
    public static void UpdateLayout()
    {
        EnsureSorted();
        var width = Screen.Width;
        var height = Screen.Height;
        foreach (var canvas in State.Sorted)
        {
            if (!canvas.IsRootCanvas)
            {
                canvas.DrawList.Clear();
                continue;
            }

            var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
            if (scaler is { Enabled: true })
            {
                scaler.Apply(canvas, width, height);
            }

            canvas.PlaceOnScreen(width, height);
            LayoutRebuilder.RebuildUnder(canvas.Transform);
            canvas.DrawList.Clear();
            var parentMatrix = canvas.Transform.Parent is { } parent ? UITransforms.LocalToWorld(parent) : Matrix4x4.Identity;
            Collect(canvas, canvas.Transform, parentMatrix, UIClipRect.None, 1f);
        }

        State.Dirty = false;
        State.LastLayoutFrame = Time.FrameCount;
        State.LayoutPasses++;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the raycast targets under a screen point, front first: canvases by
    /// sorting order, then reverse draw order. With <paramref name="firstOnly"/> it stops at the first.
    /// </summary>
    public static void Raycast(Vector2 screenPoint, List<RaycastResult> results, bool firstOnly = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        EnsureLayout();
        for (var c = State.Sorted.Count - 1; c >= 0; c--)
        {
            var canvas = State.Sorted[c];
            var list = canvas.DrawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var graphic = list[i];
                if (!graphic.RaycastTarget || graphic.IsDestroyed || !graphic.IsActiveAndEnabled)
                {
                    continue;
                }

                if (!graphic.Clip.Contains(screenPoint.X, screenPoint.Y))
                {
                    continue;
                }

                var local = Vector3.Transform(new Vector3(screenPoint, 0f), graphic.WorldToLocal);
                if (!graphic.RectTransform.Rect.Contains(new Vector2(local.X, local.Y)) || !graphic.Raycast(screenPoint))
                {
                    continue;
                }

                results.Add(new RaycastResult
                {
                    Target = graphic.SceneObject,
                    Graphic = graphic,
                    ScreenPosition = screenPoint,
                    SortingOrder = canvas.SortingOrder,
                    Depth = graphic.Depth,
                });
                if (firstOnly)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Notes that the UI changed, so hit tests before the next pass run a layout pass first.</summary>
    internal static void MarkDirty() => State.Dirty = true;

    internal static void MarkCanvasOrderDirty()
    {
        State.OrderDirty = true;
        State.Dirty = true;
    }

    internal static void Register(Canvas canvas)
    {
        if (!State.Canvases.Contains(canvas))
        {
            canvas.EnableOrder = ++State.EnableCounter;
            State.Canvases.Add(canvas);
        }

        MarkCanvasOrderDirty();
    }

    /// <summary>
    /// Drops destroyed graphics from the draw lists now rather than at the next layout, so that nothing of a
    /// destroyed screen (its sprites, textures, fonts) stays reachable through them in the meantime.
    /// </summary>
    internal static void ForgetDestroyedGraphics()
    {
        foreach (var canvas in State.Canvases)
        {
            canvas.DrawList.RemoveAll(static graphic => graphic.IsDestroyed);
        }

        // The sorted copy is rebuilt lazily and would hold an unregistered canvas, and its whole tree, until then.
        State.Sorted.RemoveAll(static canvas => !State.Canvases.Contains(canvas));
    }

    internal static void Unregister(Canvas canvas)
    {
        State.Canvases.Remove(canvas);
        canvas.DrawList.Clear();
        MarkCanvasOrderDirty();
    }

    /// <summary>Draws every root canvas through the backend.</summary>
    internal static void Render()
    {
        EnsureLayout();
        var target = State.Backend;
        var calls = 0;
        target.Begin(Screen.Width, Screen.Height);
        try
        {
            foreach (var canvas in State.Sorted)
            {
                foreach (var graphic in canvas.DrawList)
                {
                    if (graphic.IsDestroyed || graphic.HideWorldVertices || graphic.WorldVertexCount == 0)
                    {
                        continue;
                    }

                    target.DrawTriangles(graphic.MainTexture, graphic.WorldVertices.AsSpan(0, graphic.WorldVertexCount), graphic.Clip);
                    calls++;
                }
            }
        }
        finally
        {
            target.End();
            State.LastFrameDrawCalls = calls;
        }
    }

    private static void EnsureSorted()
    {
        if (!State.OrderDirty)
        {
            return;
        }

        State.Sorted.Clear();
        State.Sorted.AddRange(State.Canvases);
        State.Sorted.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.EnableOrder.CompareTo(b.EnableOrder));
        State.OrderDirty = false;
    }

    private static void Collect(Canvas canvas, Transform node, Matrix4x4 parentMatrix, UIClipRect clip, float alpha)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy)
        {
            return;
        }

        if (node is RectTransform rect)
        {
            rect.SyncFromLocal();
            rect.Apply();
        }

        var matrix = UITransforms.LocalMatrix(node) * parentMatrix;
        Graphic? graphic = null;
        RectMask2D? mask = null;
        foreach (var component in so.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            switch (component)
            {
                case Graphic g when graphic is null:
                    graphic = g;
                    break;
                case CanvasGroup group when group.Enabled:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case RectMask2D m when m.Enabled:
                    mask = m;
                    break;
            }
        }

        var hideOwnGraphic = mask is Mask { ShowMaskGraphic: false };
        if (graphic is not null && graphic.Enabled && node is RectTransform)
        {
            graphic.UpdateFade();
            graphic.RebuildIfNeeded();
            graphic.UpdateWorld(matrix, alpha);
            graphic.Clip = clip;
            var visible = !hideOwnGraphic && !clip.IsEmpty
                && clip.Overlaps(graphic.WorldXMin, graphic.WorldYMin, graphic.WorldXMax, graphic.WorldYMax);
            if (visible || graphic.RaycastTarget)
            {
                graphic.Depth = canvas.DrawList.Count;
                canvas.DrawList.Add(graphic);
            }
            else
            {
                graphic.Depth = -1;
            }

            // A hidden or clipped-out graphic may still be a raycast target; it just draws nothing.
            graphic.HideWorldVertices = !visible;
        }

        if (mask is not null && node is RectTransform maskRect)
        {
            var r = maskRect.Rect;
            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), matrix);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), matrix);
            clip = clip.Intersect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(canvas, children[i], matrix, clip, alpha);
        }
    }

    /// <summary>A host's canvases, draw lists and renderer.</summary>
    private sealed class Drawing
    {
        public readonly List<Canvas> Canvases = [];
        public readonly List<Canvas> Sorted = [];
        public IUIRenderBackend Backend = new HeadlessUIRenderBackend();
        public bool Dirty = true;
        public bool OrderDirty = true;
        public int EnableCounter;
        public int LastLayoutFrame = -1;
        public int LastFrameDrawCalls;
        public int LayoutPasses;
    }
}
