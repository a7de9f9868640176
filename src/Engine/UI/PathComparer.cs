namespace Engine.UI;

/// <summary>Orders hierarchy paths (sibling indices from the root down): depth first, siblings in order.</summary>
internal sealed class PathComparer : IComparer<List<int>>
{
    public static readonly PathComparer Instance = new();

    public int Compare(List<int>? x, List<int>? y)
    {
        if (x is null || y is null)
        {
            return (x is null).CompareTo(y is null);
        }

        for (var i = 0; i < Math.Min(x.Count, y.Count); i++)
        {
            if (x[i] != y[i])
            {
                return x[i].CompareTo(y[i]);
            }
        }

        return x.Count.CompareTo(y.Count);
    }
}
