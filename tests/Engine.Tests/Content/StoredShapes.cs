using Engine.Rendering;

namespace Engine.Tests.Content;

/// <summary>A positional record struct: its values live in properties.</summary>
public record struct GridCell(int Column, int Row);

/// <summary>A read-only struct whose state is reachable only through its constructor.</summary>
public readonly struct Extent
{
    public Extent(float from, float length)
    {
        From = from;
        Length = length;
    }

    public float From { get; }

    public float Length { get; }
}

/// <summary>A plain class (not marked serialisable) with a non-public parameterless constructor.</summary>
public sealed class Settings
{
    public string title = string.Empty;

    public List<GridCell> cells = [];

    private Settings()
    {
    }

    public static Settings Make(string title, params GridCell[] cells) => new() { title = title, cells = [.. cells] };
}

/// <summary>A class that can refer to itself; a loop of values cannot be written.</summary>
public sealed class Link
{
    public int value;

    public Link? next;
}

/// <summary>Holds one field of each composite kind.</summary>
public sealed class ShapeProbe : Behaviour
{
    public GridCell cell;

    public Extent span;

    public Settings? settings;

    public int? maybe;

    public int? nothing = 5;

    public Color tint;

    public Rect area;

    public GridCell[] path = [];

    public Link? chain;

    public SceneObject? prefab;

    public Action? callback;
}
