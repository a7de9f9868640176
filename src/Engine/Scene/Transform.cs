using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/>, and its place in the hierarchy (ordered
/// children). Local values are relative to the parent; world values are computed on demand. Angles in degrees.
/// UI code derives its rectangle transform from this class. Main thread only.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> Children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public int ChildCount => Children.Count;

    /// <summary>
    /// Increases whenever this transform's local values, parent or children change. Cheap change detection for
    /// layout and caches; compare with a value kept from before.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Parent is not null ? Parent.Children.IndexOf(this) : SceneObject.RootScene?.Roots.IndexOf(SceneObject) ?? 0;
        set => SetSiblingIndex(value);
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Changed();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z applied first, then X, then Y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorldMatrix);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorldMatrix, out var inverse);
                LocalPosition = Vector3.Transform(value, inverse);
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Approximate world scale: the product of the local scales up the hierarchy (exact without rotation).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>Local space to the parent's space (scale, then rotation, then translation; row vectors).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local space to world space, for use with <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>.</summary>
    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    /// <summary>World space to local space.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
            return inverse;
        }
    }

    /// <summary>The transform's local forward (+Z), right (+X) and up (+Y) axes in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Transform GetChild(int index) => Children[index];

    /// <summary>A copy of the children, in sibling order.</summary>
    public Transform[] GetChildren() => [.. Children];

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>A direction rotated (not scaled) from local to world space.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        Changed();
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * EulerMath.FromEuler(eulerDegrees);

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A descendant by name (a direct child) or by path "a/b/c" (each step a direct child). Inactive children are
    /// found too. Null when none.
    /// </summary>
    public Transform? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        return Find(nameOrPath.AsSpan());
    }

    /// <inheritdoc cref="Find(string)"/>
    public Transform? Find(ReadOnlySpan<char> nameOrPath)
    {
        var current = this;
        foreach (var range in nameOrPath.Split('/'))
        {
            var part = nameOrPath[range];
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current.Children)
            {
                if (part.SequenceEqual(child.SceneObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Reparents, keeping the world position, rotation and scale.</summary>
    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (last sibling) or to the root of its scene (null).
    /// With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local values are.
    /// Entering an inactive parent disables the object's behaviours; a cycle is refused with an error log.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == Parent || IsDestroyed)
        {
            return;
        }

        if (parent is not null && (parent.IsChildOf(this) || parent.IsDestroyed))
        {
            Log.Error("SetParent refused (cycle or destroyed parent): " + SceneObject.Name);
            return;
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        Detach();
        if (parent is null)
        {
            var scene = SceneObject.RootScene is { IsLoaded: true } own ? own : SceneManager.ActiveScene;
            SceneObject.RootScene = scene;
            scene.Roots.Add(SceneObject);
        }
        else
        {
            Parent = parent;
            parent.Children.Add(this);
            parent.ChildrenChanged();
        }

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = Parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        Changed();
        Lifecycle.UpdateActiveInHierarchy(SceneObject, Parent is null || Parent.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent?.Children;
        if (list is not null)
        {
            Move(list, this, index);
            Parent!.ChildrenChanged();
        }
        else if (SceneObject.RootScene is { } scene)
        {
            Move(scene.Roots, SceneObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves every child to the root of the scene, keeping world poses.</summary>
    public void DetachChildren()
    {
        foreach (var child in Children.ToArray())
        {
            child.SetParent(null, true);
        }
    }

    /// <summary>Called after this transform's local values or parent changed. Keep overrides cheap.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>Takes this transform out of its parent or its scene's roots (used by reparenting and destruction).</summary>
    internal void Detach()
    {
        if (Parent is not null)
        {
            var parent = Parent;
            parent.Children.Remove(this);
            Parent = null;
            parent.ChildrenChanged();
        }
        else
        {
            SceneObject.RootScene?.Roots.Remove(SceneObject);
            SceneObject.RootScene = null;
        }
    }

    private static void Move<T>(List<T> list, T item, int index)
    {
        list.Remove(item);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    private void Changed()
    {
        Version++;
        OnTransformChanged();
    }

    private void ChildrenChanged()
    {
        Version++;
        OnChildrenChanged();
    }
}
