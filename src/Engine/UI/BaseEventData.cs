namespace Engine.UI;

/// <summary>Data passed with an event; a handler may mark it used. Owned by the event system and reused.</summary>
public class BaseEventData
{
    /// <summary>Creates event data for the given event system (none for data made by hand).</summary>
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    /// <summary>The event system that sends the event, or none.</summary>
    public EventSystem? EventSystem { get; }

    /// <summary>Whether a handler marked the event as used.</summary>
    public bool Used { get; private set; }

    /// <summary>The object currently selected, or none.</summary>
    public SceneObject? SelectedObject => EventSystem?.CurrentSelected;

    /// <summary>Marks the event as used.</summary>
    public void Use() => Used = true;

    /// <summary>Clears the used mark before the data is sent again.</summary>
    public void Reset() => Used = false;
}
