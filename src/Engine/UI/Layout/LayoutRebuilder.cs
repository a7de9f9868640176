namespace Engine.UI;

/// <summary>
/// Runs layout controllers (layout groups and size fitters): horizontal sizes are computed children first and set
/// parents first, then the same for vertical. The UI system runs it every frame; call
/// <see cref="ForceRebuildLayoutImmediate"/> to read finished sizes and positions before that. Main thread only.
/// </summary>
public static class LayoutRebuilder
{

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
        if (!State.Controllers.Contains(controller))
        {
            State.Controllers.Add(controller);
        }

        UISystem.MarkDirty();
    }

    internal static void Unregister(Behaviour controller)
    {
        State.Controllers.Remove(controller);
        UISystem.MarkDirty();
    }

    internal static void RebuildUnder(Transform root)
    {
        if (State.Controllers.Count == 0)
        {
            return;
        }

        State.Batch.Clear();
        for (var i = 0; i < State.Controllers.Count; i++)
        {
            var c = State.Controllers[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                continue;
            }

            var depth = Depth(c.Transform, root);
            if (depth >= 0)
            {
                State.Batch.Add((depth, i, c));
            }
        }

        if (State.Batch.Count == 0)
        {
            return;
        }

        State.Batch.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        for (var i = State.Batch.Count - 1; i >= 0; i--)
        {
            (State.Batch[i].Controller as ILayoutElement)?.CalculateLayoutInputHorizontal();
        }

        foreach (var item in State.Batch)
        {
            (item.Controller as ILayoutController)?.SetLayoutHorizontal();
        }

        for (var i = State.Batch.Count - 1; i >= 0; i--)
        {
            (State.Batch[i].Controller as ILayoutElement)?.CalculateLayoutInputVertical();
        }

        foreach (var item in State.Batch)
        {
            (item.Controller as ILayoutController)?.SetLayoutVertical();
        }

        State.Batch.Clear();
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

    private static Registered State => EngineContext.Current.State<Registered>();

    /// <summary>A host's layout controllers.</summary>
    private sealed class Registered
    {
        public readonly List<Behaviour> Controllers = [];
        public readonly List<(int Depth, int Order, Behaviour Controller)> Batch = [];
    }
}
