// Temporary stand-in for the preparation state of the bundle manager's branch; removed when that lands.
namespace AB;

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
