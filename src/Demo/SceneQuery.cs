using System.Numerics;
using Engine;
using Engine.UI;

namespace Demo;

/// <summary>Finds the game's UI by the names a player would see it under, and reads its texts and places.</summary>
internal static class SceneQuery
{
    /// <summary>Clone names by template name, made once: the queries run every frame of a wait and leave no garbage.</summary>
    private static readonly Dictionary<string, string> CloneNames = [];

    /// <summary>The object at <paramref name="path"/> under the active UI root named <paramref name="rootName"/> (or its clone); the root itself for an empty path.</summary>
    public static Transform? FindUnder(string rootName, string path)
    {
        if (!CloneNames.TryGetValue(rootName, out var cloneName))
        {
            CloneNames[rootName] = cloneName = rootName + "(Clone)";
        }

        var root = ActiveUiObject(rootName) ?? ActiveUiObject(cloneName);
        return root is null || path.Length == 0 ? root : root.Find(path);
    }

    public static string? TextOf(string root, string path) => FindUnder(root, path)?.SceneObject.GetComponent<Text>()?.Value;

    /// <summary>The label of a button (its "Text" child).</summary>
    public static string? CaptionOf(string root, string path) =>
        FindUnder(root, path)?.Find("Text")?.SceneObject.GetComponent<Text>()?.Value;

    /// <summary>The first number in a caption ("门口排队 5/7", "门口排队 5 位客人"); -1 without one.</summary>
    public static int FirstNumber(string? caption)
    {
        var digits = caption.AsSpan();
        var start = digits.IndexOfAnyInRange('0', '9');
        if (start < 0)
        {
            return -1;
        }

        digits = digits[start..];
        var end = digits.IndexOfAnyExceptInRange('0', '9');
        return int.Parse(end < 0 ? digits : digits[..end], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Transform? ActiveUiObject(string name) => SceneObject.Find(name)?.Transform is RectTransform rect ? rect : null;

    /// <summary>Left, bottom, right and top of a rectangle in UI pixels from the bottom left.</summary>
    public static Vector4 ScreenBox(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }
}
