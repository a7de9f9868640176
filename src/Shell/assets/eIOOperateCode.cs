namespace AB;

/// <summary>Result of a file write: <see cref="DiskFull"/> marks an input/output failure, <see cref="Fail"/> any other.</summary>
public enum eIOOperateCode
{
    Succeed = 0,
    Fail = 1,
    DiskFull = 2,
}
