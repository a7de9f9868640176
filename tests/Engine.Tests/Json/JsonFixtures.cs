namespace Engine.Tests.Json;

public enum Mode
{
    Off,
    On,
    Auto,
}

public sealed class Nested
{
    public string name = "";
    public int level;
}

/// <summary>A record with one member of each kind the reader fills; every member starts at a non-zero default.</summary>
public sealed class Sample
{
    public int count = 7;
    public long big = 1;
    public float ratio = 1.5f;
    public double precise = 2.5;
    public Mode mode = Mode.On;
    public string? text = "default";
    public bool flag;
    public int? optional = 3;
    public Nested? nested;
    public int[]? numbers;
    public List<string>? tags;
    public Dictionary<string, int>? scores;

    public string Prop { get; set; } = "p";

    public string ReadOnly => "ro";
}

public sealed class Node
{
    public Node? next;
}
