namespace AB;

/// <summary>How applying a patch ended; every value but <see cref="Succeed"/> means "fetch the whole bundle".</summary>
public enum BundlePatchCode
{
    Succeed = 0,

    /// <summary>A name of the row would leave its folder; nothing was read or written.</summary>
    UnsafeName,

    /// <summary>The old bundle is not there.</summary>
    OldMissing,

    /// <summary>The patch file is not there.</summary>
    PatchMissing,

    /// <summary>The patch file is not the one of the row, or not an intact patch for this old bundle.</summary>
    PatchCorrupt,

    /// <summary>The patch decoded, but to bytes of another size or hash than the row names.</summary>
    ResultMismatch,

    /// <summary>Reading or writing a file failed (a full disk among them).</summary>
    IOError,

    Cancelled,
}
