namespace AB;

/// <summary>States of the update progress holder.</summary>
public enum ePreprocessState
{
    None = 0,
    Install = 1,
    Update = 2,
    Load = 3,
    Dispose = 4,
    Completed = 5,
    Failed = 6,
}
