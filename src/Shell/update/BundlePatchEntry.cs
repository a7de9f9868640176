using System.Globalization;

namespace AB;

/// <summary>
/// One row of the patch index: the patch at <see cref="PatchName"/> (relative to the content server root,
/// <see cref="PatchSize"/> bytes) turns the bundle <see cref="OldName"/> into <see cref="NewName"/>, a file of
/// <see cref="NewSize"/> bytes whose <see cref="BundleContentHash"/> is <see cref="NewHash"/>.
/// </summary>
public sealed record BundlePatchEntry(string OldName, string NewName, string PatchName, long PatchSize, long NewSize, string NewHash)
{
    /// <summary>The row line without terminator.</summary>
    public string ToRow() => string.Join(
        BundlePatchIndex.SEPARATOR,
        OldName,
        NewName,
        PatchName,
        PatchSize.ToString(CultureInfo.InvariantCulture),
        NewSize.ToString(CultureInfo.InvariantCulture),
        NewHash);
}
