/*
 * Swaps a selected and an unselected visual and tweens the scale on one axis between two sizes. A
 * click runs OnClick, which selects this tab and then calls Unselect on the live tabs in its list.
 * Select and Unselect share m_stratched, which keeps a repeated call from restarting the tween.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// A tab of a group that stretches along one axis when selected. Clicking selects it and unselects the others in
/// <see cref="m_others"/>; a locked tab (<see cref="Lock"/>) ignores clicks.
/// </summary>
public class ButtonStratchAnim : Behaviour
{
    public Transform? m_selected;
    public Transform? m_unSelected;
    public List<ButtonStratchAnim> m_others = [];
    public float targetScale = 1f;
    public float originScale = 1f;
    public float duration = 0.5f;
    public bool m_horizental = true;
    public bool m_anim = true;

    /// <summary>True means locked: clicks are ignored.</summary>
    public bool m_interactable;
    public bool m_positive = true;
    public Button? m_button;
    public bool m_stratched;
    [NonSerialized]
    public Tween? m_tween;

    /// <summary>Whether the tab is selected now.</summary>
    public bool IsSelected => m_stratched;

    public void Lock() => m_interactable = true;

    public void Unlock() => m_interactable = false;

    /// <summary>
    /// Checks no lock and leaves the other tabs alone; both are handled in OnClick, so a caller
    /// from code must unselect the others itself.
    /// </summary>
    public void Select()
    {
        m_selected?.SceneObject.SetActive(true);
        m_unSelected?.SceneObject.SetActive(false);
        if (!m_stratched)
        {
            TweenTo(targetScale);
        }

        m_stratched = true;
    }

    public void Unselect()
    {
        m_selected?.SceneObject.SetActive(false);
        m_unSelected?.SceneObject.SetActive(true);
        if (m_stratched)
        {
            TweenTo(originScale);
        }

        m_stratched = false;
    }

    protected override void Awake()
    {
        m_stratched = false;
        if (Transform is RectTransform rect)
        {
            // The pivot is the edge that stays put while the scale changes: with (true, true) the
            // left edge is fixed, so a 100-wide tab scaled to 1.2 gains its 20 on the right.
            rect.Pivot = (m_horizental, m_positive) switch
            {
                (true, true) => new Vector2(0f, 0.5f),
                (true, false) => new Vector2(1f, 0.5f),
                (false, true) => new Vector2(0.5f, 1f),
                (false, false) => new Vector2(0.5f, 0f),
            };
        }

        m_button = GetComponent<Button>();
        m_button?.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        if (m_interactable)
        {
            return;
        }

        if (!m_stratched)
        {
            Select();
        }

        // Runs even when this tab was already selected, so a click also clears another tab that
        // was selected from code.
        foreach (var other in m_others)
        {
            if (SceneObject.IsAlive(other) && !ReferenceEquals(other, this))
            {
                other.Unselect();
            }
        }
    }

    private void TweenTo(float value)
    {
        // Without animation the scale is left as it is, not set to the value at once; only the
        // visuals and the flag change.
        if (!m_anim)
        {
            return;
        }

        m_tween?.Kill();
        m_tween = m_horizental ? Transform.TweenScaleX(value, duration) : Transform.TweenScaleY(value, duration);
    }
}
