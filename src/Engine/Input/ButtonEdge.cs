using System.Numerics;

namespace Engine;

/// <summary>A mouse button going down or up, with where the pointer was at that moment (screen pixels from the bottom left).</summary>
public readonly record struct ButtonEdge(int Button, bool Down, Vector2 Position);
