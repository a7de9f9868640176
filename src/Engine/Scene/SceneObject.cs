namespace Engine;

/// <summary>
/// An object in a scene: a name, a layer, an active flag, a <see cref="Transform"/> and other components.
/// New objects are roots of the active scene. A destroyed object stays a valid reference whose
/// <see cref="IsDestroyed"/> is true; test with <see cref="IsAlive(SceneObject?)"/>. Main thread only.
/// </summary>
public sealed class SceneObject
{
    internal const string DestroyedAddLog = "AddComponent on a destroyed object: ";
    internal const string TransformDestroyLog = "A Transform cannot be destroyed on its own; destroy its object: ";

    internal readonly List<Component> Components = [];
    internal Scene? RootScene;
    private bool activeSelf = true;

    /// <summary>Makes an active root object in the active scene with a plain <see cref="Engine.Transform"/>.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, typeof(Transform))
    {
    }

    /// <summary>
    /// Makes an active root object whose transform is of <paramref name="transformType"/> (a <see cref="Engine.Transform"/>
    /// type with a parameterless constructor, e.g. a UI rectangle transform).
    /// </summary>
    public SceneObject(string name, Type transformType)
    {
        if (!typeof(Transform).IsAssignableFrom(transformType) || transformType.IsAbstract)
        {
            throw new ArgumentException("Not a concrete Transform type: " + transformType, nameof(transformType));
        }

        Name = name;
        var transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        transform.SceneObject = this;
        Transform = transform;
        Components.Add(transform);
        ActiveInHierarchy = true;
        var scene = SceneManager.ActiveScene;
        RootScene = scene;
        scene.Roots.Add(this);
    }

    /// <summary>Makes an active root object whose transform is a <typeparamref name="TTransform"/>.</summary>
    public static SceneObject Create<TTransform>(string name)
        where TTransform : Transform, new() => new(name, typeof(TTransform));

    public string Name { get; set; }

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer { get; set; }

    public bool IsStatic { get; set; }

    /// <summary>A free text tag.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; private set; }

    /// <summary>The object's own active flag, whatever its parents are.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active (and it is not destroyed).</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>The scene the object's root belongs to (for a destroyed object: the one it was in).</summary>
    public Scene Scene => Transform.Root.SceneObject.RootScene!;

    /// <summary>True when <paramref name="obj"/> is not null and not destroyed: the engine's test for a live object.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True when <paramref name="component"/> is not null and neither it nor its object is destroyed.</summary>
    public static bool IsAlive(Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>Sets the active flag; entering or leaving the active hierarchy runs the enable or disable callbacks.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            activeSelf = value;
            return;
        }

        activeSelf = value;
        var parent = Transform.Parent;
        Lifecycle.UpdateActiveInHierarchy(this, parent is null || parent.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; a behaviour is woken and enabled at once when the object is active.</summary>
    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/> (a concrete component type with a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("Not a concrete Component type: " + type, nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException("An object has exactly one Transform, given when it is made: " + type, nameof(type));
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException(DestroyedAddLog + Name);
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.SceneObject = this;
        Components.Add(component);
        if (component is Behaviour behaviour && ActiveInHierarchy)
        {
            Lifecycle.Activate(behaviour);
        }

        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (classes or interfaces), or null when none.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in Components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null when none.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var component in Components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>Like <see cref="GetComponent{T}"/>, as a try-pattern.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object, in the order they were added.</summary>
    public T[] GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        CollectComponents(result);
        return [.. result];
    }

    /// <summary>A copy of all live components, the transform first.</summary>
    public Component[] GetAllComponents() => Components.Where(c => !c.IsDestroyed).ToArray();

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or its descendants (depth first); inactive objects are
    /// skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return [.. result];
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Destroys an object (with its children) or a component at the end of the current frame. The object keeps
    /// running until then. Destroying twice, or destroying null, does nothing.
    /// </summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyQueued)
        {
            return;
        }

        obj.DestroyQueued = true;
        Lifecycle.QueueDestroy(obj);
    }

    /// <inheritdoc cref="Destroy(SceneObject?)"/>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.DestroyQueued)
        {
            return;
        }

        if (component is Transform)
        {
            Log.Error(TransformDestroyLog + component.Name);
            return;
        }

        component.DestroyQueued = true;
        Lifecycle.QueueDestroy(component);
    }

    /// <summary>Destroys at once: disable callbacks, then destroy callbacks, children included.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is not null && !obj.IsDestroyed)
        {
            Lifecycle.DestroyObject(obj);
        }
    }

    /// <inheritdoc cref="DestroyImmediate(SceneObject?)"/>
    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        if (component is Transform)
        {
            Log.Error(TransformDestroyLog + component.Name);
            return;
        }

        Lifecycle.DestroyComponent(component);
    }

    /// <summary>
    /// Moves the object's root into the persistent scene, which no scene load or unload touches.
    /// For a child object its whole root is moved.
    /// </summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        if (IsAlive(obj))
        {
            SceneManager.MoveToScene(obj.Transform.Root.SceneObject, SceneManager.PersistentScene);
        }
    }

    /// <inheritdoc cref="DontDestroyOnLoad(SceneObject)"/>
    public static void DontDestroyOnLoad(Component component) => DontDestroyOnLoad(component.SceneObject);

    /// <summary>
    /// The first active object named <paramref name="nameOrPath"/> among the loaded scenes (the persistent scene
    /// included). A path "a/b/c" starts at a root named "a". Null when none.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var slash = nameOrPath.IndexOf('/');
        var rootName = slash >= 0 ? nameOrPath.AsSpan(0, slash) : default;
        var rest = slash >= 0 ? nameOrPath.AsSpan(slash + 1) : default;
        for (var s = 0; s < SceneManager.SearchedSceneCount; s++)
        {
            foreach (var root in SceneManager.SearchedScene(s).Roots)
            {
                if (!root.ActiveInHierarchy)
                {
                    continue;
                }

                if (slash >= 0)
                {
                    if (rootName.Length == 0 || rootName.SequenceEqual(root.Name))
                    {
                        var found = root.Transform.Find(rest);
                        if (found is not null && found.SceneObject.ActiveInHierarchy)
                        {
                            return found.SceneObject;
                        }
                    }

                    continue;
                }

                var match = FindActiveByName(root, nameOrPath);
                if (match is not null)
                {
                    return match;
                }
            }
        }

        return null;
    }

    /// <summary>All live components of type <typeparamref name="T"/> among the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        for (var s = 0; s < SceneManager.SearchedSceneCount; s++)
        {
            foreach (var root in SceneManager.SearchedScene(s).Roots)
            {
                root.CollectInChildren(result, includeInactive);
            }
        }

        return [.. result];
    }

    /// <summary>The first live component of type <typeparamref name="T"/> among the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        for (var s = 0; s < SceneManager.SearchedSceneCount; s++)
        {
            foreach (var root in SceneManager.SearchedScene(s).Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public override string ToString() => IsDestroyed ? Name + " (destroyed)" : Name;

    private static SceneObject? FindActiveByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Transform.Children)
        {
            var found = FindActiveByName(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void CollectComponents<T>(List<T> result)
        where T : class
    {
        foreach (var component in Components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        CollectComponents(result);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(result, includeInactive);
        }
    }
}
