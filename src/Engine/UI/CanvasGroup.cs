using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Fades, disables and makes click-through a whole subtree of UI elements. Groups multiply down the hierarchy unless
/// a group ignores its parents. Main thread only.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float alpha = 1f;

    /// <summary>Opacity multiplier for every element below, 0 … 1.</summary>
    [SerializeField]
    public float Alpha
    {
        get => alpha;
        set => alpha = UIMath.Clamp01(value);
    }

    /// <summary>Whether selectables below may be used.</summary>
    [SerializeField]
    public bool Interactable { get; set; } = true;

    /// <summary>Whether elements below receive pointer events; off, the pointer passes through to what lies behind.</summary>
    [SerializeField]
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether groups above this one are ignored for alpha, interactable and raycast blocking.</summary>
    [SerializeField]
    public bool IgnoreParentGroups { get; set; }

    /// <inheritdoc/>
    public bool IsRaycastLocationValid(Vector2 screenPoint) => BlocksRaycasts;

    /// <summary>Whether the groups at and above <paramref name="transform"/> allow interaction.</summary>
    internal static bool AllowsInteraction(Transform? transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled)
            {
                continue;
            }

            if (!group.Interactable)
            {
                return false;
            }

            if (group.IgnoreParentGroups)
            {
                return true;
            }
        }

        return true;
    }
}
