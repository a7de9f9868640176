using System.Numerics;

namespace Engine.Text;

/// <summary>
/// One character of a layout. <see cref="CursorPos"/> is where the caret stands before the character: x on the line,
/// y = the top of its line (local space, y up). <see cref="CharWidth"/> is its advance. <see cref="QuadIndex"/> is
/// the index of its quad in the mesh (its vertices are 6 × QuadIndex … + 5), or -1 when it draws nothing (white
/// space, line breaks, the end-of-text entry).
/// </summary>
public readonly record struct UICharInfo(Vector2 CursorPos, float CharWidth, int QuadIndex);
