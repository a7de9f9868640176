namespace Engine.UI;

/// <summary>
/// Runs layout controllers (layout groups and size fitters): horizontal sizes are computed children first and set
/// parents first, then the same for vertical. The UI system runs it every frame; call
/// <see cref="ForceRebuildLayoutImmediate"/> to read finished sizes and positions before that. Main thread only.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<Behaviour> Controllers = [];
    private static readonly List<(int Depth, int Order, Behaviour Controller)> Batch = [];

    static LayoutRebuilder() => EngineReset.Register(Controllers.Clear);

    /// <summary>Lays out the subtree of <paramref name="root"/> now and places every rectangle in it.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        RebuildUnder(root);
        UITransforms.UpdateTree(root);
        UISystem.MarkDirty();
    }

    internal static void Register(Behaviour controller)
    {
        if (!Controllers.Contains(controller))
        {
            Controllers.Add(controller);
        }

        UISystem.MarkDirty();
    }

    internal static void Unregister(Behaviour controller)
    {
        Controllers.Remove(controller);
        UISystem.MarkDirty();
    }

    internal static void RebuildUnder(Transform root)
    {
        if (Controllers.Count == 0)
        {
            return;
        }

        Batch.Clear();
        for (var i = 0; i < Controllers.Count; i++)
        {
            var c = Controllers[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                continue;
            }

            var depth = Depth(c.Transform, root);
            if (depth >= 0)
            {
                Batch.Add((depth, i, c));
            }
        }

        if (Batch.Count == 0)
        {
            return;
        }

        Batch.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        for (var i = Batch.Count - 1; i >= 0; i--)
        {
            (Batch[i].Controller as ILayoutElement)?.CalculateLayoutInputHorizontal();
        }

        foreach (var item in Batch)
        {
            (item.Controller as ILayoutController)?.SetLayoutHorizontal();
        }

        for (var i = Batch.Count - 1; i >= 0; i--)
        {
            (Batch[i].Controller as ILayoutElement)?.CalculateLayoutInputVertical();
        }

        foreach (var item in Batch)
        {
            (item.Controller as ILayoutController)?.SetLayoutVertical();
        }

        Batch.Clear();
    }

    private static int Depth(Transform t, Transform root)
    {
        var depth = 0;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, root))
            {
                return depth;
            }

            depth++;
        }

        return -1;
    }
}
