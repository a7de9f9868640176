namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on (tabs, radio buttons).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = [];

    /// <summary>Whether the last toggle that is on may be switched off.</summary>
    [SerializeField]
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    internal void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    internal bool IsOnlyOn(Toggle toggle) => toggles.All(t => ReferenceEquals(t, toggle) || !t.IsOn);

    internal void NotifyToggleOn(Toggle toggle)
    {
        foreach (var other in toggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle) && other.IsOn)
            {
                other.IsOn = false;
            }
        }
    }
}
