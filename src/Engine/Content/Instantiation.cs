using Engine.Content.Templates;

namespace Engine.Content;

/// <summary>
/// Copies scene-object trees: a loaded template or any live object. References between objects and components
/// inside the copied tree point to the copies; references outside it and assets are shared. Awake and OnEnable
/// of the copies run after the whole copy is built and its references set, when it lands in an active
/// hierarchy. Main thread only.
/// </summary>
public static class Instantiation
{
    internal const string CloneSuffix = "(Clone)";
    internal const string DestroyedOriginal = "Cannot instantiate a destroyed object: ";

    /// <summary>
    /// Copies <paramref name="original"/> with its children and components under <paramref name="parent"/> (keeping
    /// the original's local pose), or as a root of the active scene when parent is null. The copy's name is the
    /// original's followed by "(Clone)". Throws <see cref="ArgumentException"/> for a destroyed original.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException(DestroyedOriginal + original.Name, nameof(original));
        }

        var context = new CloneContext();
        var pairs = new List<(Component Source, Component Copy)>();
        var copy = CopyTree(original, parent, isRoot: true, context, pairs);
        foreach (var (source, target) in pairs)
        {
            ValueCodec.CopyMembers(source, target, context);
        }

        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    /// <summary>
    /// Copies the object of <paramref name="original"/> as <see cref="Instantiate(SceneObject, Transform?)"/> does
    /// and gives the copy's component that corresponds to <paramref name="original"/>.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var components = original.SceneObject.GetAllComponents();
        var index = Array.IndexOf(components, original);
        var copy = Instantiate(original.SceneObject, parent);
        return (T)copy.GetAllComponents()[index];
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, bool isRoot, CloneContext context, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(isRoot ? source.Name + CloneSuffix : source.Name, source.Transform.GetType());
        if (isRoot)
        {
            copy.SetActive(false);
        }

        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
        }

        if (!isRoot)
        {
            copy.SetActive(source.ActiveSelf);
        }

        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy.IsStatic = source.IsStatic;
        var from = source.Transform;
        var to = copy.Transform;
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        context.Map[source] = copy;
        context.Map[from] = to;
        pairs.Add((from, to));
        foreach (var component in source.GetAllComponents())
        {
            if (component is Transform)
            {
                continue;
            }

            var added = copy.AddComponent(component.GetType());
            if (component is Behaviour { Enabled: false } && added is Behaviour behaviour)
            {
                behaviour.Enabled = false;
            }

            context.Map[component] = added;
            pairs.Add((component, added));
        }

        foreach (var child in from.GetChildren())
        {
            CopyTree(child.SceneObject, to, isRoot: false, context, pairs);
        }

        return copy;
    }
}
