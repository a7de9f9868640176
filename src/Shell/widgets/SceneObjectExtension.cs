using Engine;
using Engine.UI;

/// <summary>Operations on a scene object: components, layer, activity and search by name. Main thread only.</summary>
public static class SceneObjectExtension
{
    /// <summary>The first component that is a T (T may be an interface), or none.</summary>
    public static T? mGetIComponent<T>(this SceneObject t)
        where T : class => t.GetComponent<T>();

    /// <summary>The object's T; a new one added when it has none.</summary>
    public static T mGetComponentOrAdd<T>(this SceneObject obj)
        where T : Component => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>Destroys the object's T component, if any.</summary>
    public static void mRemoveComponentIfExists<T>(this SceneObject obj)
        where T : Component
    {
        if (obj.GetComponent<T>() is { } component)
        {
            SceneObject.Destroy(component);
        }
    }

    /// <summary>Destroys every T component of the object.</summary>
    public static void mRemoveComponentsIfExists<T>(this SceneObject obj)
        where T : Component
    {
        foreach (var component in obj.GetComponents<T>())
        {
            SceneObject.Destroy(component);
        }
    }

    /// <summary>Sets the enabled flag of the object's T behaviour; false when it has none.</summary>
    public static bool mEnableComponentIfExists<T>(this SceneObject obj, bool enable)
        where T : Behaviour
    {
        if (obj.GetComponent<T>() is not { } behaviour)
        {
            return false;
        }

        behaviour.Enabled = enable;
        return true;
    }

    /// <summary>Sets the layer of the object and every descendant, parents before children.</summary>
    public static void mSetLayerRecursive(this SceneObject o, int layer)
    {
        o.Layer = layer;
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.mSetLayerRecursive(layer);
        }
    }

    /// <summary>The first object named exactly <paramref name="name"/> among <paramref name="parent"/> and its descendants (inactive included, pre-order); none when absent.</summary>
    public static SceneObject? mFindObject(this SceneObject parent, string name)
    {
        if (parent.Name == name)
        {
            return parent;
        }

        var t = parent.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.mFindObject(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Activates or deactivates every direct child.</summary>
    public static void mSetActiveChild(this SceneObject obj, bool actived)
    {
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.SetActive(actived);
        }
    }

    /// <summary>Sets the static flag of the object and every descendant.</summary>
    public static void mSetStatic(this SceneObject obj, bool isStatic)
    {
        obj.IsStatic = isStatic;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.mSetStatic(isStatic);
        }
    }

    public static RectTransform? mGetRectTransform(this SceneObject go) => go.Transform as RectTransform;

    public static Image? mGetImage(this SceneObject go) => go.GetComponent<Image>();

    public static Button? mGetButton(this SceneObject go) => go.GetComponent<Button>();

    public static Text? mGetText(this SceneObject go) => go.GetComponent<Text>();

    public static Rigidbody? mGetRigidbody(this SceneObject go) => go.GetComponent<Rigidbody>();

    public static Rigidbody2D? mGetRigidbody2D(this SceneObject go) => go.GetComponent<Rigidbody2D>();

    public static SpriteRenderer? mGetSpriteRenderer(this SceneObject go) => go.GetComponent<SpriteRenderer>();

    /// <summary>The first UI text on the object or any descendant, inactive ones included.</summary>
    public static Text? mGetChildText(this SceneObject go) => go.GetComponentInChildren<Text>(true);
}
