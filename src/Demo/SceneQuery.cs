using System.Numerics;
using Engine;
using Engine.UI;

namespace Demo;

/// <summary>Finds the game's UI by the names a player would see it under, and reads its texts and places.</summary>
internal static class SceneQuery
{
    /// <summary>The object at <paramref name="path"/> under the active UI root named <paramref name="rootName"/> (or its clone); the root itself for an empty path.</summary>
    public static Transform? FindUnder(string rootName, string path)
    {
        foreach (var root in SceneObject.FindObjectsOfType<RectTransform>())
        {
            if ((root.SceneObject.Name == rootName || root.SceneObject.Name == rootName + "(Clone)") && root.SceneObject.ActiveInHierarchy)
            {
                return path.Length == 0 ? root : root.Find(path);
            }
        }

        return null;
    }

    public static string? TextOf(string root, string path) => FindUnder(root, path)?.SceneObject.GetComponent<Text>()?.Value;

    /// <summary>The label of a button (its "Text" child).</summary>
    public static string? CaptionOf(string root, string path) =>
        FindUnder(root, path)?.Find("Text")?.SceneObject.GetComponent<Text>()?.Value;

    /// <summary>The first number in a caption ("门口排队 5/7", "门口排队 5 位客人"); -1 without one.</summary>
    public static int FirstNumber(string? caption) =>
        caption is not null && System.Text.RegularExpressions.Regex.Match(caption, "[0-9]+") is { Success: true } match
            ? int.Parse(match.Value, System.Globalization.CultureInfo.InvariantCulture)
            : -1;

    /// <summary>Left, bottom, right and top of a rectangle in UI pixels from the bottom left.</summary>
    public static Vector4 ScreenBox(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }
}
