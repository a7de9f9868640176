using System.Globalization;

/// <summary>One row of the resources manifest: a bundle's key, hash code, size and stage.</summary>
public class AssetItem
{
    /// <summary>The manifest key: a lower-case, "/"-separated path.</summary>
    public string Name = string.Empty;

    /// <summary>The bundle's content hash; may be empty.</summary>
    public string HashCode = string.Empty;

    /// <summary>Size in bytes.</summary>
    public long Size;

    /// <summary>Needed on every device set to this stage or higher.</summary>
    public int Stage;

    /// <summary>The full name, cached by the first call of <see cref="FullName"/>.</summary>
    public string? _FullName;

    /// <summary>
    /// <see cref="Name"/> when <see cref="HashCode"/> is empty, otherwise Name + "_" + HashCode. Computed once
    /// and cached: later changes of Name or HashCode do not change it.
    /// </summary>
    public string FullName() =>
        _FullName ??= HashCode.Length == 0 ? Name : Name + "_" + HashCode;

    /// <summary>The row line without terminator: Name|HashCode|Size|Stage.</summary>
    public string ConverToCSV() =>
        string.Join('|', Name, HashCode, Size.ToString(CultureInfo.InvariantCulture), Stage.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A row from one row line. Size and Stage that do not parse (or overflow) become 0; fields after the
    /// fourth are ignored. Fewer than four fields throws <see cref="FormatException"/>.
    /// </summary>
    public static AssetItem ConverToAssetItem(string csv)
    {
        ArgumentNullException.ThrowIfNull(csv);
        var fields = csv.Split('|');
        if (fields.Length < 4)
        {
            throw new FormatException($"row has {fields.Length} field(s), 4 needed: \"{csv}\"");
        }

        return new AssetItem
        {
            Name = fields[0],
            HashCode = fields[1],
            Size = long.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) ? size : 0,
            Stage = int.TryParse(fields[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var stage) ? stage : 0,
        };
    }
}
