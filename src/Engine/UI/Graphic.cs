using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Base of every visible UI element: a colour, a mesh built from the element's rectangle, and whether it is a
/// raycast target. The mesh is rebuilt lazily (before layout-dependent reads and before drawing) after
/// <see cref="SetVerticesDirty"/> or a size change; <see cref="IMeshModifier"/> components on the same object may
/// rewrite it after it is built. The object's transform must be a <see cref="UI.RectTransform"/>. Main thread only.
/// </summary>
public abstract class Graphic : Behaviour
{
    // A buffer reused on the thread that runs a host's frames; hosts on other threads have their own.
    [ThreadStatic]
    private static List<IMeshModifier>? modifiers;

    private static List<IMeshModifier> Modifiers => modifiers ??= [];
    private Color color = Color.White;
    private bool verticesDirty = true;
    private Rect builtRect;
    private Color tint = Color.White;
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private double fadeStart;
    private float fadeDuration;
    private bool fadeIgnoreTimeScale;
    private bool fading;

    /// <summary>Colour of the element, multiplied into every vertex.</summary>
    [SerializeField]
    public virtual Color Color
    {
        get => color;
        set
        {
            if (color == value)
            {
                return;
            }

            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the element takes pointer events (and hides what lies behind it from them).</summary>
    [SerializeField]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Material used to draw; none means the default. The render backends draw with the texture and colour only;
    /// materials matter to code that reads them (copy-with-material effects).
    /// </summary>
    [SerializeField]
    public virtual Material? Material { get; set; }

    /// <summary>The texture the mesh samples; none means plain white.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The element's rectangle transform.</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException("A UI graphic needs a RectTransform: " + SceneObject.Name);

    /// <summary>The nearest canvas above (or on) this object, or none.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Position in the draw order of its canvas after the last layout pass; -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The tint set by <see cref="CrossFadeColor"/> as it is now (white when never faded).</summary>
    public Color CanvasRendererColor => tint;

    /// <summary>Number of times the mesh was rebuilt (tests and tools use it to see rebuilds).</summary>
    public int MeshVersion { get; private set; }

    /// <summary>The built mesh as a triangle list in local space (valid after a layout pass or <see cref="Rebuild"/>).</summary>
    public IReadOnlyList<UIVertex> Mesh => MeshStream;

    /// <summary>The preferred width of this element for layout groups; -1 means no preference.</summary>
    public virtual float PreferredWidth => -1f;

    /// <summary>The preferred height for layout groups; -1 means no preference.</summary>
    public virtual float PreferredHeight => -1f;

    internal List<UIVertex> MeshStream { get; } = [];

    internal UIDrawVertex[] WorldVertices { get; private set; } = [];

    internal int WorldVertexCount { get; private set; }

    internal Matrix4x4 WorldMatrix { get; private set; }

    internal Matrix4x4 WorldToLocal { get; private set; } = Matrix4x4.Identity;

    internal float WorldXMin { get; private set; }

    internal float WorldYMin { get; private set; }

    internal float WorldXMax { get; private set; }

    internal float WorldYMax { get; private set; }

    internal UIClipRect Clip { get; set; }

    internal bool HideWorldVertices { get; set; }

    private int WorldBuiltMeshVersion { get; set; } = -1;

    private Color WorldBuiltTint { get; set; }

    private float WorldBuiltAlpha { get; set; } = -1f;

    /// <summary>Asks for the mesh to be rebuilt before it is next drawn.</summary>
    public void SetVerticesDirty()
    {
        verticesDirty = true;
        UISystem.MarkDirty();
    }

    /// <summary>Tells layout that the preferred size may have changed.</summary>
    public void SetLayoutDirty() => UISystem.MarkDirty();

    /// <summary>Both of the above.</summary>
    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Rebuilds the mesh now from the current rectangle.</summary>
    public void Rebuild()
    {
        var rect = RectTransform.Rect;
        MeshStream.Clear();
        OnPopulateMesh(MeshStream);
        Modifiers.Clear();
        foreach (var component in SceneObject.Components)
        {
            if (component is IMeshModifier modifier && !component.IsDestroyed && (component is not Behaviour b || b.Enabled))
            {
                Modifiers.Add(modifier);
            }
        }

        foreach (var modifier in Modifiers)
        {
            try
            {
                modifier.ModifyMesh(MeshStream);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "IMeshModifier");
            }
        }

        Modifiers.Clear();
        builtRect = rect;
        verticesDirty = false;
        MeshVersion++;
    }

    /// <summary>
    /// Fades the tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds (at once when 0).
    /// Without <paramref name="useAlpha"/> the alpha of the tint is kept.
    /// </summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var target = useAlpha ? targetColor : targetColor.WithAlpha(tint.A);
        StartFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartFade(tint.WithAlpha(alpha), duration, ignoreTimeScale);

    /// <summary>
    /// Whether a screen point that lies inside the rectangle counts as a hit: every raycast filter on this object and
    /// its ancestors must agree (a canvas group stops the walk upwards when it ignores its parents).
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        var ignoreParentGroups = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is not ICanvasRaycastFilter filter || component.IsDestroyed)
                {
                    continue;
                }

