using Engine;
using Engine.UI;

/// <summary>A rating bar of star images filled in order from one overall value in 0 … 1.</summary>
public class StarProgress : Behaviour
{
    public float m_compressedHead = 1f;
    public float m_offsetPerStar;
    public float m_maxValue = 1f;
    public float m_minValue;
    public float m_fillAmount;
    public float lengthPerStar;
    public List<Image> stars = [];

    /// <summary>The overall fill; set values are clamped to 0 … 1.</summary>
    public float fillAmount
    {
        get => m_fillAmount;
        set
        {
            m_fillAmount = Math.Clamp(value, 0f, 1f);
            Refresh();
        }
    }

    /// <summary>Appends a star and shares the range among all stars.</summary>
    public void AddStar(Image star)
    {
        stars.Add(star);
        lengthPerStar = (m_maxValue - m_minValue) / stars.Count;
    }

    protected override void Awake()
    {
        m_maxValue = 1f;
        m_minValue = 0f;
    }

    private void Refresh()
    {
        // Stars placed in a template (not through AddStar) share the range the same way.
        if (!(lengthPerStar > 0f) && stars.Count > 0)
        {
            lengthPerStar = (m_maxValue - m_minValue) / stars.Count;
        }

        for (var i = 0; i < stars.Count; i++)
        {
            var span = i == 0 ? lengthPerStar * m_compressedHead : lengthPerStar;
            var reached = m_fillAmount - (i == 0 ? 0f : lengthPerStar * i);
            var fill = span > 0f ? (reached / span) - m_offsetPerStar : (reached > 0f ? 1f : 0f);
            stars[i].FillAmount = float.IsFinite(fill) ? Math.Clamp(fill, 0f, 1f) : 0f;
        }
    }
}
