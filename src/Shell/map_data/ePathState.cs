/// <summary>Editing state of a path node.</summary>
public enum ePathState
{
    Alone = 0,
    Selected = 1,
    UnSelected = 2,
    DuplicateId = 3,
}
