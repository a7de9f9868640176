namespace Engine;

/// <summary>
/// Something attached to a <see cref="SceneObject"/>. Components are created only through
/// <see cref="SceneObject.AddComponent{T}()"/> and live until they or their object are destroyed. Main thread only.
/// </summary>
public abstract class Component
{
    /// <summary>The object this component is attached to; still set after the component was destroyed.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The transform of <see cref="SceneObject"/>.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the object this component is attached to.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>True once the component (or its object) has been destroyed; a destroyed component never returns.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public override string ToString() => SceneObject is null ? GetType().Name : $"{SceneObject.Name} ({GetType().Name})";

    /// <summary>Called once when the component is removed, after any behaviour callbacks; releases engine-side state.</summary>
    internal virtual void OnRemoved()
    {
    }
}
