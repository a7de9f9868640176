using System.Numerics;

namespace Engine.UI;

/// <summary>Matrix helpers over the transform hierarchy, in the row-vector convention of System.Numerics.</summary>
internal static class UITransforms
{
    public static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    public static Matrix4x4 LocalToWorld(Transform t)
    {
        var m = LocalMatrix(t);
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            m *= LocalMatrix(p);
        }

        return m;
    }

    public static Matrix4x4 WorldToLocal(Transform t) =>
        Matrix4x4.Invert(LocalToWorld(t), out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>Re-places every rect transform of the subtree from its anchors, parents before children.</summary>
    public static void UpdateTree(Transform root)
    {
        if (root is RectTransform rect)
        {
            rect.SyncFromLocal();
            rect.Apply();
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            UpdateTree(root.GetChild(i));
        }
    }
}
