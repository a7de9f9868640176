/// <summary>Editing state of a route.</summary>
public enum eRouteState
{
    UnSelected = 0,
    Selected = 1,
}
