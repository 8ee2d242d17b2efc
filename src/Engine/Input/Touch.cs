using System.Numerics;

namespace Engine;

/// <summary>One finger on the screen during a frame (screen pixels from the bottom left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);
