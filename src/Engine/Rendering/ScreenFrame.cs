namespace Engine.Rendering;

/// <summary>One captured frame: its size and pixels, bottom row first. The array belongs to whoever received it.</summary>
public readonly record struct ScreenFrame(int Width, int Height, Color32[] Pixels);
