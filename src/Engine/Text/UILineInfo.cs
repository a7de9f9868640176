namespace Engine.Text;

/// <summary>
/// One laid-out line: the index (into the text string) of its first character, its height, the y of its top edge in
/// the text's local space (y up) and the extra space below it before the next line (negative when lines overlap).
/// </summary>
public readonly record struct UILineInfo(int StartCharIdx, float Height, float TopY, float Leading);