                if (component is Behaviour behaviour && !behaviour.Enabled)
                {
                    continue;
                }

                bool valid;
                if (component is CanvasGroup group)
                {
                    if (ignoreParentGroups)
                    {
                        continue;
                    }

                    ignoreParentGroups = group.IgnoreParentGroups;
                    valid = filter.IsRaycastLocationValid(screenPoint);
                }
                else
                {
                    valid = filter.IsRaycastLocationValid(screenPoint);
                }

                if (!valid)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Builds the element's mesh (a triangle list) into <paramref name="vertices"/>; the default is one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(List<UIVertex> vertices)
    {
        var r = RectTransform.Rect;
        AddQuad(vertices, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), Color, Vector2.Zero, Vector2.One);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        SetAllDirty();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Depth = -1;
        UISystem.MarkDirty();
    }

    /// <summary>Adds an axis-aligned quad (two triangles) with the given corners and texture coordinates.</summary>
    protected static void AddQuad(List<UIVertex> vertices, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        vertices.AddQuad(
            new UIVertex(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y)),
            new UIVertex(new Vector3(max.X, max.Y, 0f), color, new Vector2(uvMax.X, uvMax.Y)),
            new UIVertex(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y)),
            new UIVertex(new Vector3(min.X, min.Y, 0f), color, new Vector2(uvMin.X, uvMin.Y)));
    }

    /// <summary>Whether the mesh went stale for a reason of the element's own (a text's glyph atlas grew).</summary>
    private protected virtual bool NeedsRebuild => false;

    /// <summary>Rebuilds the mesh when it was marked dirty or the rectangle changed.</summary>
    internal void RebuildIfNeeded()
    {
        if (verticesDirty || NeedsRebuild || RectTransform.Rect != builtRect)
        {
            Rebuild();
        }
    }

    /// <summary>Advances the tint fade to the current time.</summary>
    internal void UpdateFade()
    {
        if (!fading)
        {
            return;
        }

        var now = fadeIgnoreTimeScale ? Time.RealtimeSinceStart : Time.TimeSinceStart;
        var t = fadeDuration <= 0f ? 1f : (float)((now - fadeStart) / fadeDuration);
        tint = Color.Lerp(fadeFrom, fadeTo, UIMath.Clamp01(t));
        if (t >= 1f)
        {
            fading = false;
        }
    }

    /// <summary>Brings the screen-space copy of the mesh up to date with the world matrix, tint and group alpha.</summary>
    internal void UpdateWorld(in Matrix4x4 world, float groupAlpha)
    {
        if (world == WorldMatrix && WorldBuiltMeshVersion == MeshVersion && WorldBuiltTint == tint && WorldBuiltAlpha == groupAlpha)
        {
            return;
        }

        WorldMatrix = world;
        WorldToLocal = Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity;
        WorldBuiltMeshVersion = MeshVersion;
        WorldBuiltTint = tint;
        WorldBuiltAlpha = groupAlpha;
        var count = MeshStream.Count;
        if (WorldVertices.Length < count)
        {
            WorldVertices = new UIDrawVertex[Math.Max(count, WorldVertices.Length * 2)];
        }

        var multiplier = tint;
        multiplier.A *= groupAlpha;
        var plain = multiplier == Color.White;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            var v = MeshStream[i];
            var p = Vector3.Transform(v.Position, world);
            ref var w = ref WorldVertices[i];
            w.Position = new Vector2(p.X, p.Y);
            w.UV = v.Uv0;
            w.Color = plain ? v.Color : (Color32)((Color)v.Color * multiplier);
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }

        WorldVertexCount = count;
        WorldXMin = xMin;
        WorldYMin = yMin;
        WorldXMax = xMax;
        WorldYMax = yMax;
    }

    private void StartFade(Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f)
        {
            tint = target;
            fading = false;
            UISystem.MarkDirty();
            return;
        }

        fadeFrom = tint;
        fadeTo = target;
        fadeDuration = duration;
        fadeIgnoreTimeScale = ignoreTimeScale;
        fadeStart = ignoreTimeScale ? Time.RealtimeSinceStart : Time.TimeSinceStart;
        fading = true;
        UISystem.MarkDirty();
    }
}
