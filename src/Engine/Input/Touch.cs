using System.Numerics;

namespace Engine;

/// <summary>One finger on a touch screen this frame. Positions in screen pixels, origin top-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
