/// <summary>A pair of integers (pixel sizes and positions set in templates).</summary>
public record struct Vector2Int(int x, int y);
