/*
 * Extension methods that search, empty or hide a transform's children and change single axes or
 * whole vectors of its position, rotation and scale. An axis setter reads the current vector from
 * the transform, lets Set or Add build a complete new one and assigns that back in one write. Both
 * helpers pass their result through _Cache, which lives in the current run's WidgetState, so these
 * calls need a current ShellContext and overwrite what the previous call left there. The searches
 * test a child before they descend into it, and the first match ends a search for a single result.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Operations on a scene object's transform: position, rotation, scale and children. Recursive searches walk the
/// subtree depth first in child order (pre-order). Main thread only (the operations share <see cref="_Cache"/>).
/// </summary>
public static class TransformExtension
{
    /// <summary>Scratch vector every position, rotation and scale operation builds its value in.</summary>
    public static Vector3 _Cache
    {
        // The value belongs to whichever context is current, so two runs do not share it. Vector3
        // is a struct: the getter hands out a copy, and changing that copy leaves the stored
        // vector as it was.
        get => ShellContext.Current.State<WidgetState>().TransformScratch;
        set => ShellContext.Current.State<WidgetState>().TransformScratch = value;
    }

    /// <summary>Detaches and destroys every child, last first; the transform has no children afterwards.</summary>
    public static void mRemoveChildren(this Transform transform)
    {
        // Counting down keeps the remaining indexes valid while detaching shrinks the list. With
        // children A, B, C the loop takes 2, 1, 0; counting up would take A, then find C at index
        // 1 and leave B behind.
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i);
            // Detaching first means the parent has lost the child by the time this method returns,
            // whenever the engine carries out the destruction.
            child.SetParent(null);
            SceneObject.Destroy(child.SceneObject);
        }
    }

    /// <summary>Deactivates every direct child, last first.</summary>
    public static void mHideChildren(this Transform transform)
    {
        // The children stay attached in their order, and grandchildren get no call of their own.
        for (var i = transform.ChildCount - 1; i >= 0; i--)
        {
            transform.GetChild(i).SceneObject.SetActive(false);
        }
    }

    /// <summary>The transform itself or the first descendant (pre-order) named exactly <paramref name="name"/>; none when absent.</summary>
    public static Transform? mFindChildRecursive(this Transform transform, string name)
    {
        // This matters for the transform the caller passes in. In the recursive calls the loop
        // below has already compared the same name and found it different.
        if (transform.SceneObject.Name == name)
        {
            return transform;
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            // A child without children has nothing more to offer, since its own name was just
            // compared.
            if (child.ChildCount > 0)
            {
                var found = child.mFindChildRecursive(name);
                // An empty branch must not end the search, so the loop goes on with the next
                // sibling. If A holds an X and A's next sibling is also named X, the deeper one
                // under A is returned because it comes first in pre-order.
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Adds the T components of the subtree to <paramref name="result"/> (a new list when none) in pre-order and returns it.</summary>
    public static List<T> mGetCompentsRecursive<T>(this Transform transform, List<T>? result, bool includeSelf)
        where T : class
    {
        // A list passed in is appended to, not cleared, so one list can gather the results of
        // several calls.
        result ??= [];
        // GetComponent gives one component at most, so an object contributes a single entry even
        // if it carries several that match T.
        if (includeSelf && transform.SceneObject.GetComponent<T>() is { } own)
        {
            result.Add(own);
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.GetComponent<T>() is { } component)
            {
                result.Add(component);
            }

            if (child.ChildCount > 0)
            {
                // includeSelf is false because the child's own component was added just above;
                // true would list it twice. The returned list can be ignored, as it is the same
                // instance as result.
                child.mGetCompentsRecursive(result, false);
            }
        }

        return result;
    }

    /// <summary>Adds the T components of the transform and its whole subtree to <paramref name="result"/>, in pre-order.</summary>
    public static void mGetCompentRecursive<T>(this Transform transform, List<T> result)
        where T : class => transform.mGetCompentsRecursive(result, true);

    /// <summary>The first T in pre-order (the transform's own first), or none.</summary>
    public static T? mGetCompentRecursive<T>(this Transform transform)
        where T : class
    {
        if (transform.SceneObject.GetComponent<T>() is { } own)
        {
            return own;
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.GetComponent<T>() is { } component)
            {
                return component;
            }

            // The pattern fails on null, so a subtree without a T lets the loop continue with the
            // next child.
            if (child.ChildCount > 0 && child.mGetCompentRecursive<T>() is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }

    public static void mSetPosition(this Transform t, float x, float y, float z) => t.Position = Set(x, y, z);

    /// <summary>
    /// The other two axes are read first and written back unchanged: setting X to 5 on (1, 2, 3)
    /// gives (5, 2, 3).
    /// </summary>
    public static void mSetPositionX(this Transform t, float value) => t.Position = Set(value, t.Position.Y, t.Position.Z);

    public static void mSetPositionY(this Transform t, float value) => t.Position = Set(t.Position.X, value, t.Position.Z);

    public static void mSetPositionZ(this Transform t, float value) => t.Position = Set(t.Position.X, t.Position.Y, value);

    public static void mAddPosition(this Transform t, float x, float y, float z) => t.Position = Add(t.Position, x, y, z);

    public static void mAddPositionX(this Transform t, float value) => t.Position = Add(t.Position, value, 0f, 0f);

    /// <summary>
    /// Zeros leave the other axes alone: adding 4 to (1, 2, 3) gives (1, 6, 3).
    /// </summary>
    public static void mAddPositionY(this Transform t, float value) => t.Position = Add(t.Position, 0f, value, 0f);

    public static void mAddPositionZ(this Transform t, float value) => t.Position = Add(t.Position, 0f, 0f, value);

    public static void mSetLocalPosition(this Transform t, float x, float y, float z) => t.LocalPosition = Set(x, y, z);

    public static void mSetLocalPositionX(this Transform t, float value) => t.LocalPosition = Set(value, t.LocalPosition.Y, t.LocalPosition.Z);

    public static void mSetLocalPositionY(this Transform t, float value) => t.LocalPosition = Set(t.LocalPosition.X, value, t.LocalPosition.Z);

    public static void mSetLocalPositionZ(this Transform t, float value) => t.LocalPosition = Set(t.LocalPosition.X, t.LocalPosition.Y, value);

    public static void mAddLocalPosition(this Transform t, float x, float y, float z) => t.LocalPosition = Add(t.LocalPosition, x, y, z);

    public static void mAddLocalPositionX(this Transform t, float value) => t.LocalPosition = Add(t.LocalPosition, value, 0f, 0f);

    public static void mAddLocalPositionY(this Transform t, float value) => t.LocalPosition = Add(t.LocalPosition, 0f, value, 0f);

    public static void mAddLocalPositionZ(this Transform t, float value) => t.LocalPosition = Add(t.LocalPosition, 0f, 0f, value);

    /// <summary>
    /// Y and Z are whatever LocalEulerAngles reports at this moment, and all three angles are
    /// assigned together.
    /// </summary>
    public static void mSetLocalEulerAngleX(this Transform t, float value) => t.LocalEulerAngles = Set(value, t.LocalEulerAngles.Y, t.LocalEulerAngles.Z);

    public static void mSetLocalEulerAngleY(this Transform t, float value) => t.LocalEulerAngles = Set(t.LocalEulerAngles.X, value, t.LocalEulerAngles.Z);

    public static void mSetLocalEulerAngleZ(this Transform t, float value) => t.LocalEulerAngles = Set(t.LocalEulerAngles.X, t.LocalEulerAngles.Y, value);

    public static void mSetScale(this Transform t, float x, float y, float z) => t.LocalScale = Set(x, y, z);

    public static void mSetScaleX(this Transform t, float value) => t.LocalScale = Set(value, t.LocalScale.Y, t.LocalScale.Z);

    public static void mSetScaleY(this Transform t, float value) => t.LocalScale = Set(t.LocalScale.X, value, t.LocalScale.Z);

    public static void mSetScaleZ(this Transform t, float value) => t.LocalScale = Set(t.LocalScale.X, t.LocalScale.Y, value);

    /// <summary>
    /// The amounts are added, not multiplied: 0.5 on a scale of 1 gives 1.5, and -1 gives 0.
    /// </summary>
    public static void mAddScale(this Transform t, float x, float y, float z) => t.LocalScale = Add(t.LocalScale, x, y, z);

    public static void mAddScaleX(this Transform t, float value) => t.LocalScale = Add(t.LocalScale, value, 0f, 0f);

    public static void mAddScaleY(this Transform t, float value) => t.LocalScale = Add(t.LocalScale, 0f, value, 0f);

    public static void mAddScaleZ(this Transform t, float value) => t.LocalScale = Add(t.LocalScale, 0f, 0f, value);

    /// <summary>When the object has an animator: optionally resets the local scale to one, then disables the animator.</summary>
    public static void mDisableAni(this Transform t, bool scaleOne)
    {
        // Without an animator the method ends here, so the scale stays untouched even when
        // scaleOne is true.
        if (t.SceneObject.GetComponent<Animator>() is not { } animator)
        {
            return;
        }

        if (scaleOne)
        {
            t.LocalScale = Set(1f, 1f, 1f);
        }

        // The component is switched off, not removed, so a later call finds it again and can reset
        // the scale once more.
        animator.Enabled = false;
    }

    public static void mSetActive(this Transform t, bool value) => t.SceneObject.SetActive(value);

    /// <summary>
    /// The transform changes only when the caller assigns the returned vector to one of its
    /// properties.
    /// </summary>
    private static Vector3 Set(float x, float y, float z)
    {
        _Cache = new Vector3(x, y, z);
        return _Cache;
    }

    /// <summary>
    /// The parameter v is a copy of the transform's vector, so the sum has no effect until it is
    /// assigned.
    /// </summary>
    private static Vector3 Add(Vector3 v, float x, float y, float z)
    {
        _Cache = new Vector3(v.X + x, v.Y + y, v.Z + z);
        return _Cache;
    }
}
